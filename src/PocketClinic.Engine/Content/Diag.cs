namespace PocketClinic.Engine;

/// <summary>Where problems go: thrown at the first one, or gathered (the checker) so a file shows all of them.</summary>
internal sealed class Diag
{
    public readonly List<ContentException>? Collected;

    Diag(List<ContentException>? collected) => Collected = collected;

    public static Diag Throwing() => new(null);
    public static Diag Collecting() => new(new List<ContentException>());

    public bool IsCollecting => Collected != null;

    public void Fail(string file, int line, string fieldPath, string problem, Exception? inner = null) =>
        Add(new ContentException(file, line, fieldPath, problem, inner));

    public void Add(ContentException ex)
    {
        if (Collected == null) throw ex;
        Collected.Add(ex);
    }

    public static string Prefix(string fieldPath) => fieldPath.Length > 0 ? fieldPath + ": " : "";

    /// <summary>Joins an object path and a field for messages: "Child/Path:Component.field".</summary>
    public static string Label(string objectPath, string field) =>
        objectPath.Length == 0 ? field : field.Length == 0 ? objectPath : objectPath + ":" + field;
}
