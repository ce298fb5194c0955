/*
 * Tests how objects are saved to files, along with the AES, CRC-32 and Base64 helpers. SaveAsFile
 * serialises an object, encrypts the bytes when a key is given, and writes them; LoadFromFile goes
 * the other way and returns null when a step fails, so callers test the result and need no catch.
 * The file tests work in a temporary folder of their own. The AES helper shapes a key text to 32
 * characters, and its overloads without a key need AES.Initalize first.
 */
using System.Security.Cryptography;
using System.Text;
using TwinTiles.Framework.Util;

namespace TwinTiles.Tests.Framework;

public class ObjectFileTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    private readonly TempDir _dir = new();
    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    private string PathOf(string name) => Path.Combine(_dir, name);
    private IEnumerable<string> Logs => _host.Context.Application.RecentLogs.Select(l => l.text);

    /// <summary>
    /// Holds its data in public fields, a dictionary among them, so the round trip also shows that
    /// the serialiser carries fields and not just properties.
    /// </summary>
    public sealed class Settings
    {
        public string name = "";
        public int level;
        public Dictionary<string, bool> flags = new();
    }

    [Fact]
    public void Keyed_save_round_trips_and_other_keys_or_no_key_fail_with_a_log_line()
    {
        // The folders sub and dir do not exist yet; the save has to create them.
        var path = PathOf("sub/dir/user.dat");
        var obj = new Settings { name = "Ann", level = 7, flags = { ["BGM"] = true } };
        Assert.Equal(FileIOExtension.EReturn.SUCCESS, FileIOExtension.SaveAsFile(obj, path, "secret"));
        // AES works in blocks of 16 bytes, so an encrypted file with nothing else in it has a
        // length that divides by 16.
        Assert.Equal(0, new FileInfo(path).Length % 16);

        var back = FileIOExtension.LoadFromFile<Settings>(path, "secret")!;
        Assert.Equal(("Ann", 7, true), (back.name, back.level, back.flags["BGM"]));

        // Clears earlier lines so that the count of 2 below means one line for each failed load.
        _host.Context.Application.ClearRecentLogs();
        Assert.Null(FileIOExtension.LoadFromFile<Settings>(path, "another"));
        Assert.Null(FileIOExtension.LoadFromFile<Settings>(path, null));
        Assert.Equal(2, Logs.Count());
        Assert.DoesNotContain(Logs, l => l.Contains("secret"));
    }

    [Fact]
    public void Unkeyed_file_loaded_with_a_key_and_a_foreign_type_both_fail()
    {
        var path = PathOf("plain.dat");
        Assert.Equal(FileIOExtension.EReturn.SUCCESS, FileIOExtension.SaveAsFile(new Settings { level = 3 }, path, null));
        Assert.Equal(3, FileIOExtension.LoadFromFile<Settings>(path, null)!.level);
        Assert.Null(FileIOExtension.LoadFromFile<Settings>(path, "key"));
        // Asking for a type other than the saved one gives null and not an object with empty
        // members.
        Assert.Null(FileIOExtension.LoadFromFile<FileMap>(path, null));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x7B, 0x22, 0x74, 0x22, 0x3A, 0x22, 0x53, 0x79, 0x73, 0x74, 0x65, 0x6D, 0x2E, 0x54, 0x79, 0x70, 0x65, 0x22, 0x2C, 0x22, 0x76, 0x22, 0x3A, 0x7B, 0x7D, 0x7D })]
    public void Corrupt_or_foreign_files_load_as_null_without_throwing(byte[] content)
    {
        var path = PathOf("bad.dat");
        // WriteAllBytes does not create missing folders, and CreateDirectory does nothing if the
        // folder is already there.
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(path, content);
        Assert.Null(FileIOExtension.LoadFromFile<Settings>(path, null));
        Assert.Null(FileIOExtension.LoadFromFile<Settings>(path, "key"));
    }

    [Fact]
    public void A_truncated_encrypted_file_loads_as_null()
    {
        var path = PathOf("cut.dat");
        FileIOExtension.SaveAsFile(new Settings { name = new string('x', 100) }, path, "k");
        var bytes = File.ReadAllBytes(path);
        // Cutting 5 bytes leaves a length that does not divide by 16, so the last block is
        // incomplete. The later cut of 16 bytes keeps the length valid and so reaches the padding
        // check.
        File.WriteAllBytes(path, bytes[..(bytes.Length - 5)]);
        Assert.Null(FileIOExtension.LoadFromFile<Settings>(path, "k"));
        File.WriteAllBytes(path, bytes[..(bytes.Length - 16)]);   // whole blocks, but the padding block is gone
        Assert.Null(FileIOExtension.LoadFromFile<Settings>(path, "k"));
    }

    [Fact]
    public void A_32_byte_serialised_object_gives_a_48_byte_file()
    {
        Assert.Equal(32, ObjectFileSerializer.Serialize("abcd").Length);
        var path = PathOf("48.dat");
        FileIOExtension.SaveAsFile("abcd", path, "key");
        // PKCS7 padding is added even when the data already fills its blocks: 32 bytes get a whole
        // extra block of 16, which gives 48. The exact size also shows that no header is stored
        // beside the cipher text.
        Assert.Equal(48, new FileInfo(path).Length);
        Assert.Equal("abcd", FileIOExtension.LoadFromFile<string>(path, "key"));
    }

    [Fact]
    public void Null_object_writes_nothing_and_an_empty_key_keeps_the_old_file()
    {
        var path = PathOf("none/x.dat");
        Assert.Equal(FileIOExtension.EReturn.NO_OBJECT, FileIOExtension.SaveAsFile(null, path, "k"));
        // The null check comes before any work on the disk, so not even the parent folder is
        // created.
        Assert.False(Directory.Exists(PathOf("none")));

        var keep = PathOf("keep.dat");
        FileIOExtension.SaveAsFile(new Settings { level = 1 }, keep, "k");
        var before = File.ReadAllBytes(keep);
        // The empty key makes encryption fail before the target is touched, so the level 1 file
        // keeps its bytes. An empty key is not taken as "no key", which is what null means.
        Assert.Equal(FileIOExtension.EReturn.BINARY_ERROR, FileIOExtension.SaveAsFile(new Settings { level = 2 }, keep, ""));
        Assert.Equal(before, File.ReadAllBytes(keep));
        Assert.Null(FileIOExtension.LoadFromFile<Settings>(keep, ""));
    }

    [Fact]
    public void A_write_that_fails_reports_a_writing_error_and_leaves_no_partial_file()
    {
        var dirAsFile = PathOf("target.dat");
        Directory.CreateDirectory(dirAsFile);   // a folder where the file should go
        Assert.Equal(FileIOExtension.EReturn.WRITING_ERROR, FileIOExtension.SaveAsFile(new Settings(), dirAsFile, null));
        // GetFiles does not list the blocking folder itself, so an empty result means that the
        // failed save left no file beside it.
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Missing_files_log_the_path_and_delete_reports_success()
    {
        var path = PathOf("missing.dat");
        Assert.Null(FileIOExtension.LoadFromFile<Settings>(path, null));
        Assert.Contains(path + "의 파일이 존재하지 않습니다.", Logs);
        // DeleteFile counts a missing file as success, while RemoveFile returns true only if there
        // was a file to remove.
        Assert.True(FileIOExtension.DeleteFile(path));
        Assert.False(FileIOExtension.RemoveFile(path));
        FileIOExtension.SaveAsFile("x", path, null);
        Assert.True(FileIOExtension.RemoveFile(path));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Background_save_refuses_a_second_save_of_the_same_path_until_the_first_is_done()
    {
        var path = PathOf("async.dat");
        // The long text keeps the first job busy, so that the second call is likely to arrive
        // while it still runs.
        var big = new Settings { name = new string('a', 200_000) };
        var job = FileIOExtension.StartAsyncSave(big, path, "k");
        Assert.NotNull(job);
        // Null is how StartAsyncSave refuses. The outcome depends on timing, so it is stored and
        // the log line is checked only after a refusal.
        bool refused = FileIOExtension.StartAsyncSave(new Settings(), path, "k") == null;
        job!.Wait(TimeSpan.FromSeconds(10));
        if (refused) Assert.Contains(Logs, l => l == $"[W] {path} is saving now please try later" || l.EndsWith("is saving now please try later"));
        // The mark on the path may be cleared slightly after the job completes, so it is polled
        // for up to 5 seconds. A new save started before that could be refused.
        Assert.True(SpinWait.SpinUntil(() => !FileIOExtension.IsSaving(path), 5000));
        Assert.Equal(200_000, FileIOExtension.LoadFromFile<Settings>(path, "k")!.name.Length);
        var again = FileIOExtension.StartAsyncSave(new Settings { level = 9 }, path, "k");
        Assert.NotNull(again);
        again!.Wait(TimeSpan.FromSeconds(10));
        Assert.True(SpinWait.SpinUntil(() => !FileIOExtension.IsSaving(path), 5000));
        Assert.Equal(9, FileIOExtension.LoadFromFile<Settings>(path, "k")!.level);
    }
}

public class AesTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The text is repeated until it fills 32 characters and anything beyond is cut. So 31
    /// characters gain the first one again, 33 lose the last, and "abc" goes in ten times, followed
    /// by "ab".
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxyz01234", "abcdefghijklmnopqrstuvwxyz01234a")]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", "abcdefghijklmnopqrstuvwxyz012345")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", "abcdefghijklmnopqrstuvwxyz012345")]
    [InlineData("abc", "abcabcabcabcabcabcabcabcabcabcab")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUV", "ABCDEFGHIJKLMNOPQRSTUVABCDEFGHIJ")]
    public void Key_texts_are_shaped_to_32_characters(string raw, string shaped) =>
        Assert.Equal(shaped, AES.SetSecretKey32(raw));

    [Fact]
    public void An_empty_key_cannot_be_shaped()
    {
        // Repeating an empty text can never reach 32 characters, so the shaping throws and does
        // not loop or return a short key.
        Assert.Throws<ArgumentException>(() => AES.SetSecretKey32(""));
        Assert.ThrowsAny<Exception>(() => AES.EncryptFromStream(new byte[] { 1 }, ""));
    }

    [Fact]
    public void Text_round_trips_and_matches_a_reference_ecb_cipher()
    {
        var cipher = AES.Encrypt("hello world", "key");
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(AES.SetSecretKey32("key"));
        // The shaped key is 32 ASCII characters, so 32 bytes, which selects AES-256. Comparing
        // with the platform cipher fixes the mode, padding and Base64 form, so that stored texts
        // stay readable; a round trip alone would miss a change made on both sides.
        Assert.Equal(aes.EncryptEcb(Encoding.UTF8.GetBytes("hello world"), PaddingMode.PKCS7), Convert.FromBase64String(cipher));
        Assert.Equal("hello world", AES.Decrypt(cipher, "key"));
    }

    /// <summary>
    /// Nothing to decrypt gives an empty text, and so does the word "null". A null result is kept
    /// for failure, so callers can tell the two apart.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("null", "")]
    public void Decrypt_of_empty_texts_gives_the_empty_text(string? input, string expected) =>
        Assert.Equal(expected, AES.Decrypt(input, "key"));

    [Fact]
    public void Decrypt_reports_failure_instead_of_handing_back_the_cipher_text()
    {
        Assert.Null(AES.Decrypt("not base64 at all!", "key"));
        var cipher = AES.Encrypt("secret text", "key");
        Assert.Null(AES.Decrypt(cipher, "other"));
        Assert.False(AES.TryDecrypt(cipher, "other", out _));
        // The failure may be logged, but neither the cipher text nor the plain text may appear in
        // the line.
        Assert.DoesNotContain(_host.Context.Application.RecentLogs, l => l.text.Contains(cipher) || l.text.Contains("secret text"));
    }

    [Fact]
    public void Default_key_is_cut_or_padded_with_dots_and_absent_before_initialise()
    {
        // The overloads without a key have no default to use yet, so they return null and do not
        // throw.
        Assert.Null(AES.EncryptFromStream(new byte[] { 1, 2 }));
        Assert.Null(AES.Decrypt(new byte[16]));
        AES.Initalize("com.example.something.longer.text37");
        // The 35 characters are cut to 32. A short default key is filled up with dots, unlike
        // SetSecretKey32, which repeats the text, so the two give different keys for "abc".
        Assert.Equal("com.example.something.longer.tex", AES._AESKey);
        AES.Initalize("abc");
        Assert.Equal("abc" + new string('.', 29), AES._AESKey);
        var enc = AES.EncryptFromStream(new byte[] { 9, 8, 7 })!;
        Assert.Equal(new byte[] { 9, 8, 7 }, AES.Decrypt(enc));
        // Base64 uses plus signs, which form decoding of a URL turns into spaces; Decrypt has to
        // accept such a text. The spaces around "hi" are trimmed on the way.
        Assert.Equal("hi", ProjectExtension.Decrypt(ProjectExtension.Encrypt("  hi  ")!.Replace('+', ' ')));
    }

    [Fact]
    public void The_shipped_key_setting_matches_the_built_in_default_and_is_not_shown()
    {
        var settings = ObjectFileSettings.Load();
        Assert.Equal(ObjectFileSettings.DefaultStartupKey, settings.startupKey);
        Assert.Equal(37, settings.startupKey.Length);
        // ToString leaves the key out, so printing the settings object does not show it.
        Assert.DoesNotContain(settings.startupKey, settings.ToString());
    }
}

