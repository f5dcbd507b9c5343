/*
 * Publishes the desktop program with the dotnet tool into a temporary folder, then runs the result
 * twice: once for its version and once to save a screenshot on the virtual screen. Start prepares
 * each process and its environment, and Finish waits for it and collects its output. The steps
 * depend on each other, so each exit code is checked before the next step, with the process's
 * result as the failure message.
 */
using System.Diagnostics;
using SkiaSharp;

namespace PocketClinic.Desktop.Tests;

/// <summary>The self-contained Linux build starts and draws on a machine without the .NET SDK.</summary>
[Collection(WindowCollection.Name)]
public class PublishedBuildTests
{
    static readonly TimeSpan PublishTimeout = TimeSpan.FromMinutes(6);
    static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);
    readonly VirtualScreen screen;

    public PublishedBuildTests(VirtualScreen screen) => this.screen = screen;

    [SkippableFact]
    public void Published_linux_build_runs_without_dotnet_on_the_path()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture ==
                   System.Runtime.InteropServices.Architecture.X64, "the published build under test is linux-x64");
        Skip.If(screen.Display == null, screen.SkipReason);
        // The repository is taken to be the folder that holds the content root.
        var repo = Directory.GetParent(WindowProgram.ContentRoot())!.FullName;
        var dir = Directory.CreateTempSubdirectory("pc-publish-").FullName;
        try
        {
            var output = Path.Combine(dir, "PocketClinic");
            var publish = Start("dotnet", null, "publish", Path.Combine(repo, "src", "PocketClinic.Desktop"), "-c", "Release",
                "-r", "linux-x64", "-o", output, "-p:DebugType=none", "-nologo");
            var published = Finish(publish, PublishTimeout);
            Assert.True(published.ExitCode == 0, published.ToString());

            var program = Path.Combine(output, "PocketClinic");
            Assert.True(File.Exists(Path.Combine(output, "content", "build.yaml")), "the content folder is published beside the program");
            Assert.True(File.Exists(Path.Combine(output, "pocketclinic.desktop")), "the desktop entry is published");

            var version = Finish(Start(program, null, "--version"), RunTimeout);
            Assert.True(version.ExitCode == 0, version.ToString());
            Assert.StartsWith("Pocket Clinic ", version.Output.Trim());

            var shot = Path.Combine(dir, "shot.png");
            // The data folder lies inside the temporary folder, so what the run saves there is
            // deleted with it.
            var run = Finish(Start(program, screen.Display, "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--at", "1"), RunTimeout);
            Assert.True(run.ExitCode == 0, run.ToString());
            using var bitmap = SKBitmap.Decode(shot);
            Assert.NotNull(bitmap);
            // the splash is drawn: more than one colour on screen
            var first = bitmap.GetPixel(bitmap.Width / 2, bitmap.Height / 4);
            // Samples a coarse grid and stops at the first pixel unlike the reference one. For a
            // 540 by 960 picture that is at most 19 columns by 26 rows, 494 samples.
            bool varied = false;
            for (int y = 0; y < bitmap.Height && !varied; y += 37)
                for (int x = 0; x < bitmap.Width && !varied; x += 29)
                    varied = bitmap.GetPixel(x, y) != first;
            Assert.True(varied, "the published game drew a blank window\n" + run);
        }
        finally { Directory.Delete(dir, true); }
    }

    // The published program runs with dotnet off the PATH and no DOTNET_ROOT: only what it carries.
    static Process Start(string file, string? display, params string[] args)
    {
        // Redirecting output and changing the environment both require UseShellExecute to be
        // false.
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        // With no Wayland display named, a window has to go to the X display set below.
        info.Environment.Remove("WAYLAND_DISPLAY");
        // The publish step needs the SDK and keeps its PATH; only other programs have dotnet taken
        // away.
        if (file != "dotnet")
        {
            var dotnetDirs = new HashSet<string>(StringComparer.Ordinal);
            var onPath = WindowProgram.FindOnPath("dotnet");
            if (onPath != null) dotnetDirs.Add(Path.GetDirectoryName(Path.GetFullPath(onPath))!);
            var kept = new List<string>();
            // A folder is dropped if it is where dotnet was found or holds a file of that name, so
            // a second install further along the PATH is hidden too.
            foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                if (!dotnetDirs.Contains(d) && !File.Exists(Path.Combine(d, "dotnet"))) kept.Add(d);
            info.Environment["PATH"] = string.Join(Path.PathSeparator, kept);
            foreach (var key in new[] { "DOTNET_ROOT", "DOTNET_ROOT_X64", "DOTNET_HOST_PATH", "MSBuildExtensionsPath", "MSBuildSDKsPath" })
                info.Environment.Remove(key);
        }
        // A null display removes the inherited variable, so that process can't open a window on
        // the developer's own screen through it.
        if (display == null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        return Process.Start(info)!;
    }

    static WindowProgram.Result Finish(Process p, TimeSpan timeout)
    {
        using (p)
        {
            // Both streams are read from before the wait: a child that fills a pipe nobody reads
            // would block and never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            bool done = p.WaitForExit(timeout);
            if (!done)
            {
                // The process may end between the timeout and the kill, which then throws
                // InvalidOperationException; that is harmless here.
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit();
            }
            // A timeout gives exit code -1 and sets the last argument, so the callers' checks for
            // 0 fail with the output so far. The result is built before the process is disposed,
            // as ExitCode needs it open.
            return new WindowProgram.Result(done ? p.ExitCode : -1, stdout.Result, stderr.Result, !done);
        }
    }
}
