/*
 * Checks the shipped content in two ways: as raw JSON files, and as the tables the game loads from
 * them. The raw checks compare file names, columns and value kinds with what the row types
 * declare. The loaded checks follow references between sheets, such as packages to items and names
 * to texts. The English text file is read directly, so missing keys are found without going
 * through the game's own text lookup. Tests that read table rows must call `LoadFromLocal` or
 * `LoadTablesAndTexts` first, since the base class only builds the world.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Util;

namespace TwinTiles.Tests.Data;

/// <summary>The game's own content: every sheet reads into its rows, and every text the game names exists.</summary>
public class ContentTests : DataTestBase
{
    private static readonly string Content = EnginePaths.DefaultContentPath();

    private static JsonObject ReadJson(string file) => JsonNode.Parse(File.ReadAllText(file))!.AsObject();

    /// <summary>
    /// Reads the file itself, past the game's loader. A value that isn't text throws here and fails
    /// the calling test.
    /// </summary>
    private static Dictionary<string, string> EnglishTexts() =>
        ReadJson(Path.Combine(Content, "locale", "en.v1.json")).ToDictionary(p => p.Key, p => p.Value!.GetValue<string>());

    /// <summary>
    /// Yields one case per sheet file, so a failure names its sheet. The locale sheet is among
    /// them, and the theories that use this list handle it separately.
    /// </summary>
    public static TheoryData<string> SheetFiles() =>
        new(Directory.GetFiles(Path.Combine(EnginePaths.DefaultContentPath(), "statics"), "*.json").Select(Path.GetFileNameWithoutExtension).Order()!);

    [Theory]
    [InlineData(ItemIdsData.ESubItemType.ITEM_SHUFFLE)]
    [InlineData(ItemIdsData.ESubItemType.ITEM_SPEEDFORK)]
    [InlineData(ItemIdsData.ESubItemType.ITEM_BOMB)]
    public void Each_item_sold_during_a_play_resolves_to_a_package_of_it_priced_in_peri(ItemIdsData.ESubItemType sub)
    {
        S.LoadFromLocal();
        var package = TwinTiles.Play.Popups.InGamePackages.ForPlayItem(sub);
        Assert.NotNull(package);
        // The message shows both prices, because a package can fail by costing coins or by costing
        // no peri.
        Assert.True(TwinTiles.Play.Popups.InGamePackages.PricedInPeri(package!), $"package {package!.id} costs {package.coin} coins, {package.cash} peri");
        Assert.Equal((ItemIdsData.EItemType.ITEM, (int)sub), (package.ItemIdsData.item_type, package.ItemIdsData.item_subId));
        Assert.True(package.ItemIdsData.item_count > 0);
    }

    /// <summary>
    /// These are row ids of the item sheet, not sub types.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_pre_stage_shop_still_sells_shuffle_and_fork_for_coins_and_for_peri(int itemId)
    {
        S.LoadFromLocal();
        var options = TwinTiles.Economy.PopupBuyItem.OptionsOf(S.item.data.First(i => i.id == itemId), 0);
        // A package priced in both currencies would satisfy neither line: each asks for one price
        // above zero and the other at zero.
        Assert.Contains(options, p => p.coin > 0 && p.cash == 0);
        Assert.Contains(options, p => p.coin == 0 && p.cash > 0);
    }

    [Fact]
    public void Content_holds_every_sheet_and_the_locale_sheet()
    {
        var files = Directory.GetFiles(Path.Combine(Content, "statics"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet();
        // xUnit takes the expected set first: this line fails when a known sheet has no file, the
        // next one when a file has no known sheet. Together they demand equal sets.
        Assert.Superset(QelServerStatic.SheetKeys.Append("locale").ToHashSet(), files);
        Assert.Subset(QelServerStatic.SheetKeys.Append("locale").ToHashSet(), files);   // no stray sheet either
    }

    [Theory]
    [MemberData(nameof(SheetFiles))]
    public void Every_row_of_a_sheet_file_names_only_columns_of_the_right_kind(string key)
    {
        // Works on the raw JSON, because a loaded row no longer shows a misspelled column name or
        // the kind a value had in the file.
        var sheet = ReadJson(Path.Combine(Content, "statics", key + ".json"));
        Assert.Equal(JsonValueKind.Number, sheet["version"]!.GetValueKind());
        // The locale sheet holds an object of addresses by key, not an array of rows, so it has no
        // columns to compare.
        if (key == "locale")
        {
            Assert.All(sheet["data"]!.AsObject(), p => Assert.StartsWith("http", p.Value!.GetValue<string>()));
            return;
        }
        // Only the row type is needed, so the table is asked for without loading the content
        // first.
        var table = S.GetTable(key)!;
        // The row type is known only at run time, so the generic reader is closed over it by
        // reflection. Renaming its static `Columns` property would break this line without a
        // compile error.
        var columns = ((IReadOnlyList<(string name, Type type)>)typeof(RowReader<>).MakeGenericType(table.RowType)
            .GetProperty("Columns")!.GetValue(null)!).ToDictionary(c => c.name, c => c.type);
        foreach (var row in sheet["data"]!.AsArray())
            foreach (var (name, value) in row!.AsObject())
            {
                Assert.True(columns.TryGetValue(name, out var type), $"{key}: '{name}' is not a column");
                // A JSON null arrives as a null node, so this call throws and the case fails. An
                // unset column has to be left out of the row.
                var kind = value!.GetValueKind();
                if (type == typeof(string)) Assert.True(kind == JsonValueKind.String, $"{key}.{name} should be text: {value}");
                else if (type == typeof(int)) Assert.True(kind == JsonValueKind.Number && value.AsValue().TryGetValue<int>(out _), $"{key}.{name} should be a whole number: {value}");
                else Assert.True(kind == JsonValueKind.Number, $"{key}.{name} should be a number: {value}");
            }
    }

    [Theory]
    [MemberData(nameof(SheetFiles))]
    public void No_sheet_file_gives_a_key_twice(string key)
    {
        // A lookup takes the first row of a key, so a second row of it would be silently dead.
        if (key == "locale") return;
        S.LoadFromLocal();
        var table = S.GetTable(key)!;
        // Key types differ between tables, so the keys are fetched by reflection and boxed.
        // Grouping still works, since boxed values compare by value and not by reference.
        var keys = ((System.Collections.IEnumerable)table.GetType().GetProperty("Keys")!.GetValue(table)!).Cast<object>();
        var twice = keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key.ToString()).ToArray();
        Assert.True(twice.Length == 0, $"{key} gives these keys twice: {string.Join(", ", twice)}");
    }

    [Fact]
    public void The_built_in_copy_loads_every_sheet_and_the_english_texts()
    {
        S.LoadTablesAndTexts();
        // The count is fixed on purpose: adding or removing a sheet has to change this number too.
        Assert.Equal(61, S.GetVersions().Count);
        Assert.Equal("http://127.0.0.1:5080/locale/en.v1.json", S.locale!.GetUrl());
        Assert.Equal("Hint", ProjectExtension.Locale("ITEM_HINT"));
        // The expected ends of worlds 2 and 3 come from the stage generator's constants, so
        // generated stages and shipped sheets can't drift apart unnoticed.
        Assert.Equal(TwinTiles.Tools.StageGenerator.EpisodeOf(TwinTiles.Tools.StageGenerator.StagesPerWorld), S.GetLastEpisode(2)!.Id);
        Assert.Equal(TwinTiles.Tools.StageGenerator.StagesPerWorld, S.GetLastStageNumber(3));
        // The server sends the code as text while the sheet holds numbers, so this also covers the
        // conversion.
        Assert.NotNull(S.GetErrorMsgs(new TwinTiles.Data.Records.Error { code = "-9999" }));
        // Stands last so that it covers the loading and the lookups above.
        Assert.Empty(Logs(LogType.Error));
    }

    [Fact]
    public void A_text_asked_for_while_the_tables_load_on_a_worker_waits_for_the_text_table()
    {
        // The window's start loads on a worker while the title's scene is made, and the title asks for its texts.
        Statics.Instance.LoadTablesAndTextsInBackground();
        // The load isn't awaited here, so `Locale` itself has to wait until the text table is
        // filled. The expected text comes from the file, not from the table under test.
        Assert.Equal(EnglishTexts()["TITLE_SUBTITLE"], ProjectExtension.Locale("TITLE_SUBTITLE"));
    }

    [Fact]
    public void Systems_holds_every_required_setting_with_a_readable_value_and_only_known_keys()
    {
        S.LoadFromLocal();
        foreach (var key in ESystem.Required) Assert.True(S.systems.ContainsKey(key), "missing " + key);
        // The fallback of 0 makes a value that can't be read fail the check in the same way as one
        // that isn't positive.
        Assert.True(S.systems.Get(ESystem.HEART_MAX, 0) > 0);
        Assert.True(S.systems.Get(ESystem.STRAWBERRY_TIME, 0d) > 0);
        // `IsLiteral` keeps only the constants, so a static field that isn't one, such as a list
        // of keys, isn't taken for a setting name. The cast requires these constants to be
        // strings.
        var known = typeof(ESystem).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        // The other direction: a misspelled setting would otherwise sit in the sheet unread. Keys
        // with the version prefix are let through because their endings aren't constants.
        foreach (var key in S.systems.Keys)
            Assert.True(known.Contains(key) || key.StartsWith(ESystem.ADVERTISE_ENABLE_MIN_CLIENT_VERSION_, StringComparison.Ordinal), "unknown setting " + key);
    }

    /// <summary>Reads the state of any row of the event sheet as every event does.</summary>
    private sealed class AnyEventRow : TwinTiles.Events.Core.BaseGameEvent
    {
        /// <summary>
        /// A subclass lets the test call the state check of the event base class. The fixed date
        /// keeps the result the same on whatever day the test runs.
        /// </summary>
        public GameEvent.EState StateOf(int id) => GetGameEventState(id, new DateTime(2026, 6, 1));
    }

    [Fact]
    public void Every_event_row_sets_its_start_and_end_and_keeps_its_times_in_order()
    {
        S.LoadFromLocal();
        var probe = new AnyEventRow();
        var rows = S.game_event.data.ToList();
        // Without rows the check below would pass without having looked at anything.
        Assert.NotEmpty(rows);
        // `NONE` marks a row whose times can't be used. Whether an event is running, over or still
        // to come doesn't matter here.
        var unreadable = rows.Where(r => probe.StateOf(r.id) == GameEvent.EState.NONE).Select(r => r.id).ToList();
        Assert.Empty(unreadable);
        Assert.Empty(Logs(LogType.Error));
    }

    [Fact]
    public void The_error_table_covers_the_transport_and_the_server_with_texts()
    {
        S.LoadFromLocal();
        var texts = EnglishTexts();
        Assert.Contains(S.error_msgs.data, r => r.code == -8888);
        Assert.Contains(S.error_msgs.data, r => r.code == -9999);
        foreach (var row in S.error_msgs.data)
        {
            Assert.InRange(row.type, 1, 8);
            // `msg` holds a text key, not the text itself.
            Assert.True(texts.ContainsKey(row.msg!), "no text for " + row.msg);
        }
        // Compares the row count with the distinct codes, so a code given twice fails.
        Assert.Equal(S.error_msgs.Count, S.error_msgs.Keys.Distinct().Count());
        // Every code the server answers with has its row; a full disk's refusal offers the retry that goes through once there is room.
        foreach (var code in typeof(TwinTiles.GameServer.Protocol.ErrorCodes).GetFields().Select(f => (int)f.GetValue(null)!))
            Assert.Contains(S.error_msgs.data, r => r.code == code);
        Assert.Equal(2, S.error_msgs.data.Single(r => r.code == TwinTiles.GameServer.Protocol.ErrorCodes.DiskFull).type);
    }

    [Fact]
    public void Every_text_key_the_content_names_has_an_english_text()
    {
        S.LoadFromLocal();
        var texts = EnglishTexts();
        var keys = new List<string>();
        // An item needs three texts: its name, its own description key, and the key made of its
        // name plus "_DESC".
        foreach (var i in S.item.data) keys.AddRange(new[] { i.name!, i.desc!, i.name + "_DESC" });
        foreach (var p in S.item_package.data) keys.AddRange(new[] { p.name!, p.name + "_DESC" });
        foreach (var p in S.payment.data) keys.Add(p.name!);
        foreach (var f in S.kitchen_food.data) keys.AddRange(new[] { f.name!, f.effect!, f.effectInfo! });
        // Comparing with an empty array instead of asserting a bool makes a failure print the
        // missing keys.
        Assert.Equal(Array.Empty<string>(), keys.Where(k => !texts.ContainsKey(k)).Distinct().ToArray());
    }

    [Fact]
    public void Every_item_text_of_the_content_reads_as_items()
    {
        S.LoadFromLocal();
        var lists = new List<string?>();
        lists.AddRange(S.stage_reward.data.Select(r => r.item_ids));
        lists.AddRange(S.item_package.data.Select(r => r.item_ids));
        lists.AddRange(S.event_reward.data.Select(r => r.item_ids));
        lists.AddRange(S.roulette_reward.data.Select(r => r.item_ids));
        lists.AddRange(S.attend_reward.data.Select(r => r.item_ids));
        lists.AddRange(S.daily_mission.data.Select(r => r.item_ids));
        lists.AddRange(S.achievement.data.Select(r => r.item_ids));
        // Rows without an item text are allowed and skipped. In the others, a part whose type
        // isn't known shows up as `NONE`.
        foreach (var text in lists.Where(t => !string.IsNullOrEmpty(t)))
            Assert.All(ItemIdsData.ParseItemIDs(text), i => Assert.NotEqual(ItemIdsData.EItemType.NONE, i.item_type));
        // The parser reports trouble as a warning and doesn't throw, so the log has to be checked
        // as well.
        Assert.DoesNotContain(Logs(LogType.Warning), l => l.Contains("[ItemIdsData]"));
        // Every item an item text names has its row in the item sheet.
        foreach (var text in lists.Where(t => !string.IsNullOrEmpty(t)))
            foreach (var i in ItemIdsData.ParseItemIDs(text).Where(i => i.item_type == ItemIdsData.EItemType.ITEM))
                Assert.True(S.item.ContainsKey(i.item_subId), "no item row " + i.item_subId);
    }

    // Keys the code builds instead of naming them in a Locale call.
    private static IEnumerable<string> KeysBuiltInCode() =>
        ProjectExtension.REPLACE_TO_BASE.Concat(ProjectExtension.REPLACE_TO_NOBASE)
            .Concat(Enum.GetNames<ItemIdsData.EPackageType>().Where(n => n != "NONE"))
            .Concat(new[] { "PERI", "COIN", "HEART", "STRAWBERRY", "ITEM_HEART_PACK", "ITEM_BERRY_PACK", "ITEM_UNKNOWN" })
            .Concat(Enumerable.Range(1, 3).SelectMany(t => new[] { "STARCAFE_TYPE_" + t, "STARCAFE_TYPE_" + t + "_CSR" }));

    // A key given whole as the first argument; a key built from parts is listed above.
    private static readonly Regex LocaleCall = new(@"\b(?:Locale|GetText)\(\s*""([^""]+)""\s*[,)]", RegexOptions.Compiled);

    [Fact]
    public void Every_text_key_the_code_names_has_an_english_text()
    {
        // Climbs from the test's output folder to the one that holds the solution file. `Parent`
        // is null above the drive's root, which ends the loop and fails the next assertion.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "TwinTiles.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        // Searches the source text, so it sees only keys written as literals. A key put together
        // at run time has to be added to `KeysBuiltInCode` by hand.
        var named = Directory.GetFiles(Path.Combine(root!.FullName, "src", "Game"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => LocaleCall.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Concat(KeysBuiltInCode()).Distinct().ToList();
        // Makes sure that a key known to be in use was collected before the list is trusted to
        // show gaps.
        Assert.Contains("MINUTE", named);
        var texts = EnglishTexts();
        Assert.Equal(Array.Empty<string>(), named.Where(k => !texts.ContainsKey(k)).ToArray());
    }
}
