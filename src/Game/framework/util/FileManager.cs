/*
 * Wraps file and folder calls and keeps no open files of its own. Whole-content writes hand
 * finished bytes to AtomicFile, whereas the reader and writer factories open the path directly and
 * leave the caller to dispose what they return, which also flushes a writer. Text is written as
 * UTF-8, and the method chosen decides whether a byte-order mark precedes it.
 */
using System.Text;

namespace TwinTiles.Framework.Util;

/// <summary>Thin wrappers over the file system; every failure is passed to the caller.</summary>
public static class FileManager
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    /// <summary>
    /// The flag affects only the preamble, which GetPreamble returns and a StreamWriter puts at the
    /// start of a new file; GetBytes never adds it.
    /// </summary>
    private static readonly UTF8Encoding Utf8Bom = new(true);

    public static bool DirectoryExists(string path) => Directory.Exists(path);
    public static void DirectoryCreateDirectory(string path) => Directory.CreateDirectory(path);
    public static string[] DirectoryGetFiles(string path) => Directory.GetFiles(path);
    public static void DirectoryDelete(string path, bool recursive) => Directory.Delete(path, recursive);
    public static bool FileExists(string path) => File.Exists(path);

    public static void FileWriteAllBytes(string path, byte[] contents) => AtomicFile.WriteAllBytes(path, contents);

    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static void FileWriteAllText(string path, string contents) => AtomicFile.WriteAllBytes(path, Utf8NoBom.GetBytes(contents));

    /// <summary>UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string FileReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    public static string[] FileReadAllLine(string path) => File.ReadAllLines(path, Encoding.UTF8);
    public static byte[] FileReadAllBytes(string path) => File.ReadAllBytes(path);

    public static byte[] FileOpenRead(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var data = new byte[fs.Length];
        // Throws when the stream ends before the length measured above, so a partly filled array
        // is never returned.
        fs.ReadExactly(data);
        return data;
    }

    public static BinaryWriter GetBinaryWriter(string path) => new(new FileStream(path, FileMode.Create, FileAccess.Write), Utf8NoBom);
    public static BinaryReader GetBinaryReader(string path) => new(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read));

    /// <summary>UTF-8 with the byte-order mark EF BB BF.</summary>
    public static StreamWriter GetStreamWriter(string path) => new(path, false, Utf8Bom);
    public static StreamReader GetStreamReader(string path) => new(path, Encoding.UTF8, true);

    /// <summary>The arrays one after another, raw.</summary>
    public static void WriteBinaryByteArray(string path, List<byte[]> byteArray_List)
    {
        using var ms = new MemoryStream();
        foreach (var a in byteArray_List) ms.Write(a);
        // The buffer can be longer than what was written, so only the first Length bytes go out:
        // arrays of 3 and 5 bytes give 8.
        AtomicFile.WriteAllBytes(path, ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    public static void WriteBinaryByteArray(string path, byte[] byteArray) => AtomicFile.WriteAllBytes(path, byteArray);

    /// <summary>The byte-order mark and the object's text form in UTF-8.</summary>
    public static void WriteTextObject(string path, object? obj)
    {
        var text = obj?.ToString() ?? string.Empty;
        // Three bytes are reserved for the mark: "é" adds 2, giving 5 in all, and a null object
        // leaves just the mark.
        var bytes = new byte[3 + Utf8NoBom.GetByteCount(text)];
        Utf8Bom.GetPreamble().CopyTo(bytes, 0);
        Utf8NoBom.GetBytes(text, 0, text.Length, bytes, 3);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    public static void FileDelete(string path)
    {
        // File.Delete ignores a missing file but throws when its folder is missing; the check
        // makes both do nothing.
        if (File.Exists(path)) File.Delete(path);
    }

    public static void Copy(string pathA, string pathB)
    {
        // File.Copy without an overwrite argument throws when the target exists.
        if (File.Exists(pathB)) File.Delete(pathB);
        File.Copy(pathA, pathB);
    }
}
