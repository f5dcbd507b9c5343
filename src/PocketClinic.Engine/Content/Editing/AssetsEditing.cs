namespace PocketClinic.Engine;

public sealed partial class Assets
{
    /// <summary>
    /// Builds a template or scene file as the design tools see it: whole, references resolved, and no
    /// game code run (nothing wakes). With <paramref name="text"/>, that text stands in for the file.
    /// </summary>
    internal List<SceneObject> BuildForEditing(string path, bool scene, string? text)
    {
        var diag = Diag.Throwing();
        if (text != null)
        {
            var def = new FileDef { File = path, IsScene = scene };
            ParseObjects(text, def, diag);
            if (def.Roots.Count == 0 && !scene) def.Roots.Add(new ObjectDef());
            fileDefs[path] = def;
        }
        var run = new BuildRun(diag);
        var fileDef = GetFileDef(path, scene, diag, path, 0, "")!;
        if (scene) return BuildSceneObjects(fileDef, run, wake: false);
        return new List<SceneObject> { BuildTemplate(fileDef, null, run, wake: false) };
    }
}
