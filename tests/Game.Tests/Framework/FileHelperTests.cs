/*
 * Checks the file helpers and FileMap against real files in a temporary folder. Where exact bytes
 * matter they are read back through System.IO, so a writer is not judged by its matching reader.
 * FileMap keeps a separate dictionary for each value type and is saved and loaded with a key
 * string. Each test has its own host and folder, both released in Dispose.
 */
using TwinTiles.Framework.Util;

namespace TwinTiles.Tests.Framework;

public class FileHelperTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    private readonly TempDir _dir = new();
    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    private string P(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Text_writers_follow_their_byte_order_mark_rules_and_readers_accept_both()
    {
        // Empty text leaves only the byte order mark to look at: this writer produces no bytes at
        // all, while WriteTextObject produces the three-byte UTF-8 mark.
        FileManager.FileWriteAllText(P("a.txt"), "");
        Assert.Empty(File.ReadAllBytes(P("a.txt")));
        FileManager.WriteTextObject(P("b.txt"), "");
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(P("b.txt")));
        // A value that is not a string is written as its text. The reader drops the mark, so the
        // result is exactly "42".
        FileManager.WriteTextObject(P("c.txt"), 42);
        Assert.Equal("42", FileManager.FileReadAllText(P("c.txt")));
        // The writer is disposed before the file is read, or text could still sit in its buffer.
        // The three kinds of line ending each count once, so \r\n adds no empty line.
        using (var w = FileManager.GetStreamWriter(P("d.txt"))) w.Write("한\r\nb\rc\nd");
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(P("d.txt"))[..3]);
        Assert.Equal(new[] { "한", "b", "c", "d" }, FileManager.FileReadAllLine(P("d.txt")));
        using (var r = FileManager.GetStreamReader(P("d.txt"))) Assert.Equal("한", r.ReadLine());
    }

    [Fact]
    public void Binary_helpers_write_raw_bytes_and_copy_replaces()
    {
        // The arrays are written one after another with no length or separator between them.
        FileManager.WriteBinaryByteArray(P("x.bin"), new List<byte[]> { new byte[] { 1, 2 }, new byte[] { 3 } });
        Assert.Equal(new byte[] { 1, 2, 3 }, FileManager.FileOpenRead(P("x.bin")));
        FileManager.WriteBinaryByteArray(P("y.bin"), new byte[] { 9 });
        // The target already exists with other content and must be replaced; File.Copy without its
        // overwrite flag would throw.
        FileManager.Copy(P("x.bin"), P("y.bin"));
        Assert.Equal(new byte[] { 1, 2, 3 }, FileManager.FileReadAllBytes(P("y.bin")));
        FileManager.FileDelete(P("y.bin"));
        // Deleting a file that is already gone must pass quietly.
        FileManager.FileDelete(P("y.bin"));
        Assert.False(FileManager.FileExists(P("y.bin")));
        using (var w = FileManager.GetBinaryWriter(P("z.bin"))) w.Write("é");
        using (var r = FileManager.GetBinaryReader(P("z.bin"))) Assert.Equal("é", r.ReadString());
        // x.bin and z.bin are left, as y.bin was deleted.
        Assert.Equal(2, FileManager.DirectoryGetFiles(_dir).Length);
        Assert.Throws<FileNotFoundException>(() => FileManager.FileReadAllBytes(P("none")));
    }

    [Theory]
    [InlineData("/data/app/content", "file:///data/app/content")]
    [InlineData("jar:file:///app.apk!/assets", "jar:file:///app.apk!/assets")]
    public void Streaming_asset_path_is_a_url(string platform, string url) => Assert.Equal(url, PathManager.ToUrl(platform));

    [Fact]
    public void Local_save_path_is_the_worlds_data_folder() =>
        Assert.Equal(_host.Context.Platform.Paths.PersistentDataPath, PathManager.localSavePath);
}

