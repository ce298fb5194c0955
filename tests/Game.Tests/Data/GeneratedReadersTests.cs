/*
 * Decodes the same JSON along two paths, ReflectiveReaders and the game's readers over generated
 * metadata, and fails where the results differ. ByReflection and ByGeneratedMetadata are adapters
 * with matching members, so a test calls both alike and hands the two results to AssertSameFields,
 * which walks them recursively. Input comes from the shipped sheets, from the replies of a local
 * server taken through its call catalogue, and from Values, which puts each kind of JSON value
 * into each key. Agreement is what most tests check, not the decoded value itself, so a change in
 * reading has to be made on both paths.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.UI;
using TwinTiles.Tests.GameServer;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Tests.Data;

/// <summary>
/// Reply records, sheet rows and picture-cache entries read through their generated metadata hold exactly what
/// the former readers, which bound fields by reflection, gave (<see cref="ReflectiveReaders"/>), field by field: every shipped sheet, a reply of every server call, and every key
/// of every record and sheet given each kind of value.
/// </summary>
public class GeneratedReadersTests : DataTestBase
{
    /// <summary>
    /// Root of the shipped content; the sheets are read from its "statics" folder, one JSON file
    /// per key.
    /// </summary>
    private static readonly string Content = EnginePaths.DefaultContentPath();

    /// <summary>Values of every kind a peer may send, well-formed or not.</summary>
    private static readonly string[] Values =
        ["\"text\"", "\"12\"", "\" 7 \"", "\"\"", "\"null\"", "\"true\"", "12", "-3", "1.50", "1e3", "2147483648", "true", "false", "null", "{\"a\":1}", "[1,\"b\"]", "\"é\\u00e9\""];

    // ---- sheets ----

    public static TheoryData<string> SheetKeys() => new(QelServerStatic.SheetKeys);

    [Theory]
    [MemberData(nameof(SheetKeys))]
    public void Every_row_of_a_shipped_sheet_reads_the_same(string key)
    {
        // A sheet that does not parse to an object becomes null here and fails the test at the
        // next use, so it cannot pass as an empty one.
        var sheet = StaticJson.TryParse(File.ReadAllText(Path.Combine(Content, "statics", key + ".json")), key) as JsonObject;
        var rowType = S.GetTable(key)!.RowType;
        var rows = sheet!["data"]!.AsArray();
        // The index goes into the failure text, so a mismatch names its sheet, row and field.
        for (int i = 0; i < rows.Count; i++)
            AssertSameFields(ByReflection.Row(rowType, rows[i]!.AsObject()), ByGeneratedMetadata.Row(rowType, rows[i]!.AsObject()), $"{key}[{i}]");
    }

    [Theory]
    [MemberData(nameof(SheetKeys))]
    public void Every_column_of_a_sheet_reads_every_kind_of_value_the_same(string key)
    {
        var rowType = S.GetTable(key)!.RowType;
        var columns = ByReflection.Columns(rowType);
        // Names, types and order must match before any value is tried. The rows below are filled
        // from the reflected list alone, so a column known only to the generated side would
        // otherwise go untested.
        Assert.Equal(columns, ByGeneratedMetadata.Columns(rowType));
        foreach (var value in Values)
        {
            // A key that no column has, to show that both readers treat unknown keys alike.
            var row = new JsonObject { ["not_a_column"] = 1 };
            // The value is parsed again for each column because a JsonNode can have only one
            // parent. The text "null" parses to a null node, so the key is then present with a
            // null value, which is not the same as an absent key.
            foreach (var (name, _) in columns) row[name] = JsonNode.Parse(value);
            AssertSameFields(ByReflection.Row(rowType, row), ByGeneratedMetadata.Row(rowType, row), $"{key} <- {value}");
        }
    }

    // ---- reply records ----

    public static TheoryData<string> RecordTypeNames() =>
        new(typeof(ServerData).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(ServerData)) && !t.IsAbstract).Select(t => t.FullName!).Order());

    [Fact]
    public void The_start_s_warm_up_builds_the_readers_of_every_record_type()
    {
        // Compares the types registered in RecordsJson with the concrete ServerData subclasses
        // found in the assembly. A new record type that is not registered there is listed by name
        // in the failure.
        var warmed = TwinTiles.GameApp.SerializableTypes(typeof(RecordsJson)).ToHashSet();
        var records = typeof(ServerData).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(ServerData)) && !t.IsAbstract);
        Assert.Empty(records.Where(t => !warmed.Contains(t)).Select(t => t.Name));
        // Being registered is not enough: each type must also yield at least one generated member.
        foreach (var type in warmed) Assert.NotEmpty(TwinTiles.Framework.Core.GeneratedMembers.Of(RecordsJson.Default, type));
        Assert.NotEmpty(TwinTiles.GameApp.SerializableTypes(typeof(SheetsJson)));
    }

    [Theory]
    [MemberData(nameof(RecordTypeNames))]
    public void Every_key_of_a_record_reads_and_writes_every_kind_of_value_the_same(string typeName)
    {
        // The theory data carries full names, so the type is looked up in the assembly they were
        // listed from.
        var type = typeof(ServerData).Assembly.GetType(typeName)!;
        var keys = ServerData.KeysOf(type);
        foreach (var value in Values)
        {
            var obj = new JsonObject { ["not_a_key"] = "1" };
            // All keys get the same value at once, whatever their field types, so text also meets
            // numeric fields and objects meet plain ones.
            foreach (var key in keys) obj[key] = JsonNode.Parse(value);
            AssertSameRecord(type, obj, $"{type.Name} <- {value}");
        }

        // A second object fills only the keys it has; the others keep what the first gave.
        var first = new JsonObject();
        var second = new JsonObject();
        // With three keys, the first object gives 1, 2 and 3 and the second gives x0 and x2 to the
        // first and last. The middle key must keep 2, and a numeric field must treat "x0" alike on
        // both paths.
        for (int i = 0; i < keys.Count; i++)
        {
            first[keys[i]] = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (i % 2 == 0) second[keys[i]] = "x" + i;
        }
        var reflected = ByReflection.Record(type, first);
        var generated = ByGeneratedMetadata.Record(type, first);
        // Fills the same instance again instead of making a new one, since what remains from the
        // first pass is the point.
        ByReflection.Fill(reflected, second);
        ByGeneratedMetadata.Fill(generated, second);
        AssertSameFields(reflected, generated, type.Name + " filled twice");
    }

    [Fact]
    public void A_reply_of_every_server_call_reads_into_the_same_records()
    {
        // Contests in seasons from the server's clock, as the embedded server runs them, so their calls answer with members.
        using var server = new LocalServer(configure: o =>
        {
            o.DeveloperCalls = true;
            o.DesktopContestSchedule = true;
            o.MailboxFiller = 3;
        });
        // Replies are kept as text and decoded after the sweep, so each is parsed afresh just as
        // it was received.
        var replies = new List<(string call, string text)>();
        // A second account, so that arguments naming another player can carry the id of one that
        // exists.
        var other = new RawClient(server.Url);
        other.Login();
        var me = new RawClient(server.Url);
        replies.Add(("init", me.Login(platformId: "msgme0001", accessToken: server.PlatformToken("msgme0001")).ToJsonString()));
        foreach (var (path, args) in CatalogueSweepTests.Catalogue())
        {
            // The three user-id arguments get the second account's id; the others get a plain
            // value chosen from their name and type.
            var ps = args.Select(a => (a.name, (object?)(a.name is "old_user_id" or "new_user_id" or "user_ids" ? other.UserId
                : CatalogueSweepTests.Plain(a.name, a.type, me.DeviceId)))).ToArray();
            replies.Add((path, me.Call(path, ps).ToJsonString()));
            // A call that took the account away (a deletion, a move) leaves the rest to a new player.
            if (RawClient.ErrorCode(me.Call("userflag")) != null)
            {
                me = new RawClient(server.Url);
                me.Login();
            }
        }

        // Collects the record types that really occurred, so that the sweep cannot pass by
        // comparing nothing.
        var seen = new HashSet<Type>();
        foreach (var (call, text) in replies)
        {
            var data = (StaticJson.TryParse(text, call) as JsonObject)?["data"] as JsonObject;
            // Each call has to answer with a data object, and the message names the call that did
            // not.
            Assert.True(data != null, call + ": no data");
            foreach (var (name, value) in data)
            {
                // Sheets arrive in a reply under one key and hold rows, not records, so they take
                // the row readers. Those without a known table or a data array are passed over.
                if (name == "statics" && value is JsonObject sheets)
                {
                    foreach (var (sheetKey, sheet) in sheets)
                        if (S.GetTable(sheetKey) is { } table && sheet?["data"] is JsonArray rows)
                            foreach (var row in rows.OfType<JsonObject>())
                                AssertSameFields(ByReflection.Row(table.RowType, row), ByGeneratedMetadata.Row(table.RowType, row), $"{call}: statics.{sheetKey}");
                    continue;
                }
                // Keys the model does not know, and keys that carry no record type, have nothing
                // to compare.
                if (QelServerModel.FindKey(name) is not { RecordType: { } type } key) continue;
                foreach (var obj in RecordObjects(key.Kind, value))
                {
                    AssertSameRecord(type, obj, $"{call}: {name}");
                    seen.Add(type);
                }
            }
        }
        // Comparing replies would not reveal errors the server only recorded, so they are checked
        // apart.
        Assert.Empty(server.Errors);
        // The login alone brings the account, its currencies, its friends and their user data.
        Assert.Superset(new HashSet<Type> { typeof(UserInfo), typeof(VeltisUserAttr), typeof(VeltisFriend), typeof(VeltisUserData), typeof(Item) }, seen);
    }

    /// <summary>The record objects a reply key's value holds, by the key's kind; other values decode to an empty record alike.</summary>
    private static IEnumerable<JsonObject> RecordObjects(EModelKeyKind kind, JsonNode? value) => kind switch
    {
        EModelKeyKind.Record => value is JsonObject o ? [o] : [],
        EModelKeyKind.List => (value as JsonArray)?.OfType<JsonObject>() ?? [],
        EModelKeyKind.Set => (value as JsonObject)?.Select(c => c.Value).OfType<JsonObject>() ?? [],
        EModelKeyKind.SetOfSets => (value as JsonObject)?.Select(c => c.Value).OfType<JsonObject>().SelectMany(s => s.Select(c => c.Value).OfType<JsonObject>()) ?? [],
        _ => [],
    };

    /// <summary>
    /// Compares both directions: the decoded fields first, then the JSON that each path writes from
    /// its own record. The second comparison is on text, so key order and the choice between number
    /// and string count as well.
    /// </summary>
    private static void AssertSameRecord(Type type, JsonObject obj, string where)
    {
        var reflected = ByReflection.Record(type, obj);
        var generated = ByGeneratedMetadata.Record(type, obj);
        AssertSameFields(reflected, generated, where);
        Assert.Equal(ByReflection.Encode(reflected).ToJsonString(), ByGeneratedMetadata.Encode(generated).ToJsonString());
    }

    // ---- the picture cache index ----

    [Fact]
    public void Picture_cache_entries_read_and_write_the_same()
    {
        // Begins with entries that are no usable object: an empty one, an array, a missing one and
        // a bare string. Both readers must turn them into equal results.
        var entries = new List<JsonNode?> { new JsonObject(), JsonNode.Parse("[1]"), null, JsonNode.Parse("\"url\"") };
        // Puts each value into all four fields at once, parsed anew for each, beside a key that
        // neither type has.
        foreach (var value in Values)
            entries.Add(new JsonObject { ["url"] = JsonNode.Parse(value), ["fileName"] = JsonNode.Parse(value), ["created"] = JsonNode.Parse(value), ["accessTime"] = JsonNode.Parse(value), ["other"] = 1 });
        // A well-formed entry without an access time, so the second type is read with that key
        // absent.
        entries.Add(new JsonObject { ["url"] = "http://127.0.0.1/a.png", ["fileName"] = "0cc175b9c0f1b6a831c399e269772661", ["created"] = "1767225600000" });
        foreach (var entry in entries)
        {
            var where = entry?.ToJsonString() ?? "null";
            var resource = ByGeneratedMetadata.Entry<UrlAssetModelResourceInfo>(entry);
            var access = ByGeneratedMetadata.Entry<UrlAssetModelUrlCacheInfo>(entry);
            AssertSameFields(ByReflection.Entry<UrlAssetModelResourceInfo>(entry), resource, where);
            AssertSameFields(ByReflection.Entry<UrlAssetModelUrlCacheInfo>(entry), access, where);
            // Both writers get the same object, so a difference here comes from writing and not
            // from reading.
            Assert.Equal(ByReflection.Write(resource).ToJsonString(), ByGeneratedMetadata.Write(resource).ToJsonString());
            Assert.Equal(ByReflection.Write(access).ToJsonString(), ByGeneratedMetadata.Write(access).ToJsonString());
        }
        // The only check here against a fixed text: a null url and the two fields left unset are
        // written as empty strings, in this order.
        Assert.Equal("{\"url\":\"\",\"fileName\":\"\",\"created\":\"\"}", ByGeneratedMetadata.Write(new UrlAssetModelResourceInfo { url = null! }).ToJsonString());
    }

    // ---- the two paths ----

    private static class ByReflection
    {
        public static object Row(Type rowType, JsonObject obj) => ReflectiveReaders.Row(rowType, obj);

        public static IReadOnlyList<(string name, Type type)> Columns(Type rowType) => ReflectiveReaders.Columns(rowType);

        public static ServerData Record(Type type, JsonObject obj)
        {
            // The record is created first and then filled, so fields without a key in the JSON
            // keep what the constructor gave them. The twin below does the same, or the two would
            // differ for reasons unrelated to reading.
            var record = (ServerData)Activator.CreateInstance(type)!;
            Fill(record, obj);
            return record;
        }

        public static void Fill(ServerData record, JsonObject obj) => ReflectiveReaders.Fill(record, obj);

        public static JsonObject Encode(ServerData record) => ReflectiveReaders.Encode(record);

        public static T Entry<T>(JsonNode? node) where T : new() => ReflectiveReaders.Entry<T>(node);

        public static JsonObject Write(object entry) => ReflectiveReaders.Write(entry);
    }

    private static class ByGeneratedMetadata
    {
        /// <summary>
        /// The row type is known only at run time, so RowReader is closed over it by reflection.
        /// Read is found by name, which means that renaming it breaks this line when the test runs
        /// and not when it compiles.
        /// </summary>
        public static object Row(Type rowType, JsonObject obj) => typeof(RowReader<>).MakeGenericType(rowType).GetMethod("Read")!.Invoke(null, [obj])!;

        /// <summary>
        /// Tuple element names exist only for the compiler, so the cast to unnamed tuples matches
        /// the named ones returned here.
        /// </summary>
        public static IReadOnlyList<(string name, Type type)> Columns(Type rowType) =>
            (IReadOnlyList<(string, Type)>)typeof(RowReader<>).MakeGenericType(rowType).GetProperty("Columns")!.GetValue(null)!;

        public static ServerData Record(Type type, JsonObject obj)
        {
            var record = (ServerData)Activator.CreateInstance(type)!;
            Fill(record, obj);
            return record;
        }

        public static void Fill(ServerData record, JsonObject obj) => record.DecodeFromJson(obj);

        public static JsonObject Encode(ServerData record) => record.EncodeAsJson();

        public static T Entry<T>(JsonNode? node) where T : new() => UrlImageEntries.Read<T>(node);

        public static JsonObject Write(object entry) => UrlImageEntries.Write(entry);
    }

    // ---- field by field ----

    /// <summary>Every instance field of the two objects, their base types' too, holds the same value; records and collections inside are compared the same way.</summary>
    private static void AssertSameFields(object? expected, object? actual, string where)
    {
        // When either side is null the comparison holds only if both are, and the walk ends there.
        if (expected == null || actual == null)
        {
            Assert.True(expected == actual, $"{where}: {expected ?? "null"} against {actual ?? "null"}");
            return;
        }
        var type = expected.GetType();
        // The runtime types must be identical; a derived type on one side fails even if its fields
        // agree.
        Assert.Equal(type, actual.GetType());
        // Simple values end the recursion. Strings must be caught here, because they are
        // enumerable and would otherwise be compared character by character further down.
        if (type.IsPrimitive || type.IsEnum || expected is string or decimal or DateTime or TimeSpan)
        {
            // Both values are boxed, so Equals is needed; the == operator would compare
            // references.
            Assert.True(Equals(expected, actual), $"{where}: {expected} against {actual}");
            return;
        }
        // Comes before the general collection case because a dictionary is enumerable too. Keys
        // are sorted first, so insertion order makes no difference; they have to be comparable for
        // that.
        if (expected is IDictionary expectedMap)
        {
            var actualMap = (IDictionary)actual;
            Assert.Equal(expectedMap.Keys.Cast<object>().Order(), actualMap.Keys.Cast<object>().Order());
            foreach (var k in expectedMap.Keys) AssertSameFields(expectedMap[k], actualMap[k], $"{where}[{k}]");
            return;
        }
        // Other collections are compared by position, so order counts, and the count is checked
        // first to keep the index in range.
        if (expected is IEnumerable expectedItems)
        {
            var e = expectedItems.Cast<object?>().ToList();
            var a = ((IEnumerable)actual).Cast<object?>().ToList();
            Assert.True(e.Count == a.Count, $"{where}: {e.Count} items against {a.Count}");
            for (int i = 0; i < e.Count; i++) AssertSameFields(e[i], a[i], $"{where}[{i}]");
            return;
        }
        // Climbs the base types one by one because GetFields on a derived type does not return the
        // private fields of its bases. DeclaredOnly keeps inherited fields from being visited
        // twice.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                AssertSameFields(f.GetValue(expected), f.GetValue(actual), $"{where}.{f.Name}");
    }
}
