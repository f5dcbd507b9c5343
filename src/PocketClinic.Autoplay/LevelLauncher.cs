using PocketClinic.Engine;
using PocketClinic.Game;

namespace PocketClinic.Autoplay;

/// <summary>
/// Goes straight to a level, as the level selection would: the choice is stored in the save store and
/// the gameplay scene is built. "TEST" plays the developers' test levels in test mode.
/// </summary>
public static class LevelLauncher
{
    public const string TestDepartment = "TEST";
    public const int GameplaySceneIndex = 2;

    /// <summary>The level list of a department: design/levels_ENT.yaml, ... design/levels_TEST.yaml.</summary>
    public static string LevelListPath(string department) => $"design/levels_{department}.yaml";

    /// <summary>Every department whose level list the autoplayer walks, in the game's order, then TEST.</summary>
    public static IReadOnlyList<string> AllDepartments { get; } = MakeDepartments();

    static string[] MakeDepartments()
    {
        var modes = Enum.GetNames<GameModes>();
        var all = new string[modes.Length + 1];
        Array.Copy(modes, all, modes.Length);
        all[^1] = TestDepartment;
        return all;
    }

    /// <summary>The level templates listed for a department; empty when its list is missing or broken.</summary>
    public static Template[] LevelsOf(Runtime runtime, string department, out string problem)
    {
        problem = "";
        var path = LevelListPath(department);
        if (!runtime.Assets.Exists(path))
        {
            problem = $"{path} does not exist";
            return Array.Empty<Template>();
        }
        try
        {
            var list = runtime.Assets.Load<Levels_PrefabContainer>(path);
            return list.Levels ?? Array.Empty<Template>();
        }
        catch (ContentException ex)
        {
            problem = ex.Message;
            return Array.Empty<Template>();
        }
    }

    /// <summary>
    /// Opens the gameplay scene on a level now. Call it between frames, after the first scene has been
    /// built (the save store lives there). False, with a reason, when there is no such level.
    /// </summary>
    public static bool Start(Runtime runtime, string department, int level, out string problem)
    {
        runtime.MakeCurrent();
        problem = "";
        department = department.ToUpperInvariant();
        var levels = LevelsOf(runtime, department, out problem);
        if (problem.Length > 0) return false;
        if (level < 0 || level >= levels.Length)
        {
            problem = levels.Length == 0
                ? $"{department} has no levels listed in {LevelListPath(department)}"
                : $"{department} has levels 0 to {levels.Length - 1}; there is no level {level}";
            return false;
        }

        // the first scene would move on to the menu a few seconds after start
        var ads = AdsController.instance;
        if (ads != null) ads.onceAppOpen = true;

        var general = General_Manager.Instance;
        if (department == TestDepartment)
        {
            GameManager.RequestTestLevel(runtime, levels[level]);
            // a test level is paid and unlocked against the selected department, as any finished level
            // is, so that a developer sees the whole completion flow reach the save file
            if (general != null)
            {
                general.currentLevelNo = level;
                general.totalLevels = levels.Length;
            }
        }
        else
        {
            GameManager.RequestTestLevel(runtime, null);
            if (general == null)
            {
                problem = "no save store (General_Manager) is running; the first scene must be loaded first";
                return false;
            }
            var mode = Enum.Parse<GameModes>(department);
            general.selectedMode = mode;
            general.currentLevelNo = level;
            general.totalLevels = TotalLevels(runtime, department, levels.Length);
        }

        try
        {
            runtime.Scenes.LoadNow(runtime.Scenes.Resolve(GameplaySceneIndex));
        }
        catch (ArgumentException ex)
        {
            problem = $"no gameplay scene: {ex.Message}";
            return false;
        }
        return true;
    }

    // the department's design data caps the level count; the list's length stands in when it is missing
    static int TotalLevels(Runtime runtime, string department, int listed)
    {
        var path = $"design/modes_{department}.yaml";
        if (!runtime.Assets.Exists(path)) return listed;
        try { return runtime.Assets.Load<Modes_Data>(path).totalLevels; }
        catch (ContentException) { return listed; }
    }
}
