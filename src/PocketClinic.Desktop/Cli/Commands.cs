/*
 * Runs the engine benchmark and the content check, prints their results as lines of text and
 * returns an exit code: the benchmark writes to the console and returns 0 whatever it measured,
 * the check writes to the writer it is given.
 */
using PocketClinic.Desktop.Window;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Cli;

/// <summary>The command-line commands that do not open the game window.</summary>
public static class Commands
{
    public static int BenchEngine()
    {
        var r = EngineBenchmark.Run();
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        Console.Out.WriteLine($"objects={r.objects} frames={r.frames}");
        Console.Out.WriteLine(string.Format(ci, "us_per_frame={0:0.0}", r.medianMicroseconds));
        Console.Out.WriteLine($"alloc_bytes_per_frame={r.allocatedBytesPerFrame}");
        return 0;
    }

    /// <summary>Checks every content file; prints one line per problem and a summary; 1 when anything is wrong.</summary>
    public static int LevelsCheck(string contentRoot, TextWriter output)
    {
        ContentCheckResult result;
        // A failure of the checker itself gets its own message and no summary line, so it can be
        // told from problems in the content although both return 1. Running out of memory is
        // passed on.
        try { result = ContentChecker.CheckAll(contentRoot, GameBoot.GameAssembly, typeof(Art.TextContrastRule).Assembly); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            output.WriteLine($"levels check: the checker failed: {ex.Message}");
            return 1;
        }
        for (int i = 0; i < result.Problems.Count; i++) output.WriteLine(result.Problems[i].ToString());
        output.WriteLine($"{result.FilesChecked} templates checked, {result.Problems.Count} problems");
        return result.Problems.Count > 0 ? 1 : 0;
    }
}
