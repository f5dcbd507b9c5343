/*
 * Runs SoundManager on a headless Runtime whose audio output is swapped for a recorder, so a test
 * can read which clip was started, how loud and at what game time. The constructor builds
 * platform, runtime and recorder over a data folder of the test's own; Restart builds them again
 * over the same folder, so only stored preferences carry over. NewSoundManager then creates the
 * sources and indicators and attaches the manager last. A test that needs a preference in force at
 * start-up has to store it before that call.
 */
using PocketClinic.Engine;

namespace PocketClinic.Game.Tests;

public sealed class SoundTests : IDisposable
{
    /// <summary>Remembers every sound started, with its volume and the game time it started at.</summary>
    sealed class RecordingAudio : IAudioOutput
    {
        readonly Runtime rt;
        public RecordingAudio(Runtime rt) => this.rt = rt;
        public readonly List<(string clip, float volume, double at)> Played = new();
        /// <summary>
        /// Counts up from 1, so no two sounds of one recorder share a voice number.
        /// </summary>
        int next = 1;
        public int Play(AudioClip clip, float volume, bool loop)
        {
            // The time is the game clock's at the moment of the call, so the tick test can
            // subtract its own start time from it.
            Played.Add((clip.path, volume, rt.Clock.time));
            return next++;
        }
        public void SetVolume(int voice, float volume) { }
        public void Stop(int voice) { }
        public bool IsPlaying(int voice) => false;
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the fresh GUID keeps preferences
    /// from leaking between tests, even when they run in parallel.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "pc-sound-" + Guid.NewGuid().ToString("N"));
    Runtime rt;
    RecordingAudio audio;
    HeadlessPlatform platform;

    /// <summary>
    /// The recorder keeps only a clip's path, so paths must stay distinct for the tests to tell
    /// sounds apart.
    /// </summary>
    static readonly AudioClip Click = new("sounds/click", 0.1f);
    static readonly AudioClip Tick = new("sounds/tick", 0.05f);
    static readonly AudioClip Fanfare = new("sounds/fanfare", 1f);
    static readonly AudioClip[] Pains = { new("sounds/pain1", 0.3f), new("sounds/pain2", 0.3f), new("sounds/pain3", 0.3f) };

    public SoundTests()
    {
        platform = new HeadlessPlatform(dataDir);
        rt = new Runtime(platform);
        // The recorder needs the runtime for its clock, so it is built second and then plugged in
        // before any sound can start.
        audio = new RecordingAudio(rt);
        rt.Audio = audio;
    }

