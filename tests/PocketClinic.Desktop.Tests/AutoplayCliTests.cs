/*
 * Runs CommandLine.TryParse on argument arrays for autoplay and the level bench, and checks the
 * parsed options or the error text. One theory covers lines that parse, the other lines that are
 * refused; both pass arguments that are already split.
 */
using PocketClinic.Desktop.Cli;

namespace PocketClinic.Desktop.Tests;

/// <summary>The autoplayer's commands on the command line.</summary>
public class AutoplayCliTests
{
    [Theory]
    [InlineData(new[] { "levels", "autoplay", "TEST:0" }, LaunchCommand.LevelsAutoplay, "TEST", 0, false)]
    [InlineData(new[] { "levels", "autoplay", "ent:3", "--content", "c" }, LaunchCommand.LevelsAutoplay, "ENT", 3, false)]
    [InlineData(new[] { "levels", "autoplay", "--all" }, LaunchCommand.LevelsAutoplay, null, 0, true)]
    [InlineData(new[] { "bench", "level" }, LaunchCommand.BenchLevel, null, 0, false)]
    [InlineData(new[] { "--start", "TEST:0", "--autoplay" }, LaunchCommand.Play, "TEST", 0, false)]
    public void Good_command_lines(string[] args, LaunchCommand command, string? dept, int level, bool all)
    {
        // The parser's own message is handed to the assertion, so a row that is wrongly refused
        // shows the reason.
        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        Assert.Equal(command, o.Command);
        // Department names come back in upper case, so ent:3 gives ENT and level 3; without a
        // start level the department is null and the level 0.
        Assert.Equal(dept, o.StartDepartment);
        Assert.Equal(level, o.StartLevel);
        Assert.Equal(all, o.AutoplayAll);
    }

    [Theory]
    [InlineData(new[] { "levels", "autoplay" }, "DEPT:LEVEL")]
    [InlineData(new[] { "levels", "autoplay", "--content", "c" }, "DEPT:LEVEL")]
    [InlineData(new[] { "levels", "autoplay", "NOSE:1" }, "unknown department")]
    [InlineData(new[] { "levels", "autoplay", "TEST:x" }, "whole number")]
    [InlineData(new[] { "levels", "autoplay", "TEST:0", "--start", "ENT:0" }, "only apply when playing")]
    [InlineData(new[] { "bench", "level", "--autoplay" }, "only apply when playing")]
    public void Bad_command_lines_say_why(string[] args, string fragment)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(fragment, error);
    }
}
