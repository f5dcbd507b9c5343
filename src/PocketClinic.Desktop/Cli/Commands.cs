namespace PocketClinic.Desktop.Cli;

/// <summary>The command-line commands that do not open the game window.</summary>
public static class Commands
{
    /// <summary>Runs the headless engine benchmark; the engine side supplies it through this hook.</summary>
    public static Func<int>? BenchEngineHook;

    public static int BenchEngine()
    {
        if (BenchEngineHook != null) return BenchEngineHook();
        var r = PocketClinic.Engine.EngineBenchmark.Run();
        Console.Out.WriteLine($"objects={r.objects} frames={r.frames}");
        Console.Out.WriteLine($"median_us_per_frame={r.medianMicroseconds:0.0}");
        Console.Out.WriteLine($"allocated_bytes_per_frame={r.allocatedBytesPerFrame}");
        return 0;
    }

    public static int LevelsCheck(string contentRoot)
    {
        Console.Error.WriteLine("levels check: the content checker is not available in this build");
        return 1;
    }
}
