/*
 * Builds a grid of circle and box colliders in a fresh headless runtime, then lets FrameSampler
 * tick it and time it. Each object's Drifter sways it sideways every frame, so neighbours meet and
 * part and the enter and exit paths carry real work.
 */
using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>
/// Ticks a headless scene of moving colliders (a level's worth and more) that keep touching and parting,
/// and reports the median frame time and bytes allocated per frame in steady state.
/// </summary>
public static class CollisionBenchmark
{
    sealed class Drifter : Component, ICollisionHandler2D
    {
        public float phase;
        public int touches;
        protected internal override void Update()
        {
            phase += Time.deltaTime;
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X + MathF.Sin(phase * 2f) * 0.02f, p.Y, 0);
        }
        public void OnTriggerEnter2D(Collider2D other) => touches++;
        public void OnTriggerExit2D(Collider2D other) { }
    }

    public readonly record struct Result(double medianMicroseconds, long allocatedBytesPerFrame, int colliders, int frames, long touches);

    public static Result Run(int colliders = 200, int frames = 2000)
    {
        var runtime = new Runtime(new HeadlessPlatform());
        var drifters = new Drifter[colliders];
        for (int i = 0; i < colliders; i++)
        {
            var o = new SceneObject("collider" + i);
            // Twenty to a row, 0.45 apart: i = 25 is column 5, row 1, at (-2.25, -3.55). A circle
            // (0.25) beside a box (half of 0.4) reaches exactly 0.45, so a slight drift decides
            // contact.
            o.transform.localPosition = new Vector3(i % 20 * 0.45f - 4.5f, i / 20 * 0.45f - 4f, 0);
            if (i % 3 == 0) o.AddComponent<CircleCollider2D>().radius = 0.25f;
            else o.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
            var d = o.AddComponent<Drifter>();
            // Staggered phases keep neighbours from swaying in step, which would leave their gaps
            // unchanged.
            d.phase = i * 0.37f;
            drifters[i] = d;
        }

        var sample = FrameSampler.Measure(runtime, frames, warmup: 240);
        // Both sides of a pair count its enter.
        long touches = 0;
        for (int i = 0; i < drifters.Length; i++) touches += drifters[i].touches;
        return new Result(sample.medianMicroseconds, sample.allocatedBytesPerFrame, colliders, frames, touches);
    }
}
