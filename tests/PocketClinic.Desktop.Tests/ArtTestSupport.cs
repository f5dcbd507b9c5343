/*
 * Gives tests their folders: TestContent walks up from the binaries to the content folder, and
 * TempDir makes a fresh folder and removes it on Dispose.
 */
namespace PocketClinic.Desktop.Tests;

/// <summary>Finds the repository's content folder from the test binaries.</summary>
static class TestContent
{
    /// <summary>
    /// Found once per run; a failure in Find reaches the caller wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            // The sounds subfolder is required so that another folder named content is passed
            // over.
            if (Directory.Exists(Path.Combine(candidate, "sounds"))) return candidate;
        }
        throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A scratch folder deleted after the test.</summary>
sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Path is already set here.
    /// </summary>
    public TempDir() => System.IO.Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pc-art-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // A file still held open must not fail the test.
        try { System.IO.Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