public class FileMapTests : IDisposable
{
    private readonly HeadlessHost _host = LoggedHost.Create();
    private readonly TempDir _dir = new();
    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Each_value_type_has_its_own_keys()
    {
        var map = new FileMap();
        map.Set<bool>("BGM", true);
        // The same key under another type is a separate entry and does not overwrite the bool.
        map.Set<int>("BGM", 3);
        Assert.True(map.Get<bool>("BGM"));
        Assert.Equal(3, map.Get<int>("BGM"));
        Assert.False(map.Has<string>("BGM"));
        Assert.Equal(0, map.Get<int>("none"));
        Assert.False(map.Get<bool>("none"));
        Assert.Null(map.Get<string>("none"));

        map.Set<string>("uid", "u1");
        // Clearing one type empties its dictionary but keeps it, while a type never used has none
        // and gives null. The Clear without a type drops the dictionaries themselves, so int gives
        // null afterwards.
        map.Clear<bool>();
        Assert.False(map.Has<bool>("BGM"));
        Assert.Equal(3, map.Get<int>("BGM"));
        Assert.NotNull(map.GetDictionary<bool>());
        Assert.Empty(map.GetDictionary<bool>()!);
        Assert.Null(map.GetDictionary<float>());
        map.Clear();
        Assert.Null(map.GetDictionary<int>());
    }

    [Fact]
    public void A_value_of_another_type_is_a_cast_failure()
    {
        var map = new FileMap();
        // Set does not compare the value with the type argument, so the mistake shows only at the
        // cast in Get.
        map.Set<int>("n", "text");
        Assert.Throws<InvalidCastException>(() => map.Get<int>("n"));
    }

    [Fact]
    public void Save_and_load_keep_every_type_and_read_object_files_of_the_same_key()
    {
        // The test never creates the "cfg" folder, so Save has to.
        var path = Path.Combine(_dir, "cfg/user.map");
        var map = new FileMap();
        map.Set<bool>("SFX", false);
        map.Set<bool>("BGM", true);
        map.Set<int>("AGREE", 2);
        map.Set<string>("LANGUAGE", "ko");
        // 1L << 40 does not fit in an int, so the value would be lost if long were stored as a
        // narrower type.
        map.SetDictionary(new Dictionary<string, long> { ["t"] = 1L << 40 });
        Assert.True(FileMap.Save(map, path, "user-key"));

        var back = FileMap.Load(path, "user-key")!;
        Assert.True(back.Get<bool>("BGM"));
        Assert.False(back.Get<bool>("SFX"));
        Assert.Equal(2, back.Get<int>("AGREE"));
        Assert.Equal("ko", back.Get<string>("LANGUAGE"));
        Assert.Equal(1L << 40, back.GetDictionary<long>()!["t"]);

        // Both pairs read each other's files.
        var viaObjectFile = FileIOExtension.LoadFromFile<FileMap>(path, "user-key")!;
        Assert.Equal("ko", viaObjectFile.Get<string>("LANGUAGE"));
        FileIOExtension.SaveAsFile(back, path, "user-key");
        Assert.Equal(2, FileMap.Load(path, "user-key")!.Get<int>("AGREE"));

        // A missing file gives null and not an exception, so callers must check the result.
        Assert.Null(FileMap.Load(Path.Combine(_dir, "missing"), "user-key"));
    }

    [Fact]
    public void Types_never_asked_for_survive_a_load_and_save()
    {
        var path = Path.Combine(_dir, "m.map");
        var map = new FileMap();
        map.Set<double>("d", 2.5);
        map.Set<int>("i", 1);
        FileMap.Save(map, path, "k");
        var loaded = FileMap.Load(path, "k")!;
        // Only the int is touched after loading. The double has to be written back although nobody
        // asked for it, or each save would drop the types that this run did not use.
        loaded.Set<int>("i", 2);
        FileMap.Save(loaded, path, "k");
        var again = FileMap.Load(path, "k")!;
        Assert.Equal(2.5, again.Get<double>("d"));
        Assert.Equal(2, again.Get<int>("i"));
    }
}
