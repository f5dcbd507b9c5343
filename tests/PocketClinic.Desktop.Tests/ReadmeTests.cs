namespace PocketClinic.Desktop.Tests;

public class ReadmeTests
{
    [Fact]
    public void The_worked_example_in_the_readme_is_the_shipped_example_level()
    {
        var content = WindowProgram.ContentRoot();
        var readme = File.ReadAllText(Path.Combine(Path.GetDirectoryName(content)!, "README.md"));
        var example = File.ReadAllText(Path.Combine(content, "templates", "examples", "ear_drops.yaml"));
        Assert.Contains("```yaml\n" + example + "```", readme.Replace("\r\n", "\n"));
    }
}
