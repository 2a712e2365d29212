/*
 * Makes a uniquely named folder under the system's temporary path on construction and deletes it
 * with its contents on Dispose; Sub only joins paths, while Write also creates the folders it
 * needs.
 */
namespace Casefile.Content.Tests;

/// <summary>A scratch folder removed when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "casefile-content-" + Guid.NewGuid().ToString("N")));

    public string Path { get; }

    public string Sub(string relative) => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, string text)
    {
        var full = Sub(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* best effort */ }
    }
}
