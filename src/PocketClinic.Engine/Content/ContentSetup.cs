using System.Reflection;

namespace PocketClinic.Engine;

/// <summary>One call that gives a runtime its content: catalogue, scene list and scene building.</summary>
public static class ContentSetup
{
    /// <summary>
    /// Registers the game's assemblies, creates the catalogue as <c>runtime.Assets</c>, reads build.yaml into
    /// the scene list and makes scene loads build scene files. Throws <see cref="ContentException"/> when
    /// build.yaml is unreadable.
    /// </summary>
    public static Assets Attach(Runtime runtime, string contentRoot, ContentMode mode, params Assembly[] gameAssemblies)
    {
        RegisterTypes(gameAssemblies);
        var assets = new Assets(runtime, contentRoot, mode);
        runtime.Assets = assets;
        runtime.Scenes.SetBuildList(Assets.ReadBuildList(contentRoot));
        runtime.Scenes.Builder = entry =>
        {
            try { assets.BuildScene(entry.path); }
            catch (ContentException ex) { runtime.Log.Error(ex.Message); }
        };
        return assets;
    }

    /// <summary>Indexes the types content may name; thread-safe, so a host can do it while its window opens.</summary>
    public static void RegisterTypes(params Assembly[] gameAssemblies)
    {
        foreach (var a in gameAssemblies) ComponentTypes.Register(a);
    }
}
