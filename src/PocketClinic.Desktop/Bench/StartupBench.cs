using System.Diagnostics;
using System.Globalization;

namespace PocketClinic.Desktop.Bench;

/// <summary>
/// Start-up against the bare window: this program launched to its first drawn frame with a fresh art cache
/// (cold) and with the cache of an earlier run (warm), and the same number of bare-window launches.
/// </summary>
public static class StartupBench
{
    public const int Runs = 5;
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public static int Run(string contentRoot, TextWriter output)
    {
        var root = Directory.CreateTempSubdirectory("pocketclinic-startup-").FullName;
        try
        {
            var cold = new double[Runs];
            var warm = new double[Runs];
            var raw = new double[Runs];
            var warmData = Path.Combine(root, "warm");
            if (Launch(output, "--content", contentRoot, "--data-dir", warmData, "--startup-report", "--quit-after", "0") < 0) return 1;
            for (int i = 0; i < Runs; i++)
            {
                // interleaved, so a busy moment of the machine falls on every kind alike
                raw[i] = Launch(output, "--raw-window", "--startup-report");
                cold[i] = Launch(output, "--content", contentRoot, "--data-dir", Path.Combine(root, "cold" + i), "--startup-report", "--quit-after", "0");
                warm[i] = Launch(output, "--content", contentRoot, "--data-dir", warmData, "--startup-report", "--quit-after", "0");
                if (raw[i] < 0 || cold[i] < 0 || warm[i] < 0) return 1;
            }
            double c = Median(cold), w = Median(warm), r = Median(raw);
            var ci = CultureInfo.InvariantCulture;
            output.WriteLine(string.Format(ci, "cold_ms={0:0}", c));
            output.WriteLine(string.Format(ci, "warm_ms={0:0}", w));
            output.WriteLine(string.Format(ci, "raw_ms={0:0}", r));
            output.WriteLine(string.Format(ci, "cold_ratio={0:0.00}", c / r));
            output.WriteLine(string.Format(ci, "warm_ratio={0:0.00}", w / r));
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    // the startup_ms the child printed, or -1 (said on the output) when it did not start
    static double Launch(TextWriter output, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // run as 'dotnet PocketClinic.dll': the host is dotnet itself, the program its first argument
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            info.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            output.WriteLine($"bench startup: {string.Join(' ', args)} did not finish in {Timeout.TotalSeconds:0} s");
            return -1;
        }
        foreach (var line in stdout.Result.Split('\n'))
        {
            const string key = "startup_ms=";
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            var number = line[key.Length..].Split(' ')[0];
            if (double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) return ms;
        }
        output.WriteLine($"bench startup: {string.Join(' ', args)} exited {p.ExitCode} without a start-up time: {stderr.Result.Trim()}");
        return -1;
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
