/*
 * Converts Unix milliseconds to a UTC DateTime, formats the local clock time, and passes
 * whole-file text reads and writes on to File.
 */
namespace TwinTiles.Server.GameService;

public static class Misc
{
    public static DateTime GetTimeFromUnixTimeStamp(double milliseconds) =>
        DateTime.SpecifyKind(DateTime.UnixEpoch.AddMilliseconds(milliseconds), DateTimeKind.Utc);

    public static string Now() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss");

    public static void FileWriteAllText(string path, string contents) => File.WriteAllText(path, contents);

    public static string FileReadAllText(string path) => File.ReadAllText(path);
}
