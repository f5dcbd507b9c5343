/*
 * Fills one runtime with objects that each draw a sprite, advance an angle, run a coroutine and
 * loop a tween, then hands it to FrameSampler for timing. Every object carries the same
 * components, so the load grows with the object count. The call returns only after the warm-up and
 * the measured frames have run.
 */
using System.Collections;
using System.Numerics;

namespace PocketClinic.Engine;

/// <summary>
/// Ticks a busy headless scene and reports the median frame time and the bytes allocated per frame
/// in steady state.
/// </summary>
public static class EngineBenchmark
{
    sealed class Spinner : Component
    {
        float angle;
        protected internal override void Update()
        {
            angle += Time.deltaTime * 90f;
            // One subtraction is enough while a step stays under 360; a 1/60 s frame adds 1.5.
            if (angle > 360f) angle -= 360f;
        }
    }

    sealed class Pulser : Component
    {
        /// <summary>
        /// One instance shared by all pulsers, so a beat creates no new wait object.
        /// </summary>
        static readonly WaitForSeconds wait = new(0.1f);
        public int beats;
        public IEnumerator Beat()
        {
            while (true)
            {
                beats++;
                yield return wait;
                yield return null;
            }
        }
    }

    public readonly record struct Result(double medianMicroseconds, long allocatedBytesPerFrame, int objects, int frames);

    public static Result Run(int objects = 2000, int frames = 2000)
    {
        var runtime = new Runtime(new HeadlessPlatform());
        var sprite = new Sprite("sprites/bench.svg", 64, 64);
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject("bench" + i);
            // Fifty columns, 0.2 apart, filled row by row: i = 51 lands at x = -4.8, y = -3.8.
            o.transform.localPosition = new Vector3(i % 50 * 0.2f - 5f, i / 50 * 0.2f - 4f, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = i % 7;
            o.AddComponent<Spinner>();
            var p = o.AddComponent<Pulser>();
            p.StartCoroutine(p.Beat());
            AddLoopingTween(o);
        }

        // the warm-up starts components and fills caches
        var sample = FrameSampler.Measure(runtime, frames, warmup: 120);
        return new Result(sample.medianMicroseconds, sample.allocatedBytesPerFrame, objects, frames);
    }

    static void AddLoopingTween(SceneObject o) => BenchTweens.AddLoop(o);
}
