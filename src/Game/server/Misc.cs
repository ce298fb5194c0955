namespace TwinTiles.Server;

public static class Misc
{
    /// <summary>Writes the whole text as UTF-8, creating or replacing the file (through a temporary file, so a crash never leaves half of it).</summary>
    public static void FileWriteAllText(string path, string text) => AtomicFile.WriteAllText(path, text);
}
