/*
 * Checks the held log of DesktopPlatform by comparing the exact text that reaches two in-memory
 * writers. Each test lets a second thread hold its own log, write some lines and end; the test
 * thread then calls ReleaseLog or DropHeldLog and reads both writers again.
 */
using PocketClinic.Desktop.Window;

namespace PocketClinic.Desktop.Tests;

/// <summary>
/// Start-up loads the game on its own thread while the window opens; what that thread logs is held and let
/// out after the main thread's lines, in its own order and on its own stream.
/// </summary>
public class HeldLogTests
{
    static (DesktopPlatform platform, StringWriter output, StringWriter errors) Platform()
    {
        // A fixed newline lets the expected strings match on Windows too, where the default is two
        // characters.
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        return (new DesktopPlatform(Path.GetTempPath(), output, errors), output, errors);
    }

    static void OnItsOwnThread(DesktopPlatform platform, Action<DesktopPlatform> work)
    {
        var t = new Thread(() =>
        {
            // Holding applies to the calling thread, so it is called on the new thread itself and
            // before its first line.
            platform.HoldLogOfThisThread();
            work(platform);
        });
        t.Start();
        // Waiting here means the lines are already held when the test goes on, so the order
        // asserted doesn't hang on thread timing.
        t.Join();
    }

    [Fact]
    public void The_loading_threads_lines_come_after_the_main_threads_in_their_own_order()
    {
        var (platform, output, errors) = Platform();
        OnItsOwnThread(platform, p =>
        {
            p.Log("audio: no device");
            p.LogError("first scene: broken");
            p.Log("analytics custom: On_Splash_Screen");
        });
        platform.Log("font: using the built-in font");
        Assert.Equal("font: using the built-in font\n", output.ToString());
        Assert.Equal("", errors.ToString());

        platform.ReleaseLog();
        Assert.Equal("font: using the built-in font\naudio: no device\nanalytics custom: On_Splash_Screen\n", output.ToString());
        Assert.Equal("first scene: broken\n", errors.ToString());
        platform.Log("later");
        Assert.EndsWith("On_Splash_Screen\nlater\n", output.ToString());
    }

    [Fact]
    public void Dropped_lines_are_never_written()
    {
        var (platform, output, errors) = Platform();
        OnItsOwnThread(platform, p =>
        {
            p.Log("analytics custom: On_Game_Open");
            p.LogError("first scene: broken");
        });
        // The release after the drop shows that nothing was left to let out, and the line after it
        // that logging still works.
        platform.DropHeldLog();
        platform.ReleaseLog();
        platform.Log("after");
        Assert.Equal("after\n", output.ToString());
        Assert.Equal("", errors.ToString());
    }
}
