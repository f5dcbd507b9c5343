namespace PocketClinic.Desktop.Cli;

/// <summary>What the program was asked to do.</summary>
public enum LaunchCommand
{
    /// <summary>Open the window and play.</summary>
    Play,
    /// <summary>Print usage and exit.</summary>
    Help,
    /// <summary>Print the name and version and exit.</summary>
    Version,
    /// <summary><c>levels check</c>: load every scene, template and design file, report problems.</summary>
    LevelsCheck,
    /// <summary><c>levels design COMMAND FILE</c>: run a level designer's command on a template and save what it filled.</summary>
    LevelsDesign,
    /// <summary><c>bench engine</c>: the headless engine benchmark.</summary>
    BenchEngine,
    /// <summary><c>bench draw</c>: the window drawing benchmark.</summary>
    BenchDraw,
    /// <summary><c>levels autoplay DEPT:LEVEL|--all</c>: the autoplayer plays levels headless.</summary>
    LevelsAutoplay,
    /// <summary><c>bench level</c>: instantiating and playing the test level headless.</summary>
    BenchLevel,
    /// <summary><c>bench video</c>: frames and allocation while a stand-in video plays over the menu.</summary>
    BenchVideo,
    /// <summary><c>journey autoplay</c>: a new player's first visit played headless, rewards and videos included.</summary>
    JourneyAutoplay,
    /// <summary><c>bench startup</c>: launches to the first frame, cold, warm and as a bare window.</summary>
    BenchStartup,
    /// <summary><c>--raw-window</c>: open the window, draw one frame, exit (the yardstick of bench startup).</summary>
    RawWindow,
    /// <summary><c>sounds render DIR</c>: every content sound written to a WAV file.</summary>
    SoundsRender,
}

/// <summary>The parsed command line. Unset options are null.</summary>
public sealed class LaunchOptions
{
    public LaunchCommand Command { get; set; } = LaunchCommand.Play;

    /// <summary>--data-dir: where the save file and preferences live.</summary>
    public string? DataDir { get; set; }

    /// <summary>--content: the content folder (else found by walking up from the program and the current folder).</summary>
    public string? ContentDir { get; set; }

    /// <summary>--scene: a scene file loaded as the first scene (content path or file path).</summary>
    public string? ScenePath { get; set; }

    /// <summary>--start DEPT:LEVEL, department name in capitals.</summary>
    public string? StartDepartment { get; set; }

    /// <summary>--start DEPT:LEVEL, zero-based level.</summary>
    public int StartLevel { get; set; }

    /// <summary>--screenshot FILE.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>--at SECONDS: real seconds after the first frame when the screenshot is taken.</summary>
    public double ScreenshotAt { get; set; } = 1.0;

    /// <summary>--quit-after SECONDS of real time.</summary>
    public double? QuitAfter { get; set; }

    /// <summary>--size WxH: the window's starting size.</summary>
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;

    /// <summary>--ads MODE: how the stand-in ad networks behave (else the "ads" preference, else both).</summary>
    public PocketClinic.Game.AdsMode? AdsMode { get; set; }

    /// <summary>--video-seconds N: how long a stand-in video runs (default 5).</summary>
    public float? VideoSeconds { get; set; }

    public bool Autoplay { get; set; }
    public bool StartupReport { get; set; }

    /// <summary>--watch: start the --start level again whenever a content file is saved.</summary>
    public bool Watch { get; set; }

    /// <summary>--frame-report: one line of frame times, collections and peak memory when the run ends.</summary>
    public bool FrameReport { get; set; }

    /// <summary>--slow-frames MS: a line on stderr for every frame slower than this, with where its time went.</summary>
    public double? SlowFramesMs { get; set; }

    public bool HasStart => StartDepartment != null;

    /// <summary>--playlist DEPT:LEVEL,...: the levels the window's autoplayer plays one after another.</summary>
    public List<(string department, int level)>? Playlist { get; set; }

    /// <summary>--playlist all: every listed level, as <c>levels autoplay --all</c> plays them.</summary>
    public bool PlaylistAll { get; set; }

    public bool HasPlaylist => Playlist != null || PlaylistAll;

    /// <summary>--speed N: game ticks a drawn frame, for long autoplayed runs (1: real time).</summary>
    public int Speed { get; set; } = 1;

    /// <summary>The arguments after <c>levels design</c>.</summary>
    public List<string> DesignArgs { get; } = new();

    /// <summary><c>levels autoplay --all</c>: every listed level.</summary>
    public bool AutoplayAll { get; set; }

    /// <summary><c>sounds render DIR</c>: the folder the WAV files go to.</summary>
    public string? RenderDir { get; set; }
}
