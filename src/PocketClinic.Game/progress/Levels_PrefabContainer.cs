using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>A department's level templates, indexed by zero-based level number (content/design/levels_*.yaml).</summary>
public class Levels_PrefabContainer : DataAsset
{
    public Template[] Levels = Array.Empty<Template>();
}
