using System.Diagnostics;
using PocketClinic.Engine;
using Raylib_cs;

namespace PocketClinic.Desktop.Window;

/// <summary>
/// The yardstick for start-up and memory: the same window the game opens, one cleared frame, nothing else
/// (no content, no art, no runtime).
/// </summary>
public static class RawWindow
{
    public static int Run(int width, int height, bool startupReport)
    {
        if (!GameWindow.Open(capped: true, out var error, width, height))
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
        Raylib.EndDrawing();
        if (startupReport) Console.Out.WriteLine(GameWindow.StartupLine());
        Console.Out.WriteLine($"peak_rss_mb={FrameReport.PeakResidentMegabytes():0}");
        Raylib.CloseWindow();
        return 0;
    }
}
