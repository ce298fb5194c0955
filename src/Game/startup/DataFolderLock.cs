namespace TwinTiles.Startup;

/// <summary>
/// Holds the data folder for one running copy of the game: a second copy would share the account, the embedded
/// server's database and the log. The lock is the operating system's, so it goes with the process however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";
    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>The lock of <paramref name="folder"/>, or null when another process holds it.</summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException)
        {
            return null;
        }
        try
        {
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            stream.Write(pid);
            stream.Flush();
        }
        catch (IOException e)
        {
            // The lock is held all the same; the process id in it only helps whoever looks.
            Debug.LogWarning("[DataFolderLock] the process id could not be written: " + e.Message);
        }
        return new DataFolderLock(stream);
    }

    public void Dispose() => _stream.Dispose();
}
