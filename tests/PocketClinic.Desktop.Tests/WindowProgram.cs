using System.Diagnostics;
using System.Runtime.CompilerServices;
using PocketClinic.Desktop.Cli;

namespace PocketClinic.Desktop.Tests;

/// <summary>Runs the built game as a child process, optionally on a private virtual screen.</summary>
public static class WindowProgram
{
    public sealed record Result(int ExitCode, string Output, string Errors, bool TimedOut)
    {
        public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\nstdout:\n{Output}\nstderr:\n{Errors}";
    }

    public static string ContentRoot()
    {
        Assert.True(ContentLocator.TryFind(null, AppContext.BaseDirectory, Environment.CurrentDirectory, out var root, out var error), error);
        return root;
    }

    /// <summary>The window tests' own content folder (a scene of known colours), kept out of the shipped content.</summary>
    public static string FixtureContent([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "WindowFixtures", "content");

    public static Result Run(IEnumerable<string> args, string? display, TimeSpan timeout)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PocketClinic.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;

        return Execute(info, timeout);
    }

    // runs to the end or the timeout (then kills the whole tree), collecting both streams
    static Result Execute(ProcessStartInfo info, TimeSpan timeout)
    {
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool done = p.WaitForExit(timeout);
        if (!done)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        return new Result(done ? p.ExitCode : -1, stdout.Result, stderr.Result, !done);
    }

    /// <summary>Starts the game and leaves it running, for tests that act on it while it plays.</summary>
    public static Running Start(IEnumerable<string> args, string? display, IDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PocketClinic.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
        return new Running(Process.Start(info)!);
    }

    /// <summary>Runs the game to its end with extra environment settings (null removes one).</summary>
    public static Result RunWith(IEnumerable<string> args, string? display, IDictionary<string, string?> environment, TimeSpan timeout)
    {
        using var game = Start(args, display, environment);
        bool done = game.WaitForExit(timeout);
        if (!done) game.Kill();
        return game.Finish(done);
    }

    /// <summary>A game process the test is watching: its output as it comes, signals, its end.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process process;
        readonly System.Text.StringBuilder output = new(), errors = new();
        readonly object gate = new();

        public Running(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gate) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) errors.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Id => process.Id;

        public string Output { get { lock (gate) return output.ToString(); } }

        /// <summary>Waits until stdout holds the text (true) or the process ends or the time is up (false).</summary>
        public bool WaitForOutput(string text, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < deadline)
            {
                if (Output.Contains(text, StringComparison.Ordinal)) return true;
                if (process.HasExited) return Output.Contains(text, StringComparison.Ordinal);
                Thread.Sleep(50);
            }
            return false;
        }

        public void Signal(int signal) => Assert.Equal(0, KillSignal(process.Id, signal));

        public void Kill()
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
        }

        public bool WaitForExit(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout)) return false;
            process.WaitForExit(); // the output streams drain
            return true;
        }

        public Result Finish(bool done)
        {
            lock (gate) return new Result(done ? process.ExitCode : -1, output.ToString(), errors.ToString(), !done);
        }

        public void Dispose()
        {
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int KillSignal(int pid, int signal);

    /// <summary>Runs a helper tool (xdotool) on a display.</summary>
    public static Result RunTool(string tool, string display, TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        return Execute(info, timeout);
    }

    public static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A private Xvfb server for one test class; or the desktop's own display when there is one.</summary>
public sealed class VirtualScreen : IDisposable
{
    Process? server;

    public VirtualScreen()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }

        var xvfb = WindowProgram.FindOnPath("Xvfb");
        if (xvfb == null) { SkipReason = "Xvfb is not installed (apt-get install xvfb); no display to open a window on"; return; }

        for (int n = 90 + Environment.ProcessId % 50; n < 300; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                server = p;
                Display = $":{n}";
                return;
            }
            if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
            p.Dispose();
        }
        SkipReason = "could not start Xvfb on any display number";
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    static void Terminate(int pid)
    {
        try { _ = Kill(pid, 15); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public string? Display { get; }
    public string? SkipReason { get; }

    public void Dispose()
    {
        if (server == null) return;
        try
        {
            // SIGTERM lets Xvfb remove its lock file and socket; a killed one leaves them behind
            if (!server.HasExited) Terminate(server.Id);
            if (!server.WaitForExit(5000)) { server.Kill(); server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
        server = null;
    }
}

/// <summary>
/// Window tests share one virtual screen and run one after another: two private Xvfb servers started at
/// once could race for a display number, and parallel windows starve each other of the CPU.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualScreen>
{
    public const string Name = "window";
}
