/*
 * Checks when component callbacks, scheduled calls and coroutines run as a Runtime is ticked, and
 * how an AudioSource drives its output. Recorder writes its callbacks to one static log, so the
 * order across several objects can be compared as a single list. Tests replace that log after
 * making their runtime and clear it between phases. Frames advance by explicit ticks of 1/60 s,
 * which makes the timing exact enough to count.
 */
using System.Collections;
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders, so a test that uses it has to start with a new list or it would
        /// see entries from an earlier test.
        /// </summary>
        public static List<string> Log = new();
        public string id = "";
        protected internal override void Awake() => Log.Add(id + ":Awake");
        protected internal override void OnEnable() => Log.Add(id + ":OnEnable");
        protected internal override void Start() => Log.Add(id + ":Start");
        protected internal override void Update() => Log.Add(id + ":Update");
        protected internal override void LateUpdate() => Log.Add(id + ":LateUpdate");
        protected internal override void OnDisable() => Log.Add(id + ":OnDisable");
        protected internal override void OnDestroy() => Log.Add(id + ":OnDestroy");
        public void Ping() => Log.Add(id + ":Ping");
        /// <summary>
        /// Logs first and waits afterwards, so a tick entry appears as soon as the routine is
        /// stepped. It has no end of its own and runs until something stops it.
        /// </summary>
        public IEnumerator Loop()
        {
            while (true)
            {
                Log.Add(id + ":tick");
                yield return new WaitForSeconds(1f);
            }
        }
    }

    static Runtime NewRuntime() => new(new HeadlessPlatform());

    [Fact]
    public void Lifecycle_order_for_active_and_inactive_creation()
    {
        var rt = NewRuntime();
        Recorder.Log = new();
        var a = new SceneObject("a");
        var ra = new Recorder { id = "a" };
        // The instance is made beforehand and then attached, so its id is already set when Awake
        // writes to the log.
        a.AttachComponent(ra);
        var b = new SceneObject("b");
        // Deactivated before the component is attached, which holds back b's Awake: the first tick
        // logs nothing for b.
        b.SetActive(false);
        b.AttachComponent(new Recorder { id = "b" });
        rt.Tick(1 / 60f);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, Recorder.Log);
        Recorder.Log.Clear();
        b.SetActive(true);
        a.SetActive(false);
        rt.Tick(1 / 60f);
        // Awake and OnEnable run inside SetActive, as they come before a's OnDisable. Start waits
        // for the tick, and a gets no Update because it was switched off before the frame.
        Assert.Equal(new[] { "b:Awake", "b:OnEnable", "a:OnDisable", "b:Start", "b:Update", "b:LateUpdate" }, Recorder.Log);
        Recorder.Log.Clear();
        // Destroy just marks the object: b still gets a full Update and LateUpdate in the next
        // tick, and is disabled and destroyed after them.
        Component.Destroy(b);
        Assert.False(b.IsDestroyed);
        rt.Tick(1 / 60f);
        Assert.Equal(new[] { "b:Update", "b:LateUpdate", "b:OnDisable", "b:OnDestroy" }, Recorder.Log);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Scheduled_calls_survive_deactivation_but_routines_stop_and_resume()
    {
        var rt = NewRuntime();
        Recorder.Log = new();
        var a = new SceneObject("a");
        var r = new Recorder { id = "a" };
        a.AttachComponent(r);
        // The enumerator is kept so that the same one can be started again later and go on from
        // where it stopped.
        var loop = r.Loop();
        r.StartCoroutine(loop);
        r.Invoke(nameof(Recorder.Ping), 0.5f);
        Recorder.Log.Clear();
        a.SetActive(false);
        for (int i = 0; i < 120; i++) rt.Tick(1 / 60f);
        // In two seconds the call due at 0.5 s fires although the object is inactive. The
        // routine's one-second wait also runs out, yet no tick entry appears, so the routine
        // really has stopped.
        Assert.Equal(new[] { "a:Ping" }, Recorder.Log.Where(s => !s.EndsWith("Disable", StringComparison.Ordinal)).ToArray());
        a.SetActive(true);
        Recorder.Log.Clear();
        r.StartCoroutine(loop); // resumes after its wait: the next tick comes at once
        // No tick runs in between: StartCoroutine itself steps the routine up to its next yield.
        Assert.Equal("a:tick", Recorder.Log.Last());
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_work()
    {
        var rt = NewRuntime();
        Recorder.Log = new();
        var a = new SceneObject("a");
        var r = new Recorder { id = "a" };
        a.AttachComponent(r);
        r.Invoke(nameof(Recorder.Ping), 0.1f);
        Time.timeScale = 0f;
        for (int i = 0; i < 60; i++) rt.Tick(1 / 60f);
        Assert.DoesNotContain("a:Ping", Recorder.Log);
        // Sixty frames pass with scaled time stuck at 0, while real time reaches 1 second.
        Assert.Equal(0f, Time.time);
        Assert.Equal(1f, Time.realtimeSinceStartup, 3);
        Time.timeScale = 1f;
        // Seven frames are about 0.117 s, just past the 0.1 s delay, which starts to count down
        // once time moves again.
        for (int i = 0; i < 7; i++) rt.Tick(1 / 60f);
        Assert.Contains("a:Ping", Recorder.Log);
    }

    [Fact]
    public void Euler_angles_read_back_in_range()
    {
        NewRuntime();
        var o = new SceneObject("o");
        o.transform.localEulerAngles = new System.Numerics.Vector3(0, 0, -30);
        Assert.Equal(330f, o.transform.localEulerAngles.Z, 3);
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// Stands in for the sound device: a voice stays in the dictionary with its latest volume until
    /// Stop removes it, so clips do not end by themselves.
    /// </summary>
    sealed class Recording : IAudioOutput
    {
        public readonly Dictionary<int, float> volumes = new();
        int next = 1;
        public int Play(AudioClip clip, float volume, bool loop) { volumes[next] = volume; return next++; }
        public void SetVolume(int voice, float volume) => volumes[voice] = volume;
        public void Stop(int voice) => volumes.Remove(voice);
        public bool IsPlaying(int voice) => volumes.ContainsKey(voice);
    }

    [Fact]
    public void Muting_a_source_silences_its_one_shots_and_its_clip()
    {
        var rt = new Runtime(new HeadlessPlatform());
        var audio = new Recording();
        rt.Audio = audio;
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.clip = new AudioClip("sounds/music", 10f);
        src.volume = 0.8f;
        src.Play();
        src.PlayOneShot(new AudioClip("sounds/click", 1f), 0.5f);
        // The one-shot's volume is scaled by the source's: 0.8 * 0.5 = 0.4.
        Assert.Equal(new[] { 0.8f, 0.4f }, audio.volumes.Values.ToArray());
        src.mute = true;
        // Muting sets the running voices to volume 0 but does not stop them, so both are still in
        // the dictionary.
        Assert.All(audio.volumes.Values, v => Assert.Equal(0f, v));
        src.PlayOneShot(new AudioClip("sounds/click", 1f));
        // The count stays at 2, so a one-shot on a muted source starts no voice.
        Assert.Equal(2, audio.volumes.Count);
    }
}
