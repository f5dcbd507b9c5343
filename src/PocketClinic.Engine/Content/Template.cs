namespace PocketClinic.Engine;

/// <summary>A reference to a template file by content path; the catalogue builds instances of it.</summary>
public sealed class Template : IEquatable<Template>
{
    public Template(string path) => this.path = ContentPaths.Normalize(path, ".yaml");

    /// <summary>Content path of the template file, e.g. "templates/levels/ENT/level01.yaml".</summary>
    public readonly string path;

    public string name => System.IO.Path.GetFileNameWithoutExtension(path);

    public bool Equals(Template? other) => other != null && other.path == path;
    public override bool Equals(object? obj) => obj is Template t && Equals(t);
    public override int GetHashCode() => path.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => path;
}
