/*
 * Plays a component's sounds through the runtime's audio output. One main voice carries the clip,
 * while one-shots get voices of their own, kept in a list. The main voice is given its volume
 * through EffectiveVolume, so muting sends zero and unmuting restores the stored volume. Enabling
 * may start the clip; disabling stops the main voice only.
 */
namespace PocketClinic.Engine;

/// <summary>Plays a clip with its own volume, mute and loop.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool playOnAwake;
    public bool loop;

    float volumeValue = 1f;
    bool muteValue;
    /// <summary>
    /// Id from the audio output; 0 means there is no main voice, so an output must hand out
    /// non-zero ids.
    /// </summary>
    int voice;
    // one-shots still sounding, so that muting the source silences them too
    readonly List<(int voice, float scale)> shots = new();

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Math.Clamp(value, 0f, 1f);
            if (voice != 0) runtime.Audio.SetVolume(voice, EffectiveVolume);
        }
    }

    public bool mute
    {
        get => muteValue;
        set
        {
            muteValue = value;
            if (voice != 0) runtime.Audio.SetVolume(voice, EffectiveVolume);
            // Goes backwards because finished shots are removed by index on the way.
            for (int i = shots.Count - 1; i >= 0; i--)
            {
                var (v, scale) = shots[i];
                if (!runtime.Audio.IsPlaying(v)) { shots.RemoveAt(i); continue; }
                runtime.Audio.SetVolume(v, Math.Clamp(EffectiveVolume * scale, 0f, 1f));
            }
        }
    }

    float EffectiveVolume => muteValue ? 0f : volumeValue;

    public bool isPlaying => voice != 0 && runtime.Audio.IsPlaying(voice);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    public void Play()
    {
        if (clip == null) return;
        // Without this the old voice would sound on with no id left to stop it.
        if (voice != 0) runtime.Audio.Stop(voice);
        voice = runtime.Audio.Play(clip, EffectiveVolume, loop);
    }

    public void Stop()
    {
        if (voice == 0) return;
        runtime.Audio.Stop(voice);
        voice = 0;
    }

    /// <summary>Plays a clip over whatever this source plays, at volume × scale.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        // While muted a shot is dropped rather than started silently, so unmuting does not bring
        // it in halfway.
        if (shot == null || muteValue) return;
        for (int i = shots.Count - 1; i >= 0; i--)
            if (!runtime.Audio.IsPlaying(shots[i].voice)) shots.RemoveAt(i);
        int v = runtime.Audio.Play(shot, Math.Clamp(volumeValue * volumeScale, 0f, 1f), false);
        shots.Add((v, volumeScale));
    }
}
