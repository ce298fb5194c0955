/*
 * Checks the table of translated texts: how a downloaded body becomes the table, where it is
 * cached, which address fits the player's language, and how a text is looked up and formatted. The
 * table is shared static state, so a text loaded through one LocaleUrl is read through the static
 * GetText. A body must prove readable before it replaces the table or reaches the cache. Loading
 * from local data tries the cache file, then the built-in copy for the address, then the default
 * language.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Data;

public class TextTableTests : DataTestBase
{
    private const string Url = "http://127.0.0.1:5080/locale/en.v1.json";
    private readonly LocaleUrl _locale = new() { en = Url };

    // The player's language is a setting of the settings file, loaded first as the title does.
    public TextTableTests() => UserConfig.Instance.Init();

    /// <summary>
    /// Screens can ask for texts before a table is loaded, so the key itself is the answer, and
    /// null gives an empty text.
    /// </summary>
    [Fact]
    public void Before_any_table_every_key_shows_as_itself()
    {
        Assert.Null(LocaleUrl.s_locale);
        Assert.Equal("E_NETWORK_ERROR", LocaleUrl.GetText("E_NETWORK_ERROR"));
        Assert.Equal("", LocaleUrl.GetText(null));
        Assert.Equal("PLAY", ProjectExtension.Locale("PLAY"));
    }

    [Fact]
    public void An_object_body_becomes_the_table_and_is_cached_under_its_address()
    {
        Assert.True(_locale.SetLocale(Url, """{"PLAY": "Play", "LEVEL": "Level {0}"}"""));
        Assert.Equal("Play", LocaleUrl.GetText("PLAY"));
        Assert.Equal("MISSING", LocaleUrl.GetText("MISSING"));
        Assert.True(File.Exists(LocaleUrl.GetCachePath(Url)));
        // True here because the table for the player's own address has just been stored.
        Assert.True(_locale.IsLatestVersion());
    }

    [Fact]
    public void An_array_body_is_read_in_order_and_a_repeated_key_keeps_the_later_text()
    {
        // The entry with an empty key is skipped, so looking up "" gives "" and not "lost". A
        // number as data is read as its text.
        Assert.True(_locale.SetLocale(Url, """ [{"key": "PLAY", "data": "Play"}, {"key": "", "data": "lost"}, {"key": "PLAY", "data": "Go"}, {"key": "N", "data": 5}]"""));
        Assert.Equal("Go", LocaleUrl.GetText("PLAY"));
        Assert.Equal("5", LocaleUrl.GetText("N"));
        Assert.Equal("", LocaleUrl.GetText(""));
    }

    /// <summary>
    /// An error page, valid JSON of the wrong kind, and a list cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("\"just text\"")]
    [InlineData("[{\"key\": \"A\"")]
    public void A_download_that_is_not_a_table_keeps_the_old_table_and_is_not_cached(string body)
    {
        // Loaded under another address, so the check for a cache file at Url can't be met by this
        // call.
        _locale.SetLocale("http://h/locale/old.json", """{"PLAY": "Play"}""");
        Assert.False(_locale.SetLocale(Url, body));
        Assert.Equal("Play", LocaleUrl.GetText("PLAY"));
        Assert.False(File.Exists(LocaleUrl.GetCachePath(Url)));   // so the next start downloads it again
        Assert.True(Logged(LogType.Error, "[LocaleUrl::SetLocale]"));
    }

    /// <summary>
    /// The name is what follows the last "locale/", with dots turned into underscores. An address
    /// with fewer than six characters and no "locale/" leaves an empty name.
    /// </summary>
    [Theory]
    [InlineData("http://h/locale/ko.json", "ko_json")]
    [InlineData("http://h/x/locale/ko.v12.json", "ko_v12_json")]
    [InlineData("http://h/locale/a/locale/en.json", "en_json")]
    [InlineData("abcdefghij", "ghij")]   // no "locale/": the first six characters go
    [InlineData("abc", "")]
    public void File_name_of_an_address(string url, string name)
    {
        Assert.Equal(name, LocaleUrl.GetFileName(url));
    }

    /// <summary>
    /// Both addresses give the file name en_json, so the cache path has to depend on more than that
    /// name.
    /// </summary>
    [Fact]
    public void Two_hosts_serving_the_same_file_name_get_different_cache_files()
    {
        Assert.NotEqual(LocaleUrl.GetCachePath("http://a/locale/en.json"), LocaleUrl.GetCachePath("http://b/locale/en.json"));
    }

    /// <summary>
    /// The port of the game's own server can differ from run to run. If it counted in the cache
    /// path, a new port would miss the table cached under the old one.
    /// </summary>
    [Fact]
    public void The_games_own_server_keeps_one_cache_file_across_its_ports_and_another_server_one_per_address()
    {
        var address = TwinTiles.Server.GameServerAddress.Current;
        address.SetWhenStarted(Task.FromResult("http://127.0.0.1:41000/"));
        Assert.Equal("http://127.0.0.1:41000/", address.Url);   // the start-up asks for the address long before
        var own = LocaleUrl.GetCachePath("http://127.0.0.1:41000/locale/en.v1.json");
        address.SetWhenStarted(Task.FromResult("http://127.0.0.1:42000/"));
        Assert.Equal("http://127.0.0.1:42000/", address.Url);
        Assert.Equal(own, LocaleUrl.GetCachePath("http://127.0.0.1:42000/locale/en.v1.json"));
        Assert.NotEqual(own, LocaleUrl.GetCachePath("http://127.0.0.1:42000/locale/en.v2.json"));
        Assert.NotEqual(own, LocaleUrl.GetCachePath("http://elsewhere/locale/en.v1.json"));
        // At the next start the cached tables still name the last run's port, and the server is still starting:
        // the same file, found without waiting for it.
        address.SetWhenStarted(new TaskCompletionSource<string>().Task);
        // The task set above never completes, so this call would hang if the path needed the new
        // address.
        Assert.Equal(own, LocaleUrl.GetCachePath("http://127.0.0.1:42000/locale/en.v1.json"));
        // "42000x" is not a port number, so this address must not pass for the own server's.
        Assert.NotEqual(own, LocaleUrl.GetCachePath("http://127.0.0.1:42000x/locale/en.v1.json"));
        // An address set directly is treated like a foreign server's: here the port does count,
        // and 5080 and 5081 get separate files.
        address.Set("http://127.0.0.1:5080/");
        var standalone = LocaleUrl.GetCachePath("http://127.0.0.1:5080/locale/en.v1.json");
        Assert.NotEqual(own, standalone);
        Assert.NotEqual(standalone, LocaleUrl.GetCachePath("http://127.0.0.1:5081/locale/en.v1.json"));
    }

    /// <summary>
    /// GetUrl is what triggers the storing: with no language stored yet, it takes the device's,
    /// falls back to English where that isn't offered, and writes the code to the settings.
    /// </summary>
    [Theory]
    [InlineData("English", "en")]
    [InlineData("Korean", "en")]     // not offered on this build: the default language
    [InlineData("Klingon", "en")]
    public void The_device_language_is_stored_as_the_player_language(string device, string code)
    {
        EngineContext.Current.Platform.SystemLanguage = device;
        Assert.Equal(Url, _locale.GetUrl());
        Assert.Equal(code, UserConfig.Instance.GetKey<string>(UserConfig.KEY_LANGUAGE));
    }

    [Fact]
    public void A_stored_language_wins_and_a_language_without_address_has_none()
    {
        // The stored code zh_trad is served by the zh address. An unknown code such as xx gives no
        // address, and without an address the table can't count as the latest.
        UserConfig.Instance.SetKey(UserConfig.KEY_LANGUAGE, "zh_trad");
        _locale.zh = "http://h/locale/zh.json";
        Assert.Equal("http://h/locale/zh.json", _locale.GetUrl());
        UserConfig.Instance.SetKey(UserConfig.KEY_LANGUAGE, "xx");
        Assert.Null(_locale.GetUrl());
        Assert.False(_locale.IsLatestVersion());
    }

    /// <summary>
    /// BAD asks for a second argument when only one is given, and BRACE never closes its
    /// placeholder. Both would make formatting throw, so the raw text is shown instead. With no
    /// arguments the text isn't formatted at all.
    /// </summary>
    [Fact]
    public void Locale_formats_only_with_arguments_and_survives_bad_placeholders()
    {
        _locale.SetLocale(Url, """{"LEVEL": "Level {0}", "BAD": "Give {1} now", "BRACE": "a {0"}""");
        Assert.Equal("Level 7", ProjectExtension.Locale("LEVEL", 7));
        Assert.Equal("Level {0}", ProjectExtension.Locale("LEVEL"));
        Assert.Equal("Level {0}", ProjectExtension.Locale("LEVEL", Array.Empty<object>()));
        Assert.Equal("MISSING_KEY", ProjectExtension.Locale("MISSING_KEY", 1, 2));
        Assert.Equal("Give {1} now", ProjectExtension.Locale("BAD", 5));
        Assert.Equal("a {0", ProjectExtension.Locale("BRACE", 5));
        Assert.True(Logged(LogType.Error, "[ProjectExtension::Locale] the text of BAD"));
        Assert.Equal("", ProjectExtension.Locale(null));
    }
}

/// <summary>
/// Has two built-in English tables with different texts, so that the text shown tells which source
/// was used.
/// </summary>
public class TextTableFallbackTests : DataTestBase
{
    private const string Url = "http://127.0.0.1:5080/locale/en.v2.json";

    public TextTableFallbackTests() : base(
        ("locale/en.v1.json", """{"PLAY": "Play (built in v1)"}"""),
        ("locale/en.v2.json", """{"PLAY": "Play (built in v2)"}"""))
    {
        BuiltInStatics.Register();
    }

    [Fact]
    public void The_chain_is_cache_then_the_addresses_built_in_copy_then_the_default_language()
    {
        var locale = new LocaleUrl { en = Url };
        Assert.True(locale.LoadFromLocal(Url));
        Assert.Equal("Play (built in v2)", LocaleUrl.GetText("PLAY"));

        // There is no table for v9, so the result is false, yet the default language has been
        // loaded: false doesn't mean that the texts are missing.
        Assert.False(locale.LoadFromLocal("http://127.0.0.1:5080/locale/en.v9.json"));
        Assert.Equal("Play (built in v1)", LocaleUrl.GetText("PLAY"));   // "Statics/en": the first English table

        File.WriteAllText(LocaleUrl.GetCachePath(Url), """{"PLAY": "Play (downloaded)"}""");
        Assert.True(locale.LoadFromLocal(Url));
        Assert.Equal("Play (downloaded)", LocaleUrl.GetText("PLAY"));

        // A damaged cache file leads to the built-in copy for the same address, v2, and not
        // straight to the default v1. The result is still true.
        File.WriteAllText(LocaleUrl.GetCachePath(Url), "damaged");
        Assert.True(locale.LoadFromLocal(Url));
        Assert.Equal("Play (built in v2)", LocaleUrl.GetText("PLAY"));
    }
}
