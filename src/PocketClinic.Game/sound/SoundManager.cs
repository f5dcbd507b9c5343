/*
 * Keeps two audio sources in line with the stored preferences and plays effects by clip or by
 * random pick from a list. Awake fills in the preferences on a first run, then applies music and
 * effects settings through the same methods that later changes use. Each mute method sets the
 * source, swaps the on and off objects and stores the flag. Effect calls all end in PlayOnce,
 * which plays at the current sfx_volume or logs what is missing, so a gap in the scene costs a
 * sound and not an exception.
 */
using System.Collections;
using PocketClinic.Engine;

namespace PocketClinic.Game;

/// <summary>
/// The scene's music and sound effects. The music source is set up in the scene and only has its
/// volume and mute set here; effects are one-shots on a second source. The two mutes live in the
/// preferences, so a switch made in one scene holds in the next and after a restart.
/// </summary>
public class SoundManager : Component
{
    public AudioSource? music_Source;
    public AudioSource? sfx_Source;
    public AudioClip?[]? StepComplete_Clips;
    public AudioClip?[]? LevelComplete_Clips;
    public AudioClip?[]? pain_Clips;
    public AudioClip? Complete_sound;
    public AudioClip? Fail_sound;
    public AudioClip? ButtonClick_sound;
    public AudioClip? tick_sound;
    public AudioClip? taskComplete_sound;
    public AudioClip? Welcome_Clip;
    /// <summary>
    /// The field is what counts for music: SetMusicVolume copies it to the preference and the
    /// source, and the stored value is not read back here.
    /// </summary>
    public float music_volume = 0.2f;
    public float sfx_volume = 0.5f;
    public bool isMute_sfx;
    public SceneObject? musicOn;
    public SceneObject? musicOff;
    public SceneObject? sfxOn;
    public SceneObject? sfxOff;
    /// <summary>
    /// Filled once in Start, with 0 for an unset list. The random pick uses the array's own length,
    /// so changing these totals does not alter which clips can play.
    /// </summary>
    public int total_SC_sounds;
    public int total_LC_sounds;
    public int total_pain_sounds;
    public WaitForSeconds? waitForTick;

    public const string SfxVolumeKey = "SfxVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string MusicMuteKey = "MusicMute";
    public const string SfxMuteKey = "SfxMute";

    /// <summary>Pause before each of the completion ticks.</summary>
    public const float TickInterval = 0.25f;
    public const int TickCount = 5;

    // a scene missing a clip or source says so once, not at every press
    readonly HashSet<string> reported = new();

    Preferences Prefs => runtime.Preferences;

    /// <summary>
    /// The defaults must be written before the two setters run, because SetSfxVolume can itself
    /// store the effects volume key whose absence marks a first run.
    /// </summary>
    protected override void Awake()
    {
        // no effects volume stored yet: the first run of the game
        if (!Prefs.HasKey(SfxVolumeKey))
        {
            Prefs.SetFloat(SfxVolumeKey, 0.5f);
            Prefs.SetFloat(MusicVolumeKey, 0.2f);
            Prefs.SetInt(MusicMuteKey, 0);
            Prefs.SetInt(SfxMuteKey, 0);
        }
        SetMusicVolume();
        SetSfxVolume();
        waitForTick = new WaitForSeconds(TickInterval);
    }

    protected override void Start()
    {
        total_SC_sounds = StepComplete_Clips?.Length ?? 0;
        total_LC_sounds = LevelComplete_Clips?.Length ?? 0;
        total_pain_sounds = pain_Clips?.Length ?? 0;
    }

    public void SetMusicVolume()
    {
        Prefs.SetFloat(MusicVolumeKey, music_volume);
        if (music_Source != null) music_Source.volume = music_volume;
        if (Prefs.GetInt(MusicMuteKey) == 1) MuteMusic();
        else UnMuteMusic();
    }

    /// <summary>
    /// While muted, the stored volume is left as it was; only the unmuted branch saves sfx_volume.
    /// </summary>
    public void SetSfxVolume()
    {
        if (Prefs.GetInt(SfxMuteKey) == 1)
        {
            MuteSfx();
        }
        else
        {
            Prefs.SetFloat(SfxVolumeKey, sfx_volume);
            UnMuteSfx();
        }
    }

