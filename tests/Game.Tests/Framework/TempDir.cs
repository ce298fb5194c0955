namespace TwinTiles.Tests.Framework;

/// <summary>A throw-away folder, made at once and deleted with everything in it on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tt-test-" + Guid.NewGuid().ToString("N")[..10]);

    public TempDir() => Directory.CreateDirectory(Path);

    public static implicit operator string(TempDir d) => d.Path;

    /// <summary>
    /// A worker's last write (a cache file, an index) may land while the folder goes; the delete tries again for a
    /// while; a folder still not gone is left behind, failing no test.
    /// </summary>
    public void Dispose()
    {
        for (int attempt = 0; ; attempt++)
        {
            try { Directory.Delete(Path, true); return; }
            catch (DirectoryNotFoundException) { return; }
            catch (IOException) when (attempt < 50) { Thread.Sleep(20); }
            catch (IOException) { return; }
        }
    }
}
