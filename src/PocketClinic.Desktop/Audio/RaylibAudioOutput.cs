using System.Diagnostics;
using System.Runtime.InteropServices;
using PocketClinic.Engine;
using Raylib_cs;

namespace PocketClinic.Desktop.Audio;

/// <summary>
/// Plays the engine's clips through Raylib: each clip is synthesised on first use, overlapping plays of one clip
/// get their own sound alias, loops play as Raylib music streams (fed from <see cref="Update"/>, so they join
/// without a gap). Without an audio device the host gets
/// <see cref="SilentAudio"/> instead (see <see cref="Create"/>).
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    sealed class Clip
    {
        public Sound sound;
        public bool loaded;
        public bool baseInUse;
        public readonly Stack<Sound> freeAliases = new();
        public readonly List<Sound> allAliases = new();
        public short[]? samples;
        // A WAV copy in native memory for looping plays: Raylib's music decoder reads it in place while it plays.
        public unsafe byte* wav;
        public int wavSize;
    }

    sealed class Voice
    {
        public Clip? clip;
        public Sound sound;
        public bool isAlias;
        public bool loop;
        public bool isMusic;
        public Music music;
    }

    readonly string contentRoot;
    readonly Action<string> log;
    readonly Dictionary<string, Clip> clips = new();
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> finished = new();
    readonly Stack<Voice> voicePool = new();
    int nextVoice = 1;
    bool closed;

    RaylibAudioOutput(string contentRoot, Action<string> log)
    {
        this.contentRoot = contentRoot;
        this.log = log;
    }

    /// <summary>
    /// Opens the audio device. With no device (as under Xvfb) logs one line and returns the engine's silent output,
    /// which keeps clip lengths on <paramref name="realClock"/> (seconds; a stopwatch when not given).
    /// </summary>
    public static IAudioOutput Create(string contentRoot, Action<string> log, Func<double>? realClock = null)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput(contentRoot, log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log("audio: " + e.Message);
        }
        log("audio: no device, running silent");
        if (realClock == null)
        {
            var watch = Stopwatch.StartNew();
            realClock = () => watch.Elapsed.TotalSeconds;
        }
        return new SilentAudio(realClock);
    }

    bool Ready => !closed && Raylib.IsAudioDeviceReady();

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int id = nextVoice++;
        if (!Ready) return id;
        var data = ClipFor(clip.path);
        if (!data.loaded) return id;

        var voice = voicePool.Count > 0 ? voicePool.Pop() : new Voice();
        voice.clip = data;
        voice.loop = loop;
        voice.isMusic = false;
        if (loop && TryLoadMusic(data, out var music))
        {
            voice.isMusic = true;
            voice.music = music;
            Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
            Raylib.PlayMusicStream(music);
            voices[id] = voice;
            return id;
        }
        if (!data.baseInUse)
        {
            data.baseInUse = true;
            voice.sound = data.sound;
            voice.isAlias = false;
        }
        else
        {
            if (data.freeAliases.Count == 0)
            {
                var alias = Raylib.LoadSoundAlias(data.sound);
                data.allAliases.Add(alias);
                data.freeAliases.Push(alias);
            }
            voice.sound = data.freeAliases.Pop();
            voice.isAlias = true;
        }
        Raylib.SetSoundVolume(voice.sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice.sound);
        voices[id] = voice;
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!Ready || !voices.TryGetValue(voice, out var v)) return;
        float level = Math.Clamp(volume, 0f, 1f);
        if (v.isMusic) Raylib.SetMusicVolume(v.music, level);
        else Raylib.SetSoundVolume(v.sound, level);
    }

    public void Stop(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (Ready)
        {
            if (v.isMusic) Raylib.StopMusicStream(v.music);
            else Raylib.StopSound(v.sound);
        }
        Release(voice, v);
    }

    public bool IsPlaying(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return false;
        return v.loop || (Ready && Raylib.IsSoundPlaying(v.sound));
    }

    /// <summary>Once a frame: restarts loops that reached their end and frees voices that finished.</summary>
    public void Update()
    {
        if (!Ready || voices.Count == 0) return;
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.isMusic) { Raylib.UpdateMusicStream(v.music); continue; }
            if (Raylib.IsSoundPlaying(v.sound)) continue;
            if (v.loop) Raylib.PlaySound(v.sound);
            else finished.Add(id);
        }
        for (int i = 0; i < finished.Count; i++) Release(finished[i], voices[finished[i]]);
    }

    /// <summary>Renders clips ahead of their first play (content paths such as "sounds/click").</summary>
    public void Preload(IEnumerable<string> clipPaths)
    {
        if (!Ready) return;
        foreach (var path in clipPaths) ClipFor(path);
    }

    /// <summary>Frees every sound and closes the device.</summary>
    public void Close()
    {
        if (closed) return;
        if (Raylib.IsAudioDeviceReady())
        {
            foreach (var v in voices.Values)
            {
                if (v.isMusic) { Raylib.StopMusicStream(v.music); Raylib.UnloadMusicStream(v.music); }
                else Raylib.StopSound(v.sound);
            }
            foreach (var c in clips.Values)
            {
                foreach (var alias in c.allAliases) Raylib.UnloadSoundAlias(alias);
                if (c.loaded) Raylib.UnloadSound(c.sound);
            }
            Raylib.CloseAudioDevice();
        }
        // Only after every music stream is gone: they read these buffers.
        foreach (var c in clips.Values) FreeWav(c);
        voices.Clear();
        clips.Clear();
        closed = true;
    }

    void Release(int id, Voice v)
    {
        voices.Remove(id);
        var clip = v.clip;
        if (v.isMusic)
        {
            if (Ready) Raylib.UnloadMusicStream(v.music);
            v.isMusic = false;
        }
        else if (clip != null)
        {
            if (v.isAlias) clip.freeAliases.Push(v.sound);
            else clip.baseInUse = false;
        }
        v.clip = null;
        voicePool.Push(v);
    }

    Clip ClipFor(string path)
    {
        if (clips.TryGetValue(path, out var clip)) return clip;
        clip = new Clip();
        clips[path] = clip;
        try
        {
            string file = ResolveSoundFile(contentRoot, path);
            var description = SoundDescription.Load(file);
            var samples = SoundSynth.Render(description, SoundSynth.DefaultSampleRate);
            clip.sound = ToSound(samples, SoundSynth.DefaultSampleRate);
            if (description.Loop) clip.samples = samples;
            clip.loaded = Raylib.IsSoundValid(clip.sound);
            if (!clip.loaded) log($"audio: {path}: Raylib could not load the rendered sound; it plays as silence");
        }
        catch (Exception e) when (e is SoundFormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // One line per clip: the clip stays in the table as silent, so it is not retried every play.
            log($"audio: {e.Message}; it plays as silence");
        }
        return clip;
    }

    /// <summary>The file of a clip's content path: "sounds/click" is content/sounds/click.yaml; paths leaving the content folder are refused.</summary>
    public static string ResolveSoundFile(string contentRoot, string clipPath)
    {
        if (string.IsNullOrEmpty(clipPath) || Path.IsPathRooted(clipPath))
            throw new ArgumentException($"{clipPath}: not a content path");
        string relative = Path.HasExtension(clipPath) ? clipPath : clipPath + ".yaml";
        string root = Path.GetFullPath(contentRoot);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"{clipPath}: the path leaves the content folder");
        if (!File.Exists(full)) throw new SoundFormatException(relative, 0, "file not found");
        return full;
    }

    unsafe bool TryLoadMusic(Clip clip, out Music music)
    {
        music = default;
        if (clip.wav == null)
        {
            // Only looping sounds keep their samples; a one-shot clip asked to loop restarts from Update instead.
            var samples = clip.samples;
            if (samples == null) return false;
            var bytes = WavFile.Encode(samples, SoundSynth.DefaultSampleRate);
            clip.wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            clip.wavSize = bytes.Length;
            bytes.AsSpan().CopyTo(new Span<byte>(clip.wav, bytes.Length));
            clip.samples = null;
        }
        fixed (byte* type = ".wav\0"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, clip.wav, clip.wavSize);
        }
        if (!Raylib.IsMusicValid(music)) return false;
        music.Looping = true;
        return true;
    }

    static unsafe void FreeWav(Clip clip)
    {
        if (clip.wav == null) return;
        NativeMemory.Free(clip.wav);
        clip.wav = null;
        clip.wavSize = 0;
    }

    static unsafe Sound ToSound(short[] samples, int sampleRate)
    {
        fixed (short* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length, // frames: mono
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            // Raylib copies the samples into the device's format, so the managed buffer may move afterwards.
            return Raylib.LoadSoundFromWave(wave);
        }
    }
}
