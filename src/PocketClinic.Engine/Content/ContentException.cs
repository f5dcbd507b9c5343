namespace PocketClinic.Engine;

/// <summary>
/// A problem in a content file. The message reads "file:line: field.path: what is wrong"; the field
/// path is "Component.field" on a file's root object and "Child/Path:Component.field" below it.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, string fieldPath, string problem, Exception? inner = null)
        : base(Format(file, line, fieldPath, problem), inner)
    {
        File = file;
        Line = line;
        FieldPath = fieldPath;
        Problem = problem;
    }

    /// <summary>Content path of the file at fault.</summary>
    public string File { get; }

    /// <summary>1-based line in that file; 0 when the file as a whole is at fault.</summary>
    public int Line { get; }

    /// <summary>Where in the file's objects the fault is; "" when it is not about a field.</summary>
    public string FieldPath { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    /// <summary>The message without the "file:line: " prefix (what the checker prints after it).</summary>
    public string Detail => FieldPath.Length > 0 ? $"{FieldPath}: {Problem}" : Problem;

    static string Format(string file, int line, string fieldPath, string problem) =>
        fieldPath.Length > 0 ? $"{file}:{line}: {fieldPath}: {problem}" : $"{file}:{line}: {problem}";
}
