/*
 * Builds the scene that the level tests play in and gives them control of time. The constructor
 * wires camera, interface, task bar, hand, tray and sound first and switches the controller on
 * last, since it may begin loading a level as it starts. Without a fixture the controller receives
 * the code-built level: tests add steps with AddStep and AddSubStep, call Start, then advance with
 * Tick, Run or RunUntil. With a fixture the level in play is gm.current_Level, which is null until
 * a tick has loaded it, and not the level field.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>
/// A small gameplay scene built in code: camera, tray with its draggable item, tutorial hand, task bar,
/// interface stand-in and the level controller, with a level root that steps can be hung under.
/// </summary>
sealed class LevelPlayRig
{
    /// <summary>
    /// The fixed length of a tick. Tests use it to place a value an exact number of frames from a
    /// limit.
    /// </summary>
    public const float Frame = 1f / 60f;

    public readonly Runtime rt;
    public readonly HeadlessPlatform platform;
    public readonly Camera cam;
    public readonly Camera_Manager camManager;
    public readonly GP_UI_Manager ui;
    public readonly TaskBar bar;
    public readonly HelpingHand hand;
    public readonly SceneObject handParent;
    public readonly SceneObject tray;
    public readonly DragItemHandler trayItem;
    public readonly SpriteRenderer inTray;
    public readonly ParticleSystem particles;
    public readonly GameManager gm;
    public readonly Level_Manager level;
    public readonly SceneObject[] boxes = new SceneObject[5];
    public readonly SceneObject row;
    public readonly SoundManager sound;

    /// <summary>Paths of every clip played so far, in order.</summary>
    public List<string> Played => ((SilentAudio)rt.Audio).Played;

    /// <summary>The fixture content of level-play tests (small level templates).</summary>
    public static string FixtureRoot([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "levelplay");

    /// <param name="testLevel">a fixture level to load as the controller starts; null builds one in code</param>
    /// <param name="contentRoot">where <paramref name="testLevel"/> is read from; the level-play fixtures by default</param>
    public LevelPlayRig(string? testLevel = null, string? contentRoot = null)
    {
        platform = new HeadlessPlatform();
        rt = new Runtime(platform);
        if (testLevel != null)
        {
            // Templates name their components as text, so the game's types must be registered
            // before a level is read.
            ComponentTypes.Register(typeof(GameManager).Assembly);
            rt.Assets = new Assets(rt, contentRoot ?? FixtureRoot(), ContentMode.Strict);
        }

        var camObj = new SceneObject("Main Camera");
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        cam = camObj.AddComponent<Camera>();
        camManager = camObj.AddComponent<Camera_Manager>();
        camManager.cam = cam;
        camManager.defaultPos = new Vector3(0, 0, -10);
        camManager.defaultOrthoSize = 5f;
        camManager.time = 1f;

        var uiObj = new SceneObject("UI");
        ui = uiObj.AddComponent<GP_UI_Manager>();
        // these tests drive the controller by hand: no opening fade, no automatic start after 5 s
        ui.enabled = false;
        var fade = new SceneObject("Fade", isRectTransform: true);
        fade.SetParent(uiObj);
        ui.Fade_Img = fade.AddComponent<Image>();
        // Switched off so that the fade image does not cover the interface and take the presses
        // meant for the level.
        fade.SetActive(false);
        var playCanvas = new SceneObject("GamePlay");
        playCanvas.SetParent(uiObj);
        ui.gamePlay_Canvas = playCanvas;
        ui.mins_txt = new SceneObject("mins", isRectTransform: true).AddComponent<Text>();
        ui.sec_txt = new SceneObject("secs", isRectTransform: true).AddComponent<Text>();

        row = new SceneObject("Row", isRectTransform: true);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.padding.left = 50;
        layout.padding.right = -50;
        for (int i = 0; i < 5; i++)
        {
            // Names run from A to E (i = 2 gives C), which lets RowOrder show the order of the
            // boxes as letters.
            boxes[i] = new SceneObject(((char)('A' + i)).ToString(), isRectTransform: true);
            boxes[i].SetParent(row);
            // Each box gets its own child named open, added to the box and not to the row, so the
            // row keeps five children.
            new SceneObject("open", isRectTransform: true).SetParent(boxes[i]);
        }
        var barObj = new SceneObject("TaskBar");
        bar = barObj.AddComponent<TaskBar>();
        bar.TaskChecks = boxes;
        bar.sterringLayout = layout;
        bar.TransUpdate = row.rectTransform;

        handParent = new SceneObject("HandParent");
        var handObj = new SceneObject("Hand");
        handObj.SetParent(handParent);
        // The hand itself starts hidden under a visible parent, so a test can tell whether a step
        // brought it up.
        handObj.SetActive(false);
        hand = handObj.AddComponent<HelpingHand>();
        hand.OperationObject = handObj.AddComponent<SpriteRenderer>();
        hand.AnimSpeed = 2f;

        tray = new SceneObject("Tray");
        // The same spot as gm.trayDefaultPos below; the two have to be changed together.
        tray.transform.localPosition = new Vector3(0, -6, 0);
        var item = new SceneObject("TrayItem");
        item.SetParent(tray, false);
        inTray = item.AddComponent<SpriteRenderer>();
        trayItem = item.AddComponent<DragItemHandler>();
        trayItem.startPos = new Vector2(0, 0);
        trayItem.screenPoint = new Vector3(0, 0, 10);

        particles = new SceneObject("Particles").AddComponent<ParticleSystem>();

        var soundObj = new SceneObject("Sound");
        // Kept inactive until its source and clips are in place, so that whatever it does on
        // activation finds them set.
        soundObj.SetActive(false);
        sound = soundObj.AddComponent<SoundManager>();
        sound.sfx_Source = soundObj.AddComponent<AudioSource>();
        sound.StepComplete_Clips = new AudioClip?[] { new("sounds/chime", 0.5f) };
        sound.pain_Clips = new AudioClip?[] { new("sounds/pain1", 0.5f) };
        sound.ButtonClick_sound = new AudioClip("sounds/click", 0.1f);
        soundObj.SetActive(true);

        var gmObj = new SceneObject("GameManager");
        // Inactive while its references are filled in, for the same reason. Adding the component
        // to an active object could start it with empty fields.
        gmObj.SetActive(false);
        gm = gmObj.AddComponent<GameManager>();
        gm.isTestMode = true;
        gm.ui_manager = ui;
        gm.sound_manager = sound;
        gm.camera_main = camManager;
        gm.TickBar = bar;
        gm.handParent = handParent;
        gm.Hand = hand;
        gm.trayObj = tray;
        gm.dragItemHandler = trayItem;
        gm.InTrayObject = inTray;
        gm.trayDefaultPos = new Vector2(0, -6);
        gm.taskCompleteParticles = particles;
        // Has to be set before the controller is activated, because the test level is loaded as it
        // starts.
        if (testLevel != null) gm.TestLevel = new Template(testLevel);
        gmObj.SetActive(true);

        var levelObj = new SceneObject("Level");
        // Built even when a fixture is named, so the field is never null; in that case the
        // controller does not know it.
        level = levelObj.AddComponent<Level_Manager>();
        level.timeToComplete = 90f;
        level.starting_OrthoSize = 5f;
        level.targetPosition = new Vector3(0, 0, -10);
        // With a fixture this stays unset, which leaves the controller without a level until its
        // own load is done.
        if (testLevel == null) gm.current_Level = level;
    }

    /// <summary>An inactive step under the level root; configure it, then chain it or start it.</summary>
    public Step AddStep(string name, InputType input = InputType.Auto)
    {
        var obj = new SceneObject(name);
        obj.SetParent(level.gameObject);
        // Switched off before the component is added, so the step does not begin to run before the
        // test has configured it.
        obj.SetActive(false);
        var step = obj.AddComponent<Step>();
        step._input = input;
        step.TraySpriteScale = Vector2.One;
        return step;
    }

    /// <summary>An inactive sub-step object under a step, owned by it.</summary>
    public T AddSubStep<T>(Step step, string name) where T : SubStep, new()
    {
        var obj = new SceneObject(name);
        obj.SetParent(step.gameObject);
        obj.SetActive(false);
        var sub = obj.AddComponent<T>();
        // The link is made in both directions: the sub-step knows the step it reports to, and the
        // step's list below counts it as one to wait for.
        sub._parent = step;
        // The array cannot grow, so it is rebuilt with the new entry last; sub-steps keep the
        // order in which they were added.
        var list = new List<SubStep?>(step._subSteps) { sub };
        step._subSteps = list.ToArray();
        return sub;
    }

    /// <summary>Makes a step the level's first and starts play.</summary>
    public void Start(Step first)
    {
        // Meant for a rig built without a fixture, where the controller holds this level. Steps
        // must be chained through NextStep before or after this call by the test itself.
        level.task1 = first.gameObject;
        gm.LoadLevel();
    }

    public void Tick() => rt.Tick(Frame);

    public void Run(float seconds)
    {
        // Rounded because the division may land just under a whole number: 1.9 s must give 114
        // frames, not 113. A time below half a frame runs no tick.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) rt.Tick(Frame);
    }

    /// <summary>Ticks until the condition holds; returns the game time it took, or null if it never did.</summary>
    public float? RunUntil(Func<bool> condition, float maxSeconds)
    {
        double start = rt.Clock.time;
        int frames = (int)MathF.Round(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            rt.Tick(Frame);
            // Tested after the tick, so a condition that already holds still costs one frame and
            // returns about 0.017 s, not 0.
            if (condition()) return (float)(rt.Clock.time - start);
        }
        return null;
    }

    /// <summary>
    /// The last part of the path serves as the sprite's name, which is what tests compare, as with
    /// "smile".
    /// </summary>
    public static Sprite Pic(string name) => new("sprites/test/" + name, 100, 100);

    /// <summary>
    /// The names of the row's children from first to last, "A B C D E" before anything moves a box.
    /// </summary>
    public string RowOrder()
    {
        var names = new List<string>();
        for (int i = 0; i < row.Children.Count; i++) names.Add(row.Children[i].name);
        return string.Join(" ", names);
    }
}
