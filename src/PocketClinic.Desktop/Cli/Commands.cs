using PocketClinic.Desktop.Window;
using PocketClinic.Engine;

namespace PocketClinic.Desktop.Cli;

/// <summary>The command-line commands that do not open the game window.</summary>
public static class Commands
{
    /// <summary>Replaces the built-in engine benchmark when set.</summary>
    public static Func<int>? BenchEngineHook;

    public static int BenchEngine()
    {
        if (BenchEngineHook != null) return BenchEngineHook();
        var r = EngineBenchmark.Run();
        Console.Out.WriteLine($"objects={r.objects} frames={r.frames}");
        Console.Out.WriteLine($"median_us_per_frame={r.medianMicroseconds:0.0}");
        Console.Out.WriteLine($"allocated_bytes_per_frame={r.allocatedBytesPerFrame}");
        return 0;
    }

    /// <summary>Checks every content file; prints one line per problem and a summary; 1 when anything is wrong.</summary>
    public static int LevelsCheck(string contentRoot, TextWriter output)
    {
        ContentCheckResult result;
        try { result = ContentChecker.CheckAll(contentRoot, GameBoot.GameAssembly); }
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
