using System.Numerics;
using System.Runtime.CompilerServices;
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

/// <summary>
/// The gameplay objects a DENTAL level needs (camera, tray, hand, task bar, fade, controller), built in
/// code over the real content folder, and a player that finishes the current level through pointer
/// input only, reading what the current step waits for as a person reads the screen.
/// </summary>
sealed class LevelsDentalRig
{
    public const float Frame = 1f / 60f;

    public readonly Runtime rt;
    public readonly HeadlessPlatform platform;
    public readonly GameManager gm;
    public readonly GP_UI_Manager ui;
    public readonly SceneObject tray;
    public readonly DragItemHandler trayItem;
    public readonly List<string> log = new();

    public static string ContentRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    public LevelsDentalRig(string levelPath)
    {
        platform = new HeadlessPlatform();
        rt = new Runtime(platform);
        Camera.ScreenSize = new Vector2(1080, 1920);
        ContentSetup.Attach(rt, ContentRoot(), ContentMode.Strict, typeof(GameManager).Assembly);

        var camObj = new SceneObject("Main Camera");
        camObj.transform.localPosition = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        var camManager = camObj.AddComponent<Camera_Manager>();
        camManager.cam = cam;
        camManager.defaultPos = new Vector3(0, 0, -10);
        camManager.defaultOrthoSize = 5f;
        camManager.time = 1f;

        var uiObj = new SceneObject("UI");
        ui = uiObj.AddComponent<GP_UI_Manager>();
        // the rig presses Start itself; the interface only has to record completion and fades
        ui.enabled = false;
        var canvas = new SceneObject("UICanvas", isRectTransform: true);
        canvas.AddComponent<Canvas>().sortingOrder = 50;
        var fade = new SceneObject("Fade", isRectTransform: true);
        fade.SetParent(canvas);
        ui.Fade_Img = fade.AddComponent<Image>();
        ui.Fade_Img.raycastTarget = false;
        fade.SetActive(false);

        var boxes = new SceneObject[5];
        var row = new SceneObject("Row", isRectTransform: true);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        for (int i = 0; i < 5; i++)
        {
            boxes[i] = new SceneObject("Box" + i, isRectTransform: true);
            boxes[i].SetParent(row);
            new SceneObject("open", isRectTransform: true).SetParent(boxes[i]);
        }
        var bar = new SceneObject("TaskBar").AddComponent<TaskBar>();
        bar.TaskChecks = boxes;
        bar.sterringLayout = layout;
        bar.TransUpdate = row.rectTransform;

        var handParent = new SceneObject("HandParent");
        handParent.SetActive(false);
        var handObj = new SceneObject("Hand");
        handObj.SetParent(handParent);
        handObj.SetActive(false);
        var hand = handObj.AddComponent<HelpingHand>();
        hand.OperationObject = handObj.AddComponent<SpriteRenderer>();
        hand.AnimSpeed = 3f;

        tray = new SceneObject("Tray");
        tray.transform.localPosition = new Vector3(0, -6, 0);
        tray.SetActive(false);
        var item = new SceneObject("TrayItem");
        item.SetParent(tray, false);
        var inTray = item.AddComponent<SpriteRenderer>();
        inTray.sortingOrder = 50;
        trayItem = item.AddComponent<DragItemHandler>();
        trayItem.startPos = new Vector2(0, -3.27f);
        trayItem.screenPoint = new Vector3(0, 0, 10);

        var particles = new SceneObject("Particles").AddComponent<ParticleSystem>();

        var soundObj = new SceneObject("Sound");
        soundObj.SetActive(false);
        var sound = soundObj.AddComponent<SoundManager>();
        sound.sfx_Source = soundObj.AddComponent<AudioSource>();
        sound.StepComplete_Clips = new AudioClip?[] { new("sounds/chime", 0.5f) };
        sound.pain_Clips = new AudioClip?[] { new("sounds/pain1", 0.5f) };
        sound.ButtonClick_sound = new AudioClip("sounds/click", 0.1f);
        soundObj.SetActive(true);

        var gmObj = new SceneObject("GameManager");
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
        gm.TestLevel = new Template(levelPath);
        gmObj.SetActive(true);
    }

