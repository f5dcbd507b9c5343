/*
 * Looks up a reference path either among several top-level objects, when SceneRoots is set, or
 * below the single Root.
 */
namespace PocketClinic.Engine.Content;

/// <summary>Where a value's references point: the objects of the file it is written in.</summary>
internal sealed class RefScope
{
    public readonly string File;
    public SceneObject? Root;
    public List<SceneObject>? SceneRoots;
    public readonly Diag Diag;

    public RefScope(string file, Diag diag)
    {
        File = file;
        Diag = diag;
    }

    public SceneObject? Resolve(string path)
    {
        var p = path.Trim();
        if (SceneRoots != null)
        {
            // Cuts off only the first segment: "Steps/Step1/Icon" becomes "Steps" and
            // "Step1/Icon". The first root with that name decides, so a later namesake is not
            // tried even if the child is missing.
            var parts = p.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            for (int i = 0; i < SceneRoots.Count; i++)
            {
                if (SceneRoots[i].name != parts[0]) continue;
                return parts.Length == 1 ? SceneRoots[i] : SceneRoots[i].FindChild(parts[1]);
            }
            return null;
        }
        if (Root == null) return null;
        if (p.Length == 0 || p == "." || p == "/") return Root;
        if (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        return Root.FindChild(p);
    }
}
