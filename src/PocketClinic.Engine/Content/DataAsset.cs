namespace PocketClinic.Engine;

/// <summary>
/// Designer data kept in a content file (content/design/...): the file names the type and fills its
/// fields. One instance per path and catalogue, shared by everything that refers to it.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The content path the asset was read from ("" when made in code).</summary>
    public string path { get; internal set; } = "";

    public string name => System.IO.Path.GetFileNameWithoutExtension(path);

    public override string ToString() => path.Length > 0 ? path : GetType().Name;
}
