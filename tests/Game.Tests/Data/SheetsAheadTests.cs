using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;

namespace TwinTiles.Tests.Data;

/// <summary>The window's start reads and parses the sheets on a worker before its world exists; the tables' load takes them.</summary>
public sealed class SheetsAheadTests : DataTestBase
{
    private static string CacheFolder => Application.temporaryCachePath;
    private static string Content => Application.contentPath;

    /// <summary>What a load left in the holder: the local-save document and a few lookups across sheets.</summary>
    private static string Loaded() =>
        string.Join("\n", S._jcForLocalSave!.ToJsonString(), S.GetLastStageNumber(3), S.GetLastEpisode(2)?.Id, S.error_msgs.data.Count,
            S.systems.Get(ESystem.HEART_MAX, 0), S.locale?.GetUrl());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sheets_read_ahead_fill_the_tables_as_the_load_from_the_files_does(bool withCacheFile)
    {
        if (withCacheFile)
        {
            // A cache file as a login leaves it: the built-in copy with one sheet delivered newer.
            S.LoadFromLocal();
            S._jcForLocalSave!["systems"]!["version"] = 99;
            S.SaveToLocal();
        }
        S.LoadFromLocal();
        var fromFiles = Loaded();

        SheetsAhead.Begin(CacheFolder, Content).Wait();
        var ahead = SheetsAhead.Take(QelServerStatic.CachePath, Content);
        Assert.NotNull(ahead);
        S._jcForLocalSave = null;
        S.FillSheets(ahead!);

        Assert.Equal(fromFiles, Loaded());
        if (withCacheFile) Assert.Equal("99", S.GetVersions()["systems"]!.ToString());
        Assert.Null(SheetsAhead.Take(QelServerStatic.CachePath, Content));   // taken once
    }

    [Theory]
    [InlineData("the cache file changed after the read")]
    [InlineData("the cache file is damaged")]
    [InlineData("the read was for another folder")]
    public void Sheets_read_ahead_that_do_not_stand_for_the_file_now_are_not_taken_and_the_load_reads_the_files(string when)
    {
        S.LoadFromLocal();
        var builtIn = Loaded();
        var cache = QelServerStatic.CachePath;
        if (when == "the cache file is damaged") File.WriteAllText(cache, "{\"systems\": [1, 2");
        var other = Path.Combine(CacheFolder, "other");
        SheetsAhead.Begin(when == "the read was for another folder" ? other : CacheFolder, Content).Wait();
        if (when == "the cache file changed after the read")
        {
            S._jcForLocalSave!["systems"]!["version"] = 7;
            S.SaveToLocal();
        }

        Assert.Null(SheetsAhead.Take(cache, Content));
        S._jcForLocalSave = null;
        S.LoadFromLocal();

        if (when == "the cache file changed after the read") Assert.Equal("7", S.GetVersions()["systems"]!.ToString());
        else Assert.Equal(builtIn, Loaded());
        if (when == "the cache file is damaged") Assert.True(Logged(LogType.Error, "cache file is not a set of sheets"));
    }
}