    public void Tick() => rt.Tick(Frame);

    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++) Tick();
    }

    public bool Completed => ui.isGameCompleted;
    public bool Failed => gm.TotalTime < 0f;

    /// <summary>Loads, presses Start, and plays until the level completes or fails; false when it got stuck.</summary>
    public bool Play(float maxSeconds = 400f)
    {
        for (int i = 0; i < 30 && gm.current_Level == null; i++) Tick();
        if (gm.current_Level == null) { log.Add("level never loaded"); return false; }
        gm.LoadLevel();
        double end = rt.Clock.time + maxSeconds;
        Step? acted = null;
        int subActs = 0;
        while (rt.Clock.time < end)
        {
            if (Completed) return true;
            if (Failed) { log.Add("time ran out"); return false; }
            var step = gm.currentStep;
            if (step == null || !step.gameObject.activeInHierarchy) { Tick(); continue; }
            if (!step.SubStepsStarted)
            {
                if (acted == step) { Tick(); continue; }
                if (TryTrigger(step)) { acted = step; subActs = 0; log.Add($"{step.name}: {step._input}"); }
                else Tick();
                continue;
            }
            if (subActs < 40 && TryAnswer(step)) { subActs++; continue; }
            Tick();
        }
        log.Add($"budget ran out on {gm.currentStep?.name}");
        return false;
    }

    bool TryTrigger(Step step)
    {
        switch (step._input)
        {
            case InputType.Auto:
            {
                var box = trayItem.GetComponent<BoxCollider2D>();
                var target = FindTarget(step);
                // the tray must be up and still: the item is grabbed where it rests
                if (box == null || target == null || !trayItem.gameObject.activeInHierarchy) return false;
                if (Vector3.Distance(tray.transform.position, Vector3.Zero) > 0.01f) return false;
                Drag(trayItem.transform.position, target.transform.position);
                return true;
            }
            case InputType.Click:
            {
                var p = step.IsHelpHand ? new Vector3(step.ToPos.X, step.ToPos.Y, 0) : Vector3.Zero;
                Tap(PointerInput.ScreenFromWorld(p));
                return true;
            }
            default:
            {
                var target = FindTarget(step);
                var item = Find<DragItemHandler>(step.gameObject);
                if (target == null || item == null) return false;
                Drag(item.transform.position, target.transform.position);
                return true;
            }
        }
    }

    bool TryAnswer(Step step)
    {
        for (int i = 0; i < step._subSteps.Length; i++)
        {
            var sub = step._subSteps[i];
            if (sub == null || !sub.gameObject.activeInHierarchy) continue;
            if (sub is PressCorrectItem quiz && quiz.stepsCompleted < quiz.itemsOnDisplay.Count)
            {
                Run(1.6f);
                int want = quiz.itemsOnDisplay[quiz.stepsCompleted].item_Id;
                var answer = FindAnswer(quiz, want);
                if (answer == null) { log.Add($"{step.name}: no answer with id {want}"); return false; }
                Tap(PointerInput.ScreenFromWorld(answer.transform.position));
                Run(0.4f);
                return true;
            }
            if (sub is ItemSelectionSubStep pick && !pick.substepCompleted)
            {
                var scroller = Find<ItemScroller>(pick.gameObject);
                if (scroller == null || scroller.itemTemplateImg.Count == 0) return false;
                Run(0.5f);
                int choice = scroller.itemIconsSprites.Count > 3 ? 3 : 0;
                for (int s = 0; s < choice - 2; s++) TapUi(scroller.forwardBtn!.gameObject);
                TapUi(scroller.itemTemplateImg[choice]!.gameObject);
                TapUi(scroller.applyBtn!);
                pick.substepCompleted = true; // the player's own note: chosen once
                return true;
            }
            if (sub is SelectionPanel panel && !panel.substepCompleted)
            {
                Run(0.5f);
                var option = FindOption(panel);
                if (option == null) return false;
                Tap(PointerInput.ScreenFromWorld(option.transform.position));
                Run(1.2f);
                return true;
            }
        }
        return false;
    }

    static SceneObject? FindTarget(Step step)
    {
        var found = FindTagged(step.gameObject, DragItemHandler.TaskColliderTag);
        return found;
    }

    static SceneObject? FindTagged(SceneObject o, string tag)
    {
        if (!o.activeInHierarchy) return null;
        if (o.tag == tag && o.GetComponent<Collider2D>() != null) return o;
        for (int i = 0; i < o.Children.Count; i++)
        {
            var f = FindTagged(o.Children[i], tag);
            if (f != null) return f;
        }
        return null;
    }

    static T? Find<T>(SceneObject o) where T : Component
    {
        if (!o.activeInHierarchy) return null;
        var c = o.GetComponent<T>();
        if (c != null && c.enabled) return c;
        for (int i = 0; i < o.Children.Count; i++)
        {
            var f = Find<T>(o.Children[i]);
            if (f != null) return f;
        }
        return null;
    }

    Sprite_Click_Check? FindAnswer(PressCorrectItem quiz, int id)
    {
        var all = rt.FindAll<Sprite_Click_Check>(includeInactive: false);
        for (int i = 0; i < all.Count; i++)
            if (!all[i].isSelectionPanel && all[i].PressCorrectItemManager == quiz && all[i].id == id) return all[i];
        return null;
    }

    Sprite_Click_Check? FindOption(SelectionPanel panel)
    {
        var all = rt.FindAll<Sprite_Click_Check>(includeInactive: false);
        for (int i = 0; i < all.Count; i++)
            if (all[i].isSelectionPanel && all[i].selectionManager == panel) return all[i];
        return null;
    }

    public void Tap(Vector2 screen)
    {
        rt.Pointer.Press(screen);
        Tick();
        rt.Pointer.Release(screen);
        Tick();
    }

    void TapUi(SceneObject element)
    {
        var p = element.transform.position;
        Tap(PointerInput.ScreenFromCanvas(new Vector2(p.X, p.Y)));
        Run(0.3f);
    }

    public void Drag(Vector3 from, Vector3 to, int moves = 24)
    {
        var a = PointerInput.ScreenFromWorld(from);
        var b = PointerInput.ScreenFromWorld(to);
        rt.Pointer.Press(a);
        Tick();
        for (int i = 1; i <= moves; i++)
        {
            rt.Pointer.Move(Vector2.Lerp(a, b, i / (float)moves));
            Tick();
        }
        rt.Pointer.Release(b);
        Tick();
    }
}
