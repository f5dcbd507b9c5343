using System.Reflection;

namespace PocketClinic.Engine;

/// <summary>A problem found by the checker.</summary>
public sealed record ContentProblem(string File, int Line, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Message}";
}

/// <summary>What a check found.</summary>
public sealed record ContentCheckResult(IReadOnlyList<ContentProblem> Problems, int FilesChecked);

/// <summary>Loads every scene, template and design file headlessly and gathers their problems.</summary>
public static class ContentChecker
{
    public static ContentCheckResult CheckAll(string contentRoot, params Assembly[] assemblies) => throw new NotImplementedException();
}
