using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;

namespace PocketClinic.Desktop.Art;

/// <summary>
/// The SVG code that makes pictures, loaded with the first picture that has to be made from SVG. A run that starts
/// on a cold art cache loads it with the game's own code and keeps it (precompiled, and it makes pictures all
/// along). A run whose first scene settled without making a picture has a warm cache: from then on
/// (<see cref="LetGoWhenIdle"/>) the code is loaded, for the odd picture the cache lacks, into a load context of
/// its own and let go once nothing has been drawn for <see cref="IdleBeforeLetGo"/>, with the libraries it brings
/// (XML, CSS, HTTP, the SVG model), some 25 MB that would otherwise stay for the rest of the run. Skia stays once
/// loaded, shared with the game: the runtime never unloads native code, and its managed side keeps the native
/// fonts in statics. Code in a collectible context is compiled when first run (no ahead-of-time code there): a few
/// hundred milliseconds each time it is loaded, and more for each kind of drawing not met before, which is why
/// the main thread then makes no picture from SVG (<see cref="LetsGo"/>).
/// </summary>
public sealed class SvgLibrary
{
    const string AssemblyName = "PocketClinic.SvgDrawing";
    const string PainterType = "PocketClinic.SvgDrawing.SvgPainter";

    /// <summary>
    /// The runtime keeps the compiler's freed working memory (up to 16 MB, much of it after compiling the SVG
    /// code) and frees it in two steps, on finalizer passes at least two seconds apart.
    /// </summary>
    static readonly TimeSpan CompilerMemoryStep = TimeSpan.FromSeconds(2.1);
    const int CompilerMemorySteps = 2;

    static readonly long Started = Stopwatch.GetTimestamp();
    static TimeSpan WallClock() => Stopwatch.GetElapsedTime(Started);

    /// <summary>The one the game's pictures are made through.</summary>
    public static SvgLibrary Shared { get; } = new(afterLetGo: Window.SceneSettleTrim.ReleaseFreeMemory);

    delegate string? PaintCall(ReadOnlySpan<byte> svg, int fullWidth, int fullHeight, int partX, int partY, nint pixels, int outWidth, int outHeight);
    delegate byte[] EncodeCall(nint pixels, int width, int height);

    sealed record Loaded(AssemblyLoadContext Context, PaintCall Paint, EncodeCall Encode);

    readonly object gate = new();
    readonly Action? afterLetGo;
    readonly Action<string> log;
    readonly Func<TimeSpan> clock;
    Loaded? loaded;
    int drawing;
    TimeSpan lastUsed;
    Timer? watch;
    int ticking;
    int compilerStepsLeft;
    TimeSpan nextCompilerStep;
    WeakReference? lastLetGo;
    bool letsGo;
    bool unloadFailed;

    /// <param name="afterLetGo">Run on the watch's thread once a let-go context has been collected, and again once the compiler's memory is freed.</param>
    /// <param name="log">Where a context that would not go is reported.</param>
    /// <param name="clock">Time for the idle rule; the wall clock unless a test steps its own.</param>
    /// <param name="letsGo">Whether the code is let go when idle from the start, rather than only after <see cref="LetGoWhenIdle"/>.</param>
    public SvgLibrary(Action? afterLetGo = null, Action<string>? log = null, Func<TimeSpan>? clock = null, bool letsGo = false)
    {
        this.letsGo = letsGo;
        this.afterLetGo = afterLetGo;
        this.log = log ?? (message => Console.Error.WriteLine("art: " + message));
        this.clock = clock ?? WallClock;
    }

