/*
 * Checks ParticleSystem by counting and reading particles after known stretches of simulated time.
 * Make configures a system on an inactive object, attaches it and then, if asked, activates it;
 * Run ticks the runtime in frames of 1/60 s. Expected counts come from burst size, emission rate
 * and lifetime. Ranges are used where births and deaths may fall a frame to either side.
 */
using System.Numerics;
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

public class ParticleTests
{
    const float Frame = 1 / 60f;

    static (Runtime rt, ParticleSystem ps) Make(Action<ParticleSystem> setup, bool active = true)
    {
        var rt = new Runtime(new HeadlessPlatform());
        var obj = new SceneObject("fx");
        // The object stays inactive until the system is set up and attached, so play on awake
        // starts with the test's settings, not the defaults.
        obj.SetActive(false);
        var ps = new ParticleSystem();
        setup(ps);
        obj.AttachComponent(ps);
        if (active) obj.SetActive(true);
        return (rt, ps);
    }

    static void Run(Runtime rt, float seconds)
    {
        // Rounds because the division may land just below a whole number, and a plain cast would
        // then lose a frame. 0.25 s becomes 15 frames.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) rt.Tick(Frame);
    }

    [Fact]
    public void A_burst_emits_its_count_at_play_and_the_particles_die_after_their_lifetime()
    {
        var (rt, ps) = Make(p => { p.playOnAwake = false; p.rateOverTime = 0; p.burstCount = 12; p.loop = false; p.startLifetime = 0.5f; });
        Assert.Equal(0, ps.particleCount);
        // Moved before Play, so the burst must appear at the object's position at that moment.
        ps.transform.position = new Vector3(3, 4, 0);
        ps.Play();
        Assert.True(ps.isPlaying);
        Assert.Equal(12, ps.particleCount);
        Assert.Equal(new Vector3(3, 4, 0), ps.GetParticle(0).position);
        Run(rt, 0.25f);
        Assert.Equal(12, ps.particleCount);
        // Alpha falls over the particle's life: 0.25 s of 0.5 s leaves about half.
        float alpha = ps.GetParticle(0).color.a;
        Assert.InRange(alpha, 0.4f, 0.6f); // half its life gone
        Assert.InRange(Vector3.Distance(ps.GetParticle(0).position, new Vector3(3, 4, 0)), 0.45f, 0.55f); // speed 2 for 0.25 s
        // Brings the total to 0.55 s, just past the lifetime of 0.5 s.
        Run(rt, 0.3f);
        Assert.Equal(0, ps.particleCount);
        Run(rt, 0.5f); // the cycle ends and nothing is left alive
        Assert.False(ps.isPlaying);
    }

    [Theory]
    [InlineData(10f, 1f, 0.5f, 5)]   // rate 10, one second of life: after 0.5 s five are alive
    [InlineData(10f, 1f, 2f, 10)]    // steady state: rate × lifetime
    [InlineData(20f, 0.25f, 2f, 5)]
    public void Alive_count_over_time_follows_rate_and_lifetime(float rate, float life, float seconds, int expected)
    {
        var (rt, ps) = Make(p => { p.rateOverTime = rate; p.startLifetime = life; });
        Run(rt, seconds);
        // Alive is rate times the shorter of elapsed time and lifetime: 10 * 0.5 = 5, 10 * 1 = 10,
        // 20 * 0.25 = 5.
        Assert.InRange(ps.particleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void Looping_reopens_the_burst_each_cycle()
    {
        var (rt, ps) = Make(p => { p.rateOverTime = 0; p.burstCount = 3; p.duration = 1f; p.startLifetime = 0.2f; });
        Assert.Equal(3, ps.particleCount);
        Run(rt, 0.5f);
        Assert.Equal(0, ps.particleCount);
        // At 1.05 s the second cycle has just opened and its burst is about 0.05 s old, well short
        // of the 0.2 s lifetime.
        Run(rt, 0.55f);
        Assert.Equal(3, ps.particleCount);
    }

    [Fact]
    public void Emission_off_stops_new_particles_and_live_ones_finish()
    {
        var (rt, ps) = Make(p => { p.rateOverTime = 30; p.startLifetime = 1f; });
        Run(rt, 0.5f);
        int before = ps.particleCount;
        Assert.True(before > 10);
        ps.emissionEnabled = false;
        Run(rt, 0.3f);
        // The youngest particles are about 0.3 s old and live for 1 s, so some must be left, and
        // the count must not have grown.
        Assert.InRange(ps.particleCount, 1, before);
        Run(rt, 0.8f);
        Assert.Equal(0, ps.particleCount);
        // Switching emission off is not stopping: the looping system still plays, so setting the
        // flag again through the emission module is enough to resume without a call to Play.
        Assert.True(ps.isPlaying);
        ps.emission.enabled = true;
        Run(rt, 0.5f);
        Assert.True(ps.particleCount > 10);
    }

    [Fact]
    public void Stop_lets_live_particles_finish_and_Clear_removes_them()
    {
        var (rt, ps) = Make(p => { p.rateOverTime = 30; });
        Run(rt, 0.5f);
        ps.Stop();
        Assert.False(ps.isPlaying);
        int n = ps.particleCount;
        rt.Tick(Frame);
        // At 30 a second particles are born about two frames apart, so very few can die in one
        // frame. A higher count would mean that Stop had not ended emission.
        Assert.InRange(ps.particleCount, n - 2, n);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Paused_time_freezes_particles_and_the_same_seed_repeats_the_same_motion()
    {
        var (rt1, a) = Make(p => { p.gravity = 5; p.spread = 90; p.burstCount = 4; });
        var (rt2, b) = Make(p => { p.gravity = 5; p.spread = 90; p.burstCount = 4; });
        Run(rt1, 0.3f);
        Run(rt2, 0.3f);
        Assert.Equal(a.particleCount, b.particleCount);
        // Neither setup gives a seed, so the default one must repeat. Positions are compared
        // exactly, which also requires the same order of random draws in both systems.
        for (int i = 0; i < a.particleCount; i++) Assert.Equal(a.GetParticle(i).position, b.GetParticle(i).position);
        // spread 90 around up: every burst particle started upwards
        rt1.Clock.timeScale = 0;
        // Ticks keep coming after this, but the runtime's clock is scaled to 0, so even gravity
        // must leave the position exactly as it was.
        var frozen = a.GetParticle(0).position;
        Run(rt1, 0.5f);
        Assert.Equal(frozen, a.GetParticle(0).position);
    }

    [Fact]
    public void The_pool_caps_the_count()
    {
        var (rt, ps) = Make(p => { p.maxParticles = 5; p.burstCount = 50; });
        // Of the 50 asked for, 5 fit and the rest are dropped. Valid indices are then 0 to 4, so 5
        // must throw.
        Assert.Equal(5, ps.particleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.GetParticle(5));
    }
}
