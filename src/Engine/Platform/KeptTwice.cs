using System.Globalization;

namespace TwinTiles.Engine;

/// <summary>
/// A small text file that binds the player to an account, kept twice: the file and a copy beside it
/// ("{file}.bak"), written together. A copy that is missing or damaged is written again from the sound one; only
/// when neither reads is the binding gone, and then both are moved aside (never deleted) for the player to find.
/// </summary>
public static class KeptTwice
{
    public const string CopySuffix = ".bak";

    public static string CopyOf(string file) => file + CopySuffix;

    public enum State
    {
        /// <summary>Neither the file nor its copy exists: nothing was ever bound here.</summary>
        Missing,
        /// <summary>The file read; its copy is brought level with it.</summary>
        Sound,
        /// <summary>The file was missing or damaged and was written again from its copy.</summary>
        Restored,
        /// <summary>Something exists, but neither copy reads.</summary>
        Damaged,
    }

    /// <summary>The text of the first copy that passes <paramref name="valid"/>, healing the other from it.</summary>
    public static (string? text, State state) Read(string file, Func<string, bool> valid)
    {
        var copy = CopyOf(file);
        var main = TryRead(file, out bool mainThere);
        if (main != null && valid(main))
        {
            if (TryRead(copy, out _) != main) TryWrite(copy, main, "its copy");
            return (main, State.Sound);
        }
        var kept = TryRead(copy, out bool copyThere);
        if (kept != null && valid(kept))
        {
            Debug.LogWarning($"[KeptTwice] {Path.GetFileName(file)} was {(mainThere ? "unreadable" : "missing")}; it is restored from its copy.");
            TryWrite(file, kept, "the restored file");
            return (kept, State.Restored);
        }
        return (null, mainThere || copyThere ? State.Damaged : State.Missing);
    }

    /// <summary>Writes the file and its copy, each whole or not at all; a binding may carry a secret, so only the owner reads them.</summary>
    public static void Write(string file, string text)
    {
        AtomicFile.WriteAllText(file, text, ownerOnly: true);
        AtomicFile.WriteAllText(CopyOf(file), text, ownerOnly: true);
    }

    /// <summary>Moves whatever is left of both copies to "{name}.unreadable-{date}"; the places they went to.</summary>
    /// <summary>
    /// Whether neither the file nor its copy stands any more, as after a <see cref="MoveAside"/> that moved both: only
    /// then may a new one be written, never over what could not be moved.
    /// </summary>
    public static bool IsClear(string file) =>
        !File.Exists(file) && !Directory.Exists(file) && !File.Exists(CopyOf(file)) && !Directory.Exists(CopyOf(file));

    public static List<string> MoveAside(string file, DateTime now)
    {
        var moved = new List<string>();
        var stamp = ".unreadable-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        foreach (var path in new[] { file, CopyOf(file) })
        {
            if (!File.Exists(path)) continue;
            var aside = path + stamp;
            for (int n = 2; File.Exists(aside); n++) aside = path + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
                moved.Add(aside);
                Debug.LogError($"[KeptTwice] {path} is unreadable; it is kept at {aside}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"[KeptTwice] {path} could not be moved aside: {e.Message}");
            }
        }
        return moved;
    }

    private static string? TryRead(string path, out bool there)
    {
        there = File.Exists(path) || Directory.Exists(path);
        if (!there) return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"[KeptTwice] {path} could not be read: {e.Message}");
            return null;
        }
    }

    private static void TryWrite(string path, string text, string what)
    {
        try
        {
            AtomicFile.WriteAllText(path, text, ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[KeptTwice] {what} ({path}) could not be written: {e.Message}");
        }
    }
}
