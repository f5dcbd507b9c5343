namespace PocketClinic.Desktop.Bench;

public static class DrawBench
{
    public static int Run(string contentRoot) => 1;
}
