using System.Collections.Concurrent;

namespace PocketClinic.Desktop.Art;

/// <summary>
/// Background threads that turn (sprite, size) requests into pixels through the loader and its disk cache,
/// so the main thread only uploads. Requests are taken newest first: the size a sprite is wanted at now
/// matters more than the sizes a zoom passed through. The pixels made and not yet freed (uploaded, or dropped)
/// stay within <see cref="InFlightBytes"/>: a worker waits for room before it starts a picture, so a scene that
/// asks for fifty pictures at once never holds fifty pictures' pixels, and a picture bigger than the room is made
/// alone.
/// </summary>
public sealed class RasterWorkers : IDisposable
{
    /// <summary>
    /// A finished picture: Width × Height is the picture's full size, Part what of it the pixels hold. A request that
    /// allowed a size nearby may be served by another size than the one asked (<see cref="Asked"/>).
    /// </summary>
    public readonly record struct Done(string Path, int Width, int Height, RgbaImage Pixels, bool Wanted, ArtRegion Part = default, ArtSize Asked = default)
    {
        public ArtSize Served => new(Width, Height, Part);
    }

    readonly SpriteArt art;
    readonly object gate = new();
    readonly List<(string path, int w, int h, ArtRegion part, bool wanted, SizeServing serving)> waiting = new();
    readonly ConcurrentQueue<Done> done = new();
    readonly List<(string path, int w, int h, ArtRegion part)> superseded = new();
    readonly Thread[] threads;
    bool stopping;
    int busy;
    long outstanding;
    volatile bool starved;

    /// <summary>Pixels made and not freed yet, at most (beyond one picture bigger than this, made alone).</summary>
    public const long DefaultInFlightBytes = 8L << 20;

    public RasterWorkers(SpriteArt art, int threadCount, long inFlightBytes = DefaultInFlightBytes)
    {
        this.art = art;
        InFlightBytes = inFlightBytes;
        threads = new Thread[Math.Max(1, threadCount)];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = "art raster " + i, Priority = ThreadPriority.BelowNormal };
            threads[i].Start();
        }
    }

    public long InFlightBytes { get; }

    /// <summary>
    /// Run on a worker when the last picture of a burst is made (nothing waiting, no worker busy): making pictures
    /// leaves the C heap with free pages (Skia's buffers, the compiler's when the drawing code was loaded anew).
    /// </summary>
    public Action? WhenDrained { get; init; }

    /// <summary>Bytes of pixels being made or made and not freed yet.</summary>
    public long OutstandingBytes
    {
        get { lock (gate) return outstanding; }
    }

    /// <summary>
    /// A worker has a picture to make and no room for its pixels: what the main thread holds only in case (pictures
    /// made ahead) should go back to the disk cache.
    /// </summary>
    public bool Starved => starved;

    /// <summary>Two, or one on a two-core machine: the main thread and the GL driver keep theirs.</summary>
    public static int DefaultThreads => Environment.ProcessorCount > 2 ? 2 : 1;

    /// <summary>
    /// Queues a picture; <paramref name="wanted"/> marks one being drawn now in a stand-in size, <paramref name="serving"/>
    /// what other size the disk cache holds may serve it (<see cref="SpriteArt.LoadNearby"/>).
    /// </summary>
    public void Request(string path, int width, int height, bool wanted, ArtRegion part = default, SizeServing serving = SizeServing.AsAsked)
    {
        lock (gate)
        {
            // a zoom asks for one size after another: only the latest size of a picture on screen is still wanted
            if (wanted)
                for (int i = waiting.Count - 1; i >= 0; i--)
                    if (waiting[i].wanted && waiting[i].path == path)
                    {
                        superseded.Add((path, waiting[i].w, waiting[i].h, waiting[i].part));
                        waiting.RemoveAt(i);
                    }
            waiting.Add((path, width, height, part, wanted, serving));
            Monitor.Pulse(gate);
        }
    }

    /// <summary>A queued picture is drawn now after all: it goes ahead of the pictures made only in case.</summary>
    public void Promote(string path, int width, int height, ArtRegion part = default)
    {
        lock (gate)
        {
            for (int i = waiting.Count - 1; i >= 0; i--)
            {
                var w = waiting[i];
                if (w.wanted || w.path != path || w.w != width || w.h != height || w.part != part) continue;
                // drawn now: a size far from it will not do
                waiting[i] = w with { wanted = true, serving = w.serving == SizeServing.AnyCachedSize ? SizeServing.Nearby : w.serving };
                return;
            }
        }
    }

    /// <summary>Finished pictures not taken yet.</summary>
    public int DeliveredCount => done.Count;

    /// <summary>A finished picture, if any (main thread).</summary>
    public bool TryTake(out Done result) => done.TryDequeue(out result);

    /// <summary>A request dropped for a newer size of the same picture, if any (main thread): it will not be delivered.</summary>
    public bool TryTakeSuperseded(out (string path, int w, int h, ArtRegion part) request)
    {
        lock (gate)
        {
            if (superseded.Count == 0)
            {
                request = default;
                return false;
            }
            request = superseded[^1];
            superseded.RemoveAt(superseded.Count - 1);
            return true;
        }
    }

    void Work()
    {
        while (true)
        {
            (string path, int w, int h, ArtRegion part, bool wanted, SizeServing serving) job;
            long bytes;
            lock (gate)
            {
                while (true)
                {
                    if (stopping) return;
                    if (waiting.Count > 0)
                    {
                        // what is drawn in a stand-in size goes first, then the newest
                        int pick = waiting.Count - 1;
                        for (int i = waiting.Count - 1; i >= 0; i--)
                            if (waiting[i].wanted) { pick = i; break; }
                        job = waiting[pick];
                        bytes = job.part.ByteCount(job.w, job.h);
                        if (outstanding == 0 || outstanding + bytes <= InFlightBytes)
                        {
                            waiting.RemoveAt(pick);
                            outstanding += bytes;
                            busy++;
                            starved = false;
                            break;
                        }
                        starved = true;
                    }
                    Monitor.Wait(gate);
                }
            }
            RgbaImage pixels;
            var asked = new ArtSize(job.w, job.h, job.part);
            var served = asked;
            try
            {
                pixels = art.LoadNearby(job.path, asked, job.serving, out served);
            }
            catch
            {
                Release(bytes);
                lock (gate) busy--;
                throw;
            }
            // a size served from nearby can be bigger than the room taken for the one asked: it counts as it is
            long extra = pixels.ByteCount - bytes;
            if (extra > 0)
            {
                lock (gate) outstanding += extra;
                bytes += extra;
            }
            pixels.WhenFreed(() => Release(bytes));
            done.Enqueue(new Done(job.path, served.Width, served.Height, pixels, job.wanted, served.Part, asked));
            bool drained;
            lock (gate) drained = --busy == 0 && waiting.Count == 0;
            if (drained) WhenDrained?.Invoke();
        }
    }

    void Release(long bytes)
    {
        lock (gate)
        {
            outstanding -= bytes;
            Monitor.PulseAll(gate);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        foreach (var t in threads) t.Join(TimeSpan.FromSeconds(2));
    }
}
