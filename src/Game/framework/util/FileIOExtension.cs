using TwinTiles.Framework.Core;
namespace TwinTiles.Framework.Util;

/// <summary>
/// Files that each hold exactly one object, optionally AES-encrypted under a key text. A file is
/// read and written whole; writes go through a temporary file and a rename so a crash never
/// leaves half a file behind.
/// </summary>
public static class FileIOExtension
{
    public enum EReturn
    {
        SUCCESS = 0,
        NO_OBJECT = 1,
        BINARY_ERROR = 2,
        WRITING_ERROR = 3,
    }

    private const string MissingFileSuffix = "의 파일이 존재하지 않습니다.";

    // Background saves per path; file paths are process-wide, so this map is too.
    private static readonly Dictionary<string, Task> _openedFileStreams = new();
    private static readonly object _lock = new();

    /// <summary>Saves one object; a null key means unencrypted.</summary>
    public static EReturn SaveAsFile(object? inObject, string inFilePath, string? inSecretKey)
    {
        if (inObject == null) return EReturn.NO_OBJECT;
        byte[] bytes;
        try
        {
            EnsureDirectory(inFilePath);
            bytes = ObjectFileSerializer.Serialize(inObject);
            if (inSecretKey != null) bytes = AES.EncryptFromStream(bytes, inSecretKey);
        }
        catch (Exception e)
        {
            QelDebug.Log("<color=#ff0000>" + e.Message + "</color>");
            return EReturn.BINARY_ERROR;
        }
        try
        {
            AtomicFile.WriteAllBytes(inFilePath, bytes);
            return EReturn.SUCCESS;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return EReturn.WRITING_ERROR;
        }
    }

    /// <summary>The object saved under the same key (null key: unencrypted), or null with a log line.</summary>
    public static T? LoadFromFile<T>(string inFilePath, string? inSecretKey) where T : class
    {
        if (!File.Exists(inFilePath))
        {
            QelDebug.Log(inFilePath + MissingFileSuffix);
            return null;
        }
        var loaded = TryLoadFromFile<T>(inFilePath, inSecretKey, out var problem);
        if (problem != null) QelDebug.LogWarning("[FILE_IO_EXTENTION] " + inFilePath + " could not be read: " + problem);
        return loaded;
    }

    /// <summary>
    /// As <see cref="LoadFromFile{T}"/>, without a log line: <paramref name="problem"/> says in plain words why the file
    /// gave nothing (never the key or the file's content); null when it was read or is missing.
    /// </summary>
    public static T? TryLoadFromFile<T>(string inFilePath, string? inSecretKey, out string? problem) where T : class
    {
        problem = null;
        if (!File.Exists(inFilePath)) return null;
        try
        {
            var bytes = File.ReadAllBytes(inFilePath);
            if (inSecretKey != null) bytes = AES.DecryptFromStream(bytes, inSecretKey);
            return ObjectFileSerializer.Deserialize<T>(bytes);
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            problem = "it does not decrypt (damaged, or written under another key)";
        }
        catch (Exception e) when (e is InvalidDataException or InvalidCastException or System.Text.Json.JsonException or NotSupportedException)
        {
            problem = "its content is not an object of the expected kind";
        }
        catch (Exception e)
        {
            // An input/output error, or a reading failure of another kind: its message, on one line.
            problem = new string(e.Message.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        }
        return null;
    }

    /// <summary>The same save on a worker thread; a save already running for the path refuses a second one.</summary>
    public static void AsyncSaveAsFile(object? inObject, string inFilePath, string? inSecretKey) =>
        StartAsyncSave(inObject, inFilePath, inSecretKey);

    /// <summary>Starts the background save and hands back its job (null when one is already running for the path).</summary>
    internal static Task? StartAsyncSave(object? inObject, string inFilePath, string? inSecretKey)
    {
        Task job;
        lock (_lock)
        {
            if (_openedFileStreams.ContainsKey(inFilePath))
            {
                QelDebug.LogWarning(string.Format("[FILE_IO_EXTENTION] {0} is saving now please try later", inFilePath));
                return null;
            }
            job = new Task(() =>
            {
                try { SaveAsFile(inObject, inFilePath, inSecretKey); }
                finally
                {
                    QelDebug.LogFormat("[FILE_IO_EXTENTION] Async save thread is done ; {0}", inFilePath);
                    lock (_lock) _openedFileStreams.Remove(inFilePath);
                }
            });
            _openedFileStreams[inFilePath] = job;
        }
        job.Start(TaskScheduler.Default);
        return job;
    }

    internal static bool IsSaving(string inFilePath)
    {
        lock (_lock) return _openedFileStreams.ContainsKey(inFilePath);
    }

    /// <summary>Deletes the file; true also when there was none; false on an input/output error.</summary>
    public static bool DeleteFile(string inFilePath)
    {
        try
        {
            if (File.Exists(inFilePath)) File.Delete(inFilePath);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Deletes an existing file; false with a log line when there is none.</summary>
    public static bool RemoveFile(string inFilePath)
    {
        if (File.Exists(inFilePath))
        {
            File.Delete(inFilePath);
            return true;
        }
        QelDebug.Log(inFilePath + MissingFileSuffix);
        return false;
    }

    internal static void EnsureDirectory(string filePath)
    {
        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }
}
