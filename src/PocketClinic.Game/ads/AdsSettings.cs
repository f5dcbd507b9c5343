using System.Globalization;
using System.Runtime.CompilerServices;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>How the desktop stand-ins of the two ad networks behave (--ads MODE, or the "ads" preference).</summary>
public enum AdsMode
{
    /// <summary>Both networks load and play their videos.</summary>
    both,
    /// <summary>Only AdMob: the second network is not supported on this machine.</summary>
    admob,
    /// <summary>Only the second network: AdMob answers its load with no fill.</summary>
    lumio,
    /// <summary>No network ever offers a video: the second network is not supported, AdMob never answers.</summary>
    none,
    /// <summary>The reachability test fails: callers say "NO INTERNET".</summary>
    offline,
    /// <summary>Both networks report a failed load.</summary>
    fail_load,
    /// <summary>Both networks load, and every show fails.</summary>
    fail_show,
    /// <summary>Only AdMob, and every video is closed before it earns its reward.</summary>
    close_early,
}

/// <summary>
/// The ad stand-ins' settings for one running game. The command line wins over the data folder's "ads"
/// preference; without either the mode is <see cref="AdsMode.both"/> with five-second videos.
/// </summary>
public sealed class AdsSettings
{
    public const string PreferenceKey = "ads";
    public const float DefaultVideoSeconds = 5f;
    public const float DefaultLoadSeconds = 1f;
    /// <summary>Longest video the stand-ins play; a longer request is cut to this.</summary>
    public const float MaxVideoSeconds = 600f;

    static readonly ConditionalWeakTable<Runtime, AdsSettings> table = new();

    public AdsMode Mode = AdsMode.both;
    /// <summary>Real seconds a stand-in video runs before it has earned its reward.</summary>
    public float VideoSeconds = DefaultVideoSeconds;
    /// <summary>Real seconds a stand-in network takes to answer a load.</summary>
    public float LoadSeconds = DefaultLoadSeconds;
    /// <summary>
    /// The stand-ins talk to no network, so the machine's own connection says nothing about them; the
    /// desktop sets this and only the offline mode fails the reachability test. Tests leave it off and
    /// drive the platform's reachability instead.
    /// </summary>
    public bool IgnoreMachineNetwork;

    /// <summary>The settings of a running game; made from the "ads" preference on first use.</summary>
    public static AdsSettings For(Runtime runtime)
    {
        if (table.TryGetValue(runtime, out var s)) return s;
        s = new AdsSettings();
        var prefs = runtime.Preferences;
        if (prefs.HasKey(PreferenceKey))
        {
            var stored = prefs.GetString(PreferenceKey);
            if (TryParse(stored, out var mode)) s.Mode = mode;
            else runtime.Log.Error($"ads: the '{PreferenceKey}' preference '{stored}' is not a mode ({ModeList}); using both");
        }
        table.AddOrUpdate(runtime, s);
        return s;
    }

    /// <summary>Sets the mode and video length of a running game before its first scene starts.</summary>
    public static AdsSettings Configure(Runtime runtime, AdsMode? mode = null, float? videoSeconds = null,
        float? loadSeconds = null, bool? ignoreMachineNetwork = null)
    {
        var s = For(runtime);
        if (mode is AdsMode m) s.Mode = m;
        if (videoSeconds is float v) s.VideoSeconds = ClampSeconds(v);
        if (loadSeconds is float l) s.LoadSeconds = ClampSeconds(l);
        if (ignoreMachineNetwork is bool i) s.IgnoreMachineNetwork = i;
        return s;
    }

    static float ClampSeconds(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, MaxVideoSeconds) : DefaultVideoSeconds;

    /// <summary>The modes as written on the command line, in order.</summary>
    public const string ModeList = "both, admob, lumio, none, offline, fail-load, fail-show, close-early";

    /// <summary>Reads a mode as written on the command line ("fail-load"); case does not matter.</summary>
    public static bool TryParse(string? text, out AdsMode mode)
    {
        mode = AdsMode.both;
        if (string.IsNullOrWhiteSpace(text)) return false;
        switch (text.Trim().ToLowerInvariant())
        {
            case "both": mode = AdsMode.both; return true;
            case "admob": mode = AdsMode.admob; return true;
            case "lumio": mode = AdsMode.lumio; return true;
            case "none": mode = AdsMode.none; return true;
            case "offline": mode = AdsMode.offline; return true;
            case "fail-load": mode = AdsMode.fail_load; return true;
            case "fail-show": mode = AdsMode.fail_show; return true;
            case "close-early": mode = AdsMode.close_early; return true;
            default: return false;
        }
    }

    /// <summary>The mode as written on the command line.</summary>
    public static string Name(AdsMode mode) => mode.ToString().Replace('_', '-');

    /// <summary>Reads a video length in seconds, 0 to <see cref="MaxVideoSeconds"/>.</summary>
    public static bool TryParseSeconds(string? text, out float seconds)
    {
        seconds = DefaultVideoSeconds;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return false;
        if (!float.IsFinite(v) || v < 0f || v > MaxVideoSeconds) return false;
        seconds = v;
        return true;
    }

    // ---- what each mode means to the stand-ins ----

    public bool Reachable(IPlatform platform) => Mode != AdsMode.offline && (IgnoreMachineNetwork || platform.IsNetworkReachable);
    public bool LumioSupported => Mode is AdsMode.both or AdsMode.lumio or AdsMode.fail_load or AdsMode.fail_show;
    public bool LumioFills => Mode is AdsMode.both or AdsMode.lumio or AdsMode.fail_show;
    /// <summary>AdMob answers a load at all (none: the request hangs).</summary>
    public bool AdmobAnswers => Mode != AdsMode.none;
    public bool AdmobFills => Mode is AdsMode.both or AdsMode.admob or AdsMode.fail_show or AdsMode.close_early;
    public bool ShowFails => Mode == AdsMode.fail_show;
    public bool ClosesEarly => Mode == AdsMode.close_early;
}