    /// <summary>How long no picture is drawn before the code is let go; infinite keeps it.</summary>
    public TimeSpan IdleBeforeLetGo { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Whether the code is loaded for a while only, and let go when idle.</summary>
    public bool LetsGo => Volatile.Read(ref letsGo);

    /// <summary>
    /// From now on the code is loaded in a context of its own and let go when idle; false (and nothing changes)
    /// when it is loaded for good already.
    /// </summary>
    public bool LetGoWhenIdle()
    {
        lock (gate)
        {
            if (loaded != null && !letsGo) return false;
            Volatile.Write(ref letsGo, true);
            return true;
        }
    }

    /// <summary>Times the code was loaded.</summary>
    public int Loads { get; private set; }

    /// <summary>Times it was let go.</summary>
    public int LetGoes { get; private set; }

    public bool IsLoaded
    {
        get { lock (gate) return loaded != null; }
    }

    /// <summary>Whether the context let go last is still in memory (collection has not reached it yet).</summary>
    public bool LastLetGoAlive => lastLetGo?.IsAlive == true;

    /// <summary>Draws premultiplied RGBA8 pixels: see the painter. Null when drawn, else why the file could not be.</summary>
    public string? Paint(ReadOnlySpan<byte> svg, int fullWidth, int fullHeight, int partX, int partY, nint pixels, int outWidth, int outHeight)
    {
        var code = Enter();
        // types the libraries look up by name (colour and unit converters) are found in their own context
        using var scope = code.Context.EnterContextualReflection();
        try { return code.Paint(svg, fullWidth, fullHeight, partX, partY, pixels, outWidth, outHeight); }
        finally { Leave(); }
    }

    /// <summary>PNG bytes of straight-alpha RGBA8 pixels.</summary>
    public byte[] EncodePng(nint pixels, int width, int height)
    {
        var code = Enter();
        using var scope = code.Context.EnterContextualReflection();
        try { return code.Encode(pixels, width, height); }
        finally { Leave(); }
    }

    Loaded Enter()
    {
        lock (gate)
        {
            loaded ??= Load();
            drawing++;
            return loaded;
        }
    }

    void Leave()
    {
        lock (gate)
        {
            drawing--;
            lastUsed = clock();
        }
    }

    Loaded Load()
    {
        string path = Path.Combine(AppContext.BaseDirectory, AssemblyName + ".dll");
        AssemblyLoadContext context = letsGo ? new DrawingContext() : AssemblyLoadContext.Default;
        var painter = context.LoadFromAssemblyPath(path).GetType(PainterType, throwOnError: true)!;
        var code = new Loaded(context, Bind<PaintCall>(painter, "Paint"), Bind<EncodeCall>(painter, "EncodePng"));
        Loads++;
        lastUsed = clock();
        compilerStepsLeft = 0;
        if (letsGo && IdleBeforeLetGo != Timeout.InfiniteTimeSpan) Watch();
        return code;
    }

    static T Bind<T>(Type painter, string name) where T : Delegate =>
        (painter.GetMethod(name, BindingFlags.Public | BindingFlags.Static) ?? throw new MissingMethodException(painter.FullName, name))
        .CreateDelegate<T>();

    /// <summary>
    /// Lets the code go now unless a picture is being drawn; true when it did. The memory comes back once the
    /// collector has reached the context.
    /// </summary>
    public bool LetGo()
    {
        AssemblyLoadContext context;
        lock (gate)
        {
            if (loaded == null || drawing > 0 || unloadFailed || !loaded.Context.IsCollectible) return false;
            if (lastLetGo?.IsAlive == true)
            {
                // the last one never went: letting go of more would only pile them up
                unloadFailed = true;
                StopWatching();
                log("the SVG drawing code could not be unloaded; it stays loaded from now on");
                return false;
            }
            context = loaded.Context;
            loaded = null;
            lastLetGo = new WeakReference(context);
            LetGoes++;
        }
        context.Unload();
        return true;
    }

    /// <summary>
    /// What the watch does once a second: lets the code go if nothing has been drawn for <see cref="IdleBeforeLetGo"/>
    /// and collects until the context has gone; then, in two steps apart, has the runtime free the compiler's memory.
    /// After each, <c>afterLetGo</c> gives the freed memory back to the system.
    /// </summary>
    public void Tick()
    {
        bool idle, compilerStep;
        lock (gate)
        {
            var now = clock();
            idle = loaded != null && drawing == 0 && now - lastUsed >= IdleBeforeLetGo;
            compilerStep = loaded == null && compilerStepsLeft > 0 && now >= nextCompilerStep;
        }
        if (idle && LetGo())
        {
            // a collectible context goes in steps: its objects, then (finalized) its loader, then its code
            for (int i = 0; i < 8 && LastLetGoAlive; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            lock (gate)
            {
                compilerStepsLeft = CompilerMemorySteps;
                nextCompilerStep = clock() + CompilerMemoryStep;
            }
            afterLetGo?.Invoke();
            return;
        }
        if (!compilerStep) return;
        // the finalizer's pass is where the runtime frees the compiler's memory kept from before the last pass
        GC.Collect(0);
        GC.WaitForPendingFinalizers();
        bool done;
        lock (gate)
        {
            done = --compilerStepsLeft == 0;
            nextCompilerStep = clock() + CompilerMemoryStep;
            if (done && loaded == null) StopWatching();
        }
        if (done) afterLetGo?.Invoke();
    }

    void Watch()
    {
        watch ??= new Timer(_ =>
        {
            // one tick at a time: a tick that collects may outlast the period
            if (Interlocked.Exchange(ref ticking, 1) != 0) return;
            try { Tick(); }
            finally { Volatile.Write(ref ticking, 0); }
        }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    void StopWatching()
    {
        watch?.Dispose();
        watch = null;
    }

    /// <summary>
    /// Loads the assemblies the drawing code asks for into this context, the runtime's own libraries too, so that
    /// all of it goes when the context goes. Shared with the game are only its everyday libraries and Skia
    /// (<see cref="SharedNames"/>), which look nothing up by name: a shared library that did (the type converters
    /// finding a colour's converter, say) would load it beside the game's copy, and the drawing code would then see
    /// two different types of one name.
    /// </summary>
    sealed class DrawingContext() : AssemblyLoadContext("svg drawing", isCollectible: true)
    {
        static readonly Lazy<Dictionary<string, string>> TrustedPaths = new(ReadTrustedPaths);

        // shared code runs precompiled; what is loaded here is compiled on first use
        static readonly HashSet<string> SharedNames = new(StringComparer.OrdinalIgnoreCase)
        {
            "System.Runtime", "System.Runtime.InteropServices", "System.Memory", "System.Threading",
            "System.Collections", "System.Collections.Concurrent", "System.Linq", "System.ObjectModel",
            "System.Text.Encoding.Extensions", "System.Text.RegularExpressions", "System.Diagnostics.Tracing",
            // Skia's managed side keeps its font manager and typefaces in statics: loaded anew each time, it would
            // map the font files again and leave the last ones' native typefaces behind
            "SkiaSharp",
        };

        protected override Assembly? Load(AssemblyName name) =>
            name.Name != null && !SharedNames.Contains(name.Name) && TrustedPaths.Value.TryGetValue(name.Name, out var path)
                ? LoadFromAssemblyPath(path)
                : null;

        // the runtime's list of the program's and the framework's assemblies, by simple name
        static Dictionary<string, string> ReadTrustedPaths()
        {
            var paths = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is not string list) return paths;
            foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                if (path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) paths.TryAdd(Path.GetFileNameWithoutExtension(path), path);
            }
            return paths;
        }
    }
}
