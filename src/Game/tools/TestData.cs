using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Core;

namespace TwinTiles.Tools;

/// <summary>A fixed sample board of 11 × 10 cells in row order: tile values, patterns and options. Nothing reads it.</summary>
public static class TestConfig
{
    public const int Cells = 110;
    /// <summary>
    /// The outer rows and columns are 0, and inner cells run from 1 to 12. Cell 12 is row 1, column
    /// 2: 1 + (84 + 1) % 12 = 2.
    /// </summary>
    public static readonly int[] BLOCK_VALUES = Enumerable.Range(0, Cells).Select(i => i % 10 is 0 or 9 || i / 10 is 0 or 10 ? 0 : 1 + (i * 7 + i / 10) % 12).ToArray();
    /// <summary>
    /// Static initializers run in textual order, so this must stay below BLOCK_VALUES, which it
    /// reads.
    /// </summary>
    public static readonly int[] BLOCK_PATTERN = Enumerable.Range(0, Cells).Select(i => BLOCK_VALUES[i] == 0 ? 0 : 1).ToArray();
    public static readonly int[] BLOCK_OPTION = new int[Cells];
}

/// <summary>The fixed player stage and the empty friends of the world-map test.</summary>
public sealed class TestModelData
{
    private sealed class Slot { public TestModelData? instance; }

    public static TestModelData instance => WorldState.Get<Slot>().instance ??= new TestModelData();

    public int me = 25;
    /// <summary>
    /// Three entries match the largest draw of getFriends; with a shorter list Take would just
    /// return fewer.
    /// </summary>
    public readonly List<VeltisFriend> friends = new() { new VeltisFriend(), new VeltisFriend(), new VeltisFriend() };

    /// <summary>The first 0 to 3 of the friends, drawn anew on every call; the stage does not matter.</summary>
    public List<VeltisFriend> getFriends(int stage) => friends.Take(EngineRandom.Range(0, 4)).ToList();
}

/// <summary>
/// A fake messenger user and friends from content/settings/TestUser.json, turned into the messenger plugin's
/// answers. Only developer builds read it, and only while it is enabled.
/// </summary>
public sealed class TestUser
{
    public enum Platform
    {
        STANDALONE = 0,
        KAKAO = 1,
        APPLE = 2,
    }

    /// <summary>
    /// Property names double as the JSON keys and are matched case-sensitively, so renaming one
    /// silently leaves its default in place.
    /// </summary>
    public sealed class FreindsInfo
    {
        public string user_id { get; set; } = string.Empty;
        public string profile_image_url { get; set; } = string.Empty;
        public string nickname { get; set; } = string.Empty;
        public bool message_blocked { get; set; }
    }

    public const string configAssetName = "TestUser";

    public bool enabled { get; set; }
    /// <summary>
    /// No string enum converter is set, so the file must hold the number, such as 1 for KAKAO; a
    /// name raises JsonException and Load falls back to a disabled user.
    /// </summary>
    public Platform platform { get; set; }
    public string nickname { get; set; } = string.Empty;
    public string country_iso { get; set; } = string.Empty;
    public string profile_image_url { get; set; } = string.Empty;
    public bool message_blocked { get; set; }
    public string user_id { get; set; } = string.Empty;
    public string device_id { get; set; } = string.Empty;
    public FreindsInfo[] app_friends_info { get; set; } = Array.Empty<FreindsInfo>();
    public FreindsInfo[] friends_info { get; set; } = Array.Empty<FreindsInfo>();

    private sealed class Slot { public TestUser? instance; }

    /// <summary>The settings object; outside developer builds always an empty, disabled one.</summary>
    public static TestUser Instance
    {
        get
        {
            var slot = WorldState.Get<Slot>();
            // The first read decides: even a fallback from a failed load is kept, and later edits
            // to the file go unseen while the slot holds an object.
            return slot.instance ??= QelBuildSettings.IsDevLevel ? Load(SettingsPath) : new TestUser();
        }
        set => WorldState.Get<Slot>().instance = value;
    }

    public static string SettingsPath => Path.Combine(AppContext.BaseDirectory, "content", "settings", configAssetName + ".json");

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = false, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads the settings as plain data; a missing or broken file gives an empty, disabled one.</summary>
    public static TestUser Load(string path)
    {
        try
        {
            // A file containing only the JSON literal null deserializes to null, hence the second
            // fallback.
            if (File.Exists(path)) return JsonSerializer.Deserialize<TestUser>(File.ReadAllText(path), Options) ?? new TestUser();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning("[TestUser] the test user's settings are unreadable: " + e.Message);
        }
        // Reached silently when the file is missing, and after the warning when reading or parsing
        // failed.
        return new TestUser();
    }

    public void Save() { }

    /// <summary>
    /// The answers carry flags as lower-case text, whereas bool.ToString() would give "True" or
    /// "False".
    /// </summary>
    private static string Bool(bool b) => b ? "true" : "false";

    public JsonObject? GetLocalUser()
    {
        if (!enabled) return null;
        return new JsonObject
        {
            ["action"] = "LocalUser",
            ["result"] = new JsonObject
            {
                ["nickname"] = nickname, ["message_blocked"] = Bool(message_blocked), ["country_iso"] = country_iso, ["user_id"] = user_id,
                ["profile_image_url"] = profile_image_url, ["hashed_talk_user_id"] = "", ["status"] = "0", ["verified"] = "true",
            },
        };
    }

    public JsonObject? GetFriendsList()
    {
        if (!enabled) return null;
        // Builds new nodes each time, because a JsonNode can have only one parent.
        static JsonArray List(IEnumerable<FreindsInfo> list) => new(list.Select(f => (JsonNode)new JsonObject
        {
            ["user_id"] = f.user_id, ["nickname"] = f.nickname, ["message_blocked"] = Bool(f.message_blocked),
            ["profile_image_url"] = f.profile_image_url, ["supported_device"] = "true", ["hashed_talk_user_id"] = "",
        }).ToArray());
        // The count is text covering both lists: 2 app friends and 3 others give "5", and someone
        // in both counts twice.
        return new JsonObject
        {
            ["action"] = "Friends",
            ["result"] = new JsonObject
            {
                ["friends_count"] = (app_friends_info.Length + friends_info.Length).ToString(CultureInfo.InvariantCulture),
                ["status"] = "0",
                ["friends_info"] = List(friends_info),
                ["app_friends_info"] = List(app_friends_info),
            },
        };
    }
}