    public void Dispose()
    {
        // A failed clean-up must not fail the test. DirectoryNotFoundException is an IOException
        // too, so a folder that was never created is also accepted.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    // A new run of the game on the same data folder.
    void Restart()
    {
        // The same dataDir is what makes this a restart; the recorder is new as well, so Played
        // starts empty again.
        platform = new HeadlessPlatform(dataDir);
        rt = new Runtime(platform);
        audio = new RecordingAudio(rt);
        rt.Audio = audio;
    }

    sealed class Rig
    {
        public required SoundManager sound;
        public required AudioSource music;
        public required AudioSource sfx;
        /// <summary>
        /// These stay null when the rig is built with indicators set to false.
        /// </summary>
        public SceneObject? musicOn, musicOff, sfxOn, sfxOff;
    }

    static Rig NewSoundManager(float musicVolume = 0.3f, float sfxVolume = 0.8f, bool indicators = true)
    {
        var root = new SceneObject("Sound");
        var music = new AudioSource { clip = new AudioClip("sounds/music", 10f), loop = true };
        new SceneObject("Music").AttachComponent(music);
        var sfx = new AudioSource();
        new SceneObject("Sfx").AttachComponent(sfx);
        // The required member has to be given a value before the manager exists; the real one is
        // set just before the rig is returned.
        var rig = new Rig { sound = null!, music = music, sfx = sfx };
        // No level-complete list and no fail sound are set here, and the test of skipped sounds
        // relies on both being absent.
        var sm = new SoundManager
        {
            music_Source = music,
            sfx_Source = sfx,
            music_volume = musicVolume,
            sfx_volume = sfxVolume,
            ButtonClick_sound = Click,
            tick_sound = Tick,
            Complete_sound = Fanfare,
            pain_Clips = Pains,
            StepComplete_Clips = new[] { Fanfare },
        };
        if (indicators)
        {
            rig.musicOn = new SceneObject("MusicOn");
            rig.musicOff = new SceneObject("MusicOff");
            rig.sfxOn = new SceneObject("SfxOn");
            rig.sfxOff = new SceneObject("SfxOff");
            sm.musicOn = rig.musicOn;
            sm.musicOff = rig.musicOff;
            sm.sfxOn = rig.sfxOn;
            sm.sfxOff = rig.sfxOff;
        }
        // The first-run test finds the preferences written without a single Tick, so the manager
        // sets itself up during this call. Sources, volumes and indicators must be in place before
        // it.
        root.AttachComponent(sm);
        rig.sound = sm;
        return rig;
    }

    [Fact]
    public void First_run_stores_the_scene_volumes_and_both_mutes_off()
    {
        // Shows that the folder starts without a stored volume, so the values read below were
        // written by the manager.
        Assert.False(rt.Preferences.HasKey("SfxVolume"));
        var rig = NewSoundManager(musicVolume: 0.3f, sfxVolume: 0.8f);
        var p = rt.Preferences;
        Assert.Equal(0, p.GetInt("MusicMute"));
        Assert.Equal(0, p.GetInt("SfxMute"));
        Assert.True(p.HasKey("MusicMute") && p.HasKey("SfxMute"));
        Assert.Equal(0.3f, p.GetFloat("MusicVolume"));
        // the 0.5 written first is replaced at once
        Assert.Equal(0.8f, p.GetFloat("SfxVolume"));
        Assert.Equal(0.3f, rig.music.volume);
        Assert.False(rig.music.mute);
        Assert.False(rig.sfx.mute);
        Assert.False(rig.sound.isMute_sfx);
        Assert.True(rig.musicOn!.activeSelf && !rig.musicOff!.activeSelf);
        Assert.True(rig.sfxOn!.activeSelf && !rig.sfxOff!.activeSelf);

        // and they are in the preference file for the next run
        Restart();
        // No manager is built after the restart, so the 0.8 can only have come from the data
        // folder.
        Assert.Equal(0.8f, rt.Preferences.GetFloat("SfxVolume"));
    }

    [Fact]
    public void Stored_effects_mute_leaves_the_stored_volume_and_silences_effects()
    {
        // The stored 0.25 differs from the scene's 0.9, so a start-up that overwrote the stored
        // volume would show.
        rt.Preferences.SetFloat("SfxVolume", 0.25f);
        rt.Preferences.SetInt("SfxMute", 1);
        var rig = NewSoundManager(sfxVolume: 0.9f);
        Assert.Equal(0.25f, rt.Preferences.GetFloat("SfxVolume"));
        Assert.True(rig.sound.isMute_sfx);
        Assert.True(rig.sfx.mute);
        Assert.True(rig.sfxOff!.activeSelf && !rig.sfxOn!.activeSelf);
        rig.sound.PlayButtonClickSound();
        // A muted effect never reaches the audio output at all; it is not played at volume zero.
        Assert.Empty(audio.Played);
    }

    [Fact]
    public void Mutes_chosen_in_one_scene_hold_in_the_next_and_after_a_restart()
    {
        rt.Scenes.SetBuildList(new[] { new SceneEntry(1, "Menu", "menu"), new SceneEntry(2, "Gameplay", "gameplay") });
        Rig? built = null;
        // The builder runs for each scene load and overwrites built, so after the second load it
        // holds the Gameplay rig.
        rt.Scenes.Builder = _ => built = NewSoundManager();
        rt.Scenes.LoadNow(rt.Scenes.Resolve("Menu"));
        rt.Tick(1 / 60f);
        built!.sound.MuteMusic();
        built.sound.MuteSfx();

        SceneManager.LoadScene("Gameplay");
        // built is read again only after this tick, so the check holds whether the load happens at
        // once or with the next frame.
        rt.Tick(1 / 60f);
        var gameplay = built!;
        Assert.True(gameplay.music.mute);
        Assert.True(gameplay.sfx.mute);
        Assert.True(gameplay.sound.isMute_sfx);
        Assert.True(gameplay.musicOff!.activeSelf && !gameplay.musicOn!.activeSelf);

        Restart();
        var next = NewSoundManager();
        Assert.True(next.music.mute);
        Assert.True(next.sound.isMute_sfx);
        next.sound.UnMuteMusic();
        Assert.False(next.music.mute);
        Assert.Equal(0, rt.Preferences.GetInt("MusicMute"));
        // Unmuting the music must leave the stored effects mute alone.
        Assert.Equal(1, rt.Preferences.GetInt("SfxMute"));
    }

    /// <summary>
    /// Each row holds the method to call, the preference it writes, the value stored and the name
    /// of the one indicator left showing.
    /// </summary>
    public static IEnumerable<object[]> Switches() => new[]
    {
        new object[] { "MuteMusic", "MusicMute", 1, "MusicOff" },
        new object[] { "UnMuteMusic", "MusicMute", 0, "MusicOn" },
        new object[] { "MuteSfx", "SfxMute", 1, "SfxOff" },
        new object[] { "UnMuteSfx", "SfxMute", 0, "SfxOn" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_sets_its_preference_and_shows_one_indicator(string op, string key, int stored, string shown)
    {
        var rig = NewSoundManager();
        // A first run already stores 0, so an unmute that did nothing would pass unless the sound
        // was muted first.
        if (stored == 0)
        {
            // start from the muted side
            if (key == "MusicMute") rig.sound.MuteMusic();
            else rig.sound.MuteSfx();
        }
        // The method is found by name at run time, so renaming a switch breaks this test without a
        // compile error.
        typeof(SoundManager).GetMethod(op)!.Invoke(rig.sound, null);
        Assert.Equal(stored, rt.Preferences.GetInt(key));
        var pair = key == "MusicMute" ? new[] { rig.musicOn!, rig.musicOff! } : new[] { rig.sfxOn!, rig.sfxOff! };
        // For MuteSfx the shown name is SfxOff, so SfxOn must be inactive and SfxOff active.
        foreach (var o in pair) Assert.Equal(o.name == shown, o.activeSelf);
        var source = key == "MusicMute" ? rig.music : rig.sfx;
        Assert.Equal(stored == 1, source.mute);
        if (key == "SfxMute") Assert.Equal(stored == 1, rig.sound.isMute_sfx);
    }

    [Fact]
    public void Switches_work_without_indicators()
    {
        var rig = NewSoundManager(indicators: false);
        rig.sound.MuteMusic();
        rig.sound.MuteSfx();
        rig.sound.UnMuteSfx();
        Assert.True(rig.music.mute);
        Assert.False(rig.sfx.mute);
        Assert.Empty(platform.Errors);
    }

    [Fact]
    public void Fixed_sounds_play_at_the_scene_volume_until_a_click_reads_the_store()
    {
        // Scene volume is 0.9 and stored volume 0.4. Unmuting does not load the stored value, so
        // the first fanfare plays at 0.9; the click reads 0.4 and leaves it in force for the
        // second fanfare.
        rt.Preferences.SetFloat("SfxVolume", 0.4f);
        rt.Preferences.SetInt("SfxMute", 1);
        var rig = NewSoundManager(sfxVolume: 0.9f);
        rig.sound.UnMuteSfx();
        rig.sound.PlayCompleteSound();
        rig.sound.PlayButtonClickSound();
        rig.sound.PlayCompleteSound();
        Assert.Equal(new[] { ("sounds/fanfare", 0.9f), ("sounds/click", 0.4f), ("sounds/fanfare", 0.4f) },
            audio.Played.ConvertAll(p => (p.clip, p.volume)));
    }

    [Fact]
    public void Random_sounds_come_from_their_list_and_an_empty_list_is_skipped_with_one_line()
    {
        var rig = NewSoundManager();
        rt.Tick(1 / 60f);
        Assert.Equal(3, rig.sound.total_pain_sounds);
        Assert.Equal(0, rig.sound.total_LC_sounds);
        var seen = new HashSet<string>();
        // With an even draw, the chance that 60 picks miss one of the three clips is about 3 ×
        // (2/3)^60, which is negligible.
        for (int i = 0; i < 60; i++) rig.sound.PlayRandomPainSound();
        foreach (var p in audio.Played) seen.Add(p.clip);
        Assert.Equal(new HashSet<string> { "sounds/pain1", "sounds/pain2", "sounds/pain3" }, seen);

        audio.Played.Clear();
        rig.sound.PlayRandomLevelCompleteSound();
        rig.sound.PlayRandomLevelCompleteSound();
        rig.sound.PlayFailSound();
        Assert.Empty(audio.Played);
        // Three calls give two lines: the empty list is reported once however often it is asked
        // for, and the missing fail sound adds its own.
        Assert.Equal(2, platform.Errors.Count);
        Assert.Contains("LevelComplete_Clips", platform.Errors[0]);
        Assert.Contains("Fail_sound", platform.Errors[1]);
    }

    [Fact]
    public void The_tick_routine_plays_five_ticks_a_quarter_second_apart_and_twice_interleaves_ten()
    {
        var rig = NewSoundManager();
        rt.Tick(1 / 60f);
        double start = rt.Clock.time;
        rig.sound.PlayTickMarkSounOnComplete();
        // Twelve frames are 0.2 s, so the second run's ticks fall at 0.45, 0.7, 0.95, 1.2 and
        // 1.45, between those of the first.
        for (int i = 0; i < 12; i++) rt.Tick(1 / 60f);
        rig.sound.PlayTickMarkSounOnComplete();
        // Two more seconds go well past the last tick at 1.45, so a sixth tick from either run
        // would break the count of ten.
        for (int i = 0; i < 120; i++) rt.Tick(1 / 60f);

        var ticks = audio.Played.FindAll(p => p.clip == "sounds/tick");
        Assert.Equal(10, ticks.Count);
        var first = ticks.ConvertAll(p => p.at - start);
        double[] expected = { 0.25, 0.45, 0.5, 0.7, 0.75, 0.95, 1.0, 1.2, 1.25, 1.45 };
        // A wait can only end on a frame, and a frame is about 0.017 s, hence the margin of 0.02.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(first[i], expected[i] - 0.02, expected[i] + 0.02);
    }

    [Fact]
    public void Ticks_halt_while_the_game_is_paused()
    {
        var rig = NewSoundManager();
        rt.Tick(1 / 60f);
        rig.sound.PlayTickMarkSounOnComplete();
        rt.Clock.timeScale = 0f;
        // These 120 frames would be 2 s at normal speed, enough for all five ticks if the wait
        // ignored timeScale.
        for (int i = 0; i < 120; i++) rt.Tick(1 / 60f);
        Assert.Empty(audio.Played);
        rt.Clock.timeScale = 1f;
        // 90 frames are 1.5 s, which covers the fifth tick at 1.25 s.
        for (int i = 0; i < 90; i++) rt.Tick(1 / 60f);
        Assert.Equal(5, audio.Played.Count);
    }
}
