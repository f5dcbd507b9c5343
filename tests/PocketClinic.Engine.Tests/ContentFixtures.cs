/*
 * Gives the content tests types to fill and folders to load from. A test writes or picks YAML,
 * instantiates it and reads the result back from plain public fields, while Gadget also appends
 * its lifecycle calls to a log. TempContent writes files under a uniquely named folder and deletes
 * that folder on Dispose. Its static Open works on any root: it registers this assembly's
 * component types first, so that names such as Gadget resolve, then ties a headless runtime and
 * the assets together.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests.ContentFixtures;

public enum Mood { calm, angry, happy }

/// <summary>A nested record as game types have them (a tray slot).</summary>
public sealed class Tray
{
    public Sprite? PlaceHolder;
    public Vector3 offset;
    public List<int> counts = new();
}

public struct Pair
{
    public float a;
    public string b;
}

public sealed class GadgetData : DataAsset
{
    public int price;
    public Mood mood;
    public Template[] levels = Array.Empty<Template>();
    public GadgetData? other;
}

/// <summary>Takes a field of every kind content can write, and records what Awake saw.</summary>
public sealed class Gadget : Component
{
    // per thread: test classes run in parallel
    [ThreadStatic] static List<string>? log;
    /// <summary>
    /// Creates the list on first use in each thread, because an initialiser on a ThreadStatic field
    /// runs for one thread only. Entries stay until a new list is assigned, so a test that checks
    /// the log replaces it first.
    /// </summary>
    public static List<string> Log { get => log ??= new(); set => log = value; }

    public int count;
    public float speed;
    public bool flag;
    public string label = "";
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector3 localScale;
    public Color tint;
    public Quaternion rot;
    public int[] numbers = null!;
    public List<string> words = null!;
    public Sprite? icon;
    public Sprite[] frames = null!;
    public AudioClip? clip;
    public Template? next;
    public GadgetData? data;
    public Tray tray = null!;
    public Pair pair;
    public Pair[] pairs = null!;
    public Curve? curve;
    public SceneObject? target;
    public Transform? targetTransform;
    public Gadget? other;
    public List<Gadget> others = null!;
    public SpriteRenderer? rendererRef;
    public UIEvent onPoke = new();
    /// <summary>
    /// Private, but the attribute lets content write it; the fixture's value, 9, is read back
    /// through Hidden.
    /// </summary>
    [SerializeField] int hidden = 0;
    // a private field content must not reach; written so the compiler does not call it unused
#pragma warning disable CA1805
    int notSerialised = 0;
#pragma warning restore CA1805

    public int Hidden => hidden;
    public int NotSerialised => notSerialised;

    // what Awake saw
    public bool awakeSawTarget;
    public int awakeSawCount;
    public int pokes;
    public int lastArg;
    public string lastText = "";

    protected internal override void Awake()
    {
        // Copied at wake time, so a test can tell a value set before Awake from one set after it.
        awakeSawTarget = target != null;
        awakeSawCount = count;
        Log.Add(gameObject.name + ":Awake");
    }

    protected internal override void OnEnable() => Log.Add(gameObject.name + ":OnEnable");
    protected internal override void OnDestroy() => Log.Add(gameObject.name + ":OnDestroy");

    public void Poke() => pokes++;
    public void PokeWith(int n) => lastArg = n;
    public void Say(string text) => lastText = text;
    public void Pair2(int a, int b) { }
    void Secret() { }
    internal void Touch() => Secret();
}

/// <summary>A component whose constructor fails: content must report it, not crash.</summary>
public sealed class Exploding : Component
{
    public Exploding() => throw new InvalidOperationException("boom");
}

public abstract class AbstractGadget : Component
{
}

/// <summary>Writes small content folders for tests and finds the checked-in fixture folder.</summary>
public sealed class TempContent : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "pc-content-" + Guid.NewGuid().ToString("N"));

    public TempContent(params (string path, string text)[] files)
    {
        Directory.CreateDirectory(Root);
        foreach (var (p, t) in files) Write(p, t);
    }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        // The path may name subfolders that do not exist yet, and WriteAllText does not create
        // them.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        // A folder that cannot be removed, for example because a file is still open, does not fail
        // the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    public const string Svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"50\"><rect width=\"200\" height=\"50\"/></svg>";

    /// <summary>
    /// The compiler fills in the path of the calling source file, so callers must leave the
    /// argument out and sit in the folder that holds Fixtures.
    /// </summary>
    public static string FixtureRoot([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "content");

    public static (Runtime rt, Assets assets) Open(string root, ContentMode mode = ContentMode.Strict)
    {
        ComponentTypes.Register(typeof(Gadget).Assembly);
        var rt = new Runtime(new HeadlessPlatform());
        var assets = new Assets(rt, root, mode);
        rt.Assets = assets;
        return (rt, assets);
    }
}
