namespace PocketClinic.Engine;

/// <summary>A sound asset by content path; the host renders and plays it.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, float length)
    {
        this.path = path;
        this.length = length;
    }

    public readonly string path;
    /// <summary>Length in seconds (0 when unknown).</summary>
    public readonly float length;
    public string name => System.IO.Path.GetFileNameWithoutExtension(path);
    public override string ToString() => path;
}

/// <summary>Where sound goes: the host's audio device, or nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>Starts or restarts a source's clip; returns a voice id for later updates.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void SetVolume(int voice, float volume);
    void Stop(int voice);
    bool IsPlaying(int voice);
}

/// <summary>Silence: remembers what would play, for a while, so headless code can ask.</summary>
public sealed class SilentAudio : IAudioOutput
{
    readonly Dictionary<int, (double until, bool loop)> voices = new();
    readonly Func<double> clock;
    int next = 1;
    public readonly List<string> Played = new();

    public SilentAudio(Func<double> realClock) => clock = realClock;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add(clip.path);
        voices[next] = (clock() + clip.length, loop);
        return next++;
    }

    public void SetVolume(int voice, float volume) { }
    public void Stop(int voice) => voices.Remove(voice);
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.loop || clock() < v.until);
}