    public void MuteMusic()
    {
        if (music_Source != null) music_Source.mute = true;
        // musicOff guards the pair: without it musicOn is not touched either, though the mute and
        // the preference still take effect. The effects pair is guarded by sfxOn instead.
        if (musicOff != null)
        {
            musicOff.SetActive(true);
            musicOn?.SetActive(false);
        }
        Prefs.SetInt(MusicMuteKey, 1);
    }

    public void UnMuteMusic()
    {
        if (music_Source != null) music_Source.mute = false;
        if (musicOff != null)
        {
            musicOff.SetActive(false);
            musicOn?.SetActive(true);
        }
        Prefs.SetInt(MusicMuteKey, 0);
    }

    public void MuteSfx()
    {
        if (sfx_Source != null) sfx_Source.mute = true;
        if (sfxOn != null)
        {
            sfxOff?.SetActive(true);
            sfxOn.SetActive(false);
        }
        Prefs.SetInt(SfxMuteKey, 1);
        // Mirrors the stored flag for other readers. Silence comes from the source's mute, as
        // PlayOnce does not test this field.
        isMute_sfx = true;
    }

    public void UnMuteSfx()
    {
        if (sfx_Source != null) sfx_Source.mute = false;
        if (sfxOn != null)
        {
            sfxOff?.SetActive(false);
            sfxOn.SetActive(true);
        }
        Prefs.SetInt(SfxMuteKey, 0);
        isMute_sfx = false;
    }

    public void PlayRandomStepCompleteSound() => PlayRandom(StepComplete_Clips, nameof(StepComplete_Clips));
    public void PlayRandomLevelCompleteSound() => PlayRandom(LevelComplete_Clips, nameof(LevelComplete_Clips));
    public void PlayRandomPainSound() => PlayRandom(pain_Clips, nameof(pain_Clips));

    public void PlayButtonClickSound()
    {
        // Refreshes the field that PlayOnce passes on, so later calls that do not read the
        // preference, such as PlayFailSound, use this volume too.
        sfx_volume = Prefs.GetFloat(SfxVolumeKey);
        PlayOnce(ButtonClick_sound, nameof(ButtonClick_sound));
    }

    public void PlayCompleteSound() => PlayOnce(Complete_sound, nameof(Complete_sound));
    public void PlayTaskCompleteSound() => PlayOnce(taskComplete_sound, nameof(taskComplete_sound));
    public void PlayFailSound() => PlayOnce(Fail_sound, nameof(Fail_sound));
    public void PlayWelcomeSfx() => PlayOnce(Welcome_Clip, nameof(Welcome_Clip));

    /// <summary>Starts the completion ticks on this component.</summary>
    public void PlayTickMarkSounOnComplete() => StartCoroutine(PlayTickSound());

    /// <summary>The completion ticks: five, a quarter second apart, on game time.</summary>
    public IEnumerator PlayTickSound()
    {
        // Covers a call made before Awake has created the shared wait.
        waitForTick ??= new WaitForSeconds(TickInterval);
        for (int i = 0; i < TickCount; i++)
        {
            // Waiting comes before playing, so the ticks fall at about 0.25, 0.5, 0.75, 1.0 and
            // 1.25 seconds after the start.
            yield return waitForTick;
            PlayOnce(tick_sound, nameof(tick_sound));
        }
    }

    void PlayRandom(AudioClip?[]? clips, string listName)
    {
        sfx_volume = Prefs.GetFloat(SfxVolumeKey);
        if (clips == null || clips.Length == 0)
        {
            ReportOnce(listName, "has no clips");
            return;
        }
        // A chosen entry may be null; PlayOnce then reports it under the list's name and plays
        // nothing.
        PlayOnce(clips[runtime.Random.Next(clips.Length)], listName);
    }

    void PlayOnce(AudioClip? clip, string what)
    {
        if (sfx_Source == null)
        {
            ReportOnce(nameof(sfx_Source), "is not set");
            return;
        }
        if (clip == null)
        {
            ReportOnce(what, "has no clip");
            return;
        }
        sfx_Source.PlayOneShot(clip, sfx_volume);
    }

    void ReportOnce(string field, string problem)
    {
        // Add returns false for a name already in the set. The key is the field alone, so an empty
        // list and a null entry in that same list share one message per component.
        if (!reported.Add(field)) return;
        runtime.Log.Error($"SoundManager on '{gameObject.name}': {field} {problem}; that sound is skipped");
    }
}
