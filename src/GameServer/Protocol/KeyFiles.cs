using System.Text;

namespace TwinTiles.GameServer.Protocol;

/// <summary>
/// A key the server makes for itself and keeps in its data folder, one line of letters and digits, readable by its
/// owner only. Nothing that ships holds one.
/// </summary>
internal static class KeyFiles
{
    public const int MinKeyLength = 32;

    /// <summary>
    /// The key of the file in the folder, made there when the folder has none. An unreadable or short one is replaced,
    /// and <paramref name="problem"/> says so (never quoting the key).
    /// </summary>
    public static string OpenOrCreate(string dataFolder, string fileName, out string? problem)
    {
        problem = null;
        Directory.CreateDirectory(dataFolder);
        var file = Path.Combine(dataFolder, fileName);
        var kept = Read(file, out problem);
        if (kept != null) return kept;
        if (problem != null) problem += "; a new one was made";
        var key = NewKey();
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var stream = new FileStream(file, options);
            stream.Write(Encoding.ASCII.GetBytes(key + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{fileName} could not be written ({e.GetType().Name}); this run uses a key of its own";
        }
        return key;
    }

    /// <summary>The key a file holds; null, with the reason (none when the file is missing), when it holds none.</summary>
    public static string? Read(string file, out string? problem)
    {
        problem = null;
        var name = Path.GetFileName(file);
        try
        {
            var text = File.ReadAllText(file).Trim();
            if (IsKeyText(text)) return text;
            problem = $"{name} held no key of at least {MinKeyLength} letters and digits";
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{name} could not be read ({e.GetType().Name})";
        }
        return null;
    }

    private static bool IsKeyText(string text) => text.Length >= MinKeyLength && text.All(char.IsAsciiLetterOrDigit);

    /// <summary>32 random bytes as lower-case hex.</summary>
    public static string NewKey() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
}
