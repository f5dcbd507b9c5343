using System.Collections;
using System.Diagnostics;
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
            if (angle > 360f) angle -= 360f;
        }
    }

    sealed class Pulser : Component
    {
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
            o.transform.localPosition = new Vector3(i % 50 * 0.2f - 5f, i / 50 * 0.2f - 4f, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingOrder = i % 7;
            o.AddComponent<Spinner>();
            var p = o.AddComponent<Pulser>();
            p.StartCoroutine(p.Beat());
            AddLoopingTween(o);
        }

        // warm up: first frames start components and fill caches
        for (int i = 0; i < 120; i++) runtime.Tick(1f / 60f);

        var samples = new double[frames];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            runtime.Tick(1f / 60f);
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(samples);
        return new Result(samples[frames / 2], allocated / frames, objects, frames);
    }

    static void AddLoopingTween(SceneObject o) => BenchTweens.AddLoop(o);
}
