/*
 * Writes the given texts into a uniquely named folder under the system's temporary directory, so
 * that a headless host built on it reads those files as content until Dispose deletes them.
 */
namespace TwinTiles.Tests.Framework;

/// <summary>A throw-away content folder, for worlds that must read particular assets.</summary>
public sealed class TempContent : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "twintiles-content-" + Guid.NewGuid().ToString("N")[..12]);

    public TempContent(params (string file, string text)[] files)
    {
        Directory.CreateDirectory(Root);
        foreach (var (file, text) in files)
        {
            var path = Path.Combine(Root, file);
            // A name may hold subfolders, so the parent is made before the write.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }

    public HeadlessHost Host() => new(paths: EnginePaths.Temporary(Root));

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
