using System.Globalization;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Audio;

/// <summary>
/// <c>sounds render DIR</c>: synthesises every sound of the content's <c>sounds</c> folder, the music
/// loop included, exactly as the game plays it, and writes each to DIR as a WAV file, so the sounds can
/// be listened to and measured without an audio device.
/// </summary>
public static class SoundRender
{
    /// <summary>One rendered sound: its name (the file name without .yaml), its description and samples.</summary>
    public sealed record Rendered(string Name, SoundDescription Sound, short[] Samples, string WavPath);

    public static int Run(string contentRoot, string outDir, TextWriter output, TextWriter errors)
    {
        List<Rendered> done;
        try { done = RenderAll(contentRoot, outDir); }
        catch (Exception ex) when (ex is SoundFormatException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"sounds render: {ex.Message}");
            return 1;
        }
        var ci = CultureInfo.InvariantCulture;
        foreach (var r in done)
        {
            var m = SoundMeasure.Of(r.Samples, SoundSynth.DefaultSampleRate);
            output.WriteLine(string.Format(ci, "{0}: {1:0.000} s{2}, peak {3:0.0} dBFS, rms {4:0.0} dBFS -> {5}",
                r.Name, r.Sound.Duration, r.Sound.Loop ? " (loop)" : "", m.PeakDb, m.RmsDb, r.WavPath));
        }
        output.WriteLine($"{done.Count} sounds rendered");
        return 0;
    }

    /// <summary>Renders every <c>sounds/*.yaml</c> in name order into <paramref name="outDir"/> (made if missing).</summary>
    public static List<Rendered> RenderAll(string contentRoot, string outDir)
    {
        var soundsDir = Path.Combine(contentRoot, "sounds");
        if (!Directory.Exists(soundsDir)) throw new IOException($"no sounds folder in {contentRoot}");
        Directory.CreateDirectory(outDir);
        var files = Directory.GetFiles(soundsDir, "*.yaml");
        Array.Sort(files, StringComparer.Ordinal);
        var list = new List<Rendered>(files.Length);
        foreach (var file in files)
        {
            var sound = SoundDescription.Load(file);
            var samples = SoundSynth.Render(sound);
            var name = Path.GetFileNameWithoutExtension(file);
            var wav = Path.Combine(outDir, name + ".wav");
            File.WriteAllBytes(wav, WavFile.Encode(samples, SoundSynth.DefaultSampleRate));
            list.Add(new Rendered(name, sound, samples, wav));
        }
        return list;
    }
}

/// <summary>Level measurements of 16-bit samples, in decibels of full scale.</summary>
public readonly record struct SoundMeasure(double PeakDb, double RmsDb, double LoudestWindowDb)
{
    /// <summary>Window of the loudness measure: about a syllable, so a short click is judged by its own burst.</summary>
    public const double WindowSeconds = 0.05;

    public static SoundMeasure Of(ReadOnlySpan<short> samples, int rate)
    {
        double peak = 0, sum = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double v = samples[i] / 32768.0;
            peak = Math.Max(peak, Math.Abs(v));
            sum += v * v;
        }
        int window = Math.Max(1, (int)(rate * WindowSeconds));
        double best = 0, run = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double v = samples[i] / 32768.0;
            run += v * v;
            if (i >= window) { double o = samples[i - window] / 32768.0; run -= o * o; }
            best = Math.Max(best, run / Math.Min(window, i + 1));
        }
        return new SoundMeasure(Db(peak), Db(Math.Sqrt(sum / Math.Max(1, samples.Length))), Db(Math.Sqrt(best)));
    }

    static double Db(double amplitude) => amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);
}