public class Crc32Tests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// These are the well-known CRC-32 results, so a change of polynomial, start value or final
    /// inversion would fail here.
    /// </summary>
    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    [InlineData("a", 0xE8B7BE43u)]
    public void Texts_give_the_standard_check_values(string text, uint crc) => Assert.Equal(crc, CRC32.Encrypt(text));

    [Fact]
    public void Lengths_null_and_numbers()
    {
        var data = Encoding.ASCII.GetBytes("123456789xyz");
        // Only the first 9 of the 12 bytes count, so the result equals the one for "123456789".
        Assert.Equal(0xCBF43926u, CRC32.Encrypt(data, 9));
        Assert.Equal(0u, CRC32.Encrypt(data, 0));
        // The cast picks the byte array overload, as a bare null could fit several. The result is
        // 0, as for no bytes, and the log line tells the two cases apart.
        Assert.Equal(0u, CRC32.Encrypt((byte[]?)null, -1));
        Assert.Contains(_host.Context.Application.RecentLogs, l => l.text == "Byte array is null.");
        Assert.Equal(CRC32.Encrypt(new byte[] { 1, 0, 0, 0 }), CRC32.Encrypt(1));
        // Numbers are hashed as their four bytes, lowest first: 1f has the bits 0x3F800000, which
        // gives 00 00 80 3F.
        Assert.Equal(CRC32.Encrypt(new byte[] { 0, 0, 0x80, 0x3F }), CRC32.Encrypt(1f));
        Assert.Equal(CRC32.Encrypt(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }), CRC32.Encrypt(uint.MaxValue));
        // Text is turned into ASCII first, where a letter outside that set becomes "?", so such
        // texts can share one checksum.
        Assert.Equal(CRC32.Encrypt("?"), CRC32.Encrypt("é"));
    }

    [Fact]
    public void Base64_is_the_standard_alphabet()
    {
        // The bits of FB FF split into 62, 63 and 60, which gives "+", "/" and "8" and one "=" as
        // filling. The first two are the characters that differ in the URL form of Base64.
        Assert.Equal("+/8=", Base64.Encode(new byte[] { 0xFB, 0xFF }));
        Assert.Equal("7ZWc", Base64.EncodeString("한"));
        Assert.Equal("한", Base64.DecodeString("7ZWc"));
        // Unlike AES.Decrypt, a bad text throws here, so callers have to catch it.
        Assert.Throws<FormatException>(() => Base64.Decode("@@"));
    }
}
