using System.Security.Cryptography;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.GameServer;

namespace TwinTiles.Framework.Native.Messenger;

/// <summary>A messenger friend as the messenger lists it.</summary>
public sealed record MessengerFriend(string UserId, string Nickname, string ProfileImageUrl, bool MessageBlocked)
{
    /// <summary>Friends who do not play the game carry a "-" in their id.</summary>
    public bool IsAppUser => !UserId.Contains('-');
}

/// <summary>The account of the messenger user on this machine.</summary>
public sealed record MessengerAccount(string UserId, string Nickname, string ProfileImageUrl, string CountryIso, string HashedTalkUserId,
    IReadOnlyList<MessengerFriend> Friends);

/// <summary>
/// The messenger's SDK on this desktop: the user's profile and friends in a local file, made on first use from the
/// shipped defaults (content/settings/desktop_messenger.json) with an id and a login secret of its own, and the kept
/// login in the same file; the file is kept twice (<see cref="KeptTwice"/>), since it binds the player to their account.
/// </summary>
public sealed class DesktopMessengerSdk
{
    public const string DefaultsPath = "settings/desktop_messenger";
    public const string IdPrefix = "msg";
    public const string LoginSecretKey = "login_secret";

    private readonly string _file;
    private JsonObject? _root;

    public DesktopMessengerSdk(string? file = null) => _file = file ?? DefaultFile;

    public static string DefaultFile => FileIn(Application.persistentDataPath);

    /// <summary>The account file in a data folder (its copy lies beside it).</summary>
    public static string FileIn(string dataFolder) => Path.Combine(dataFolder, "messenger", "account.json");

    private sealed class Slot { public DesktopMessengerSdk? sdk; }

    /// <summary>The world's SDK (tests may set one over another file).</summary>
    public static DesktopMessengerSdk Instance
    {
        get => WorldState.Get<Slot>().sdk ??= new DesktopMessengerSdk();
        set => WorldState.Get<Slot>().sdk = value;
    }

    /// <summary>
    /// The account's secret on this machine, made with the account (or on first need for an older file): a standalone
    /// game server keeps its digest from the account's first login there and takes later logins only with it. Null
    /// when the file cannot be had. Never logged.
    /// </summary>
    public string? LoginSecret
    {
        get
        {
            if (!Init()) return null;
            var kept = Text(_root!, LoginSecretKey);
            if (EmbeddedServer.IsLoginSecret(kept)) return kept;
            if (kept.Length > 0) QelDebug.LogError("[DesktopMessengerSdk] the account's login secret is damaged; a new one is made");
            var secret = EmbeddedServer.NewLoginSecret();
            _root![LoginSecretKey] = secret;
            Save();
            return secret;
        }
    }

    /// <summary>Reads the local file, making it from the defaults when missing; false when neither can be had.</summary>
    public bool Init()
    {
        _root ??= ReadLocal() ?? MakeLocal();
        if (_formerId != null) TakeFormerId();
        return _root != null;
    }

    private Task<string?>? _formerId;

    /// <summary>
    /// The id the lost account had, as the game's own server still knows it (found on a worker): an account made anew
    /// because both files were damaged takes it, with its own new secret, at the SDK's next use. Any other account keeps its id.
    /// </summary>
    public void TakeBackId(Task<string?> formerId) => _formerId = formerId;

    /// <summary>Whether a text is an id this stand-in gives its users.</summary>
    public static bool IsMessengerId(string? id) =>
        id != null && id.Length is > 3 and <= 80 && id.StartsWith(IdPrefix, StringComparison.Ordinal) && id.All(char.IsAsciiLetterOrDigit);

    private void TakeFormerId()
    {
        var pending = _formerId!;
        _formerId = null;
        string? id;
        try { id = pending.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            QelDebug.LogError("[DesktopMessengerSdk] the lost account's id could not be asked for: " + e.Message);
            return;
        }
        if (_root == null || MovedAside.Count == 0 || !IsMessengerId(id)) return;
        ((JsonObject)_root["profile"]!)["user_id"] = id;
        Save();
        QelDebug.Log("[DesktopMessengerSdk] the new messenger account takes back the id this device's game account logs in with");
    }

    /// <summary>A login kept from an earlier run.</summary>
    public bool IsLoggedIn => Init() && _root!["logged_in"] is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    /// <summary>Logs the user in (and keeps the login); the account, or null when the file cannot be had.</summary>
    public MessengerAccount? Login()
    {
        if (!Init()) return null;
        _root!["logged_in"] = true;
        Save();
        return Account();
    }

    public void Logout()
    {
        if (!Init()) return;
        _root!["logged_in"] = false;
        Save();
    }

    public MessengerAccount? Account()
    {
        if (!Init()) return null;
        var p = _root!["profile"] as JsonObject ?? new JsonObject();
        var friends = new List<MessengerFriend>();
        if (_root["friends"] is JsonArray list)
            foreach (var f in list.OfType<JsonObject>())
            {
                var id = Text(f, "user_id");
                if (id.Length == 0) continue;
                friends.Add(new MessengerFriend(id, Text(f, "nickname"), Text(f, "profile_image_url"), Flag(f, "message_blocked")));
            }
        return new MessengerAccount(Text(p, "user_id"), Text(p, "nickname"), Text(p, "profile_image_url"), Text(p, "country_iso"),
            Text(p, "hashed_talk_user_id"), friends);
    }

    // ---- the SDK's asynchronous surface: every answer comes on a later frame, as the device's plugin answers

    /// <summary>The status every call answers with as its error while set (tests); null for normal answers.</summary>
    public string? FailStatus { get; set; }
    public string FailMessage { get; set; } = "the messenger refused";
    /// <summary>While set, calls get no answer at all (tests of a messenger that hangs).</summary>
    public bool NeverAnswer { get; set; }

    /// <summary>The link messages handed to the messenger, one JSON object a line, in the data folder.</summary>
    public string OutboxPath => Path.Combine(Path.GetDirectoryName(_file) ?? Application.persistentDataPath, "outbox.jsonl");

    /// <summary>The local user the SDK keeps from its last refresh (null before one).</summary>
    public JsonObject? LocalUser { get; private set; }
    public IReadOnlyList<MessengerFriend> AppFriends { get; private set; } = Array.Empty<MessengerFriend>();
    public IReadOnlyList<MessengerFriend> OtherFriends { get; private set; } = Array.Empty<MessengerFriend>();

    /// <summary>Starts the SDK: the initialisation answer (country and carrier) comes first, the token answer a frame after.</summary>
    public void Initialize(Action<JsonObject> onInit, Action<JsonObject> onToken)
    {
        bool ok = Init();
        var account = ok ? Account() : null;
        Answer(() => onInit(new JsonObject { ["Country"] = account?.CountryIso ?? string.Empty, ["Carrier"] = string.Empty }), null);
        Answer(() => Answer(() => onToken(new JsonObject { ["valid"] = HasValidTokens }), null), null);
    }

    /// <summary>Whether the account is authorised (a kept login).</summary>
    public void QueryAuthorized(Action<bool> onAnswer) => Answer(() => onAnswer(IsLoggedIn), null);

    /// <summary>The token cache, at once: a kept login counts as valid tokens.</summary>
    public bool HasValidTokens => IsLoggedIn;

    public void LoginAsync(Action onDone, Action<string, string> onError) =>
        Answer(() => { if (Login() == null) onError("-1", "the messenger account is not available"); else onDone(); }, onError);

    /// <summary>The local user: stored here from "result" before the handler gets the whole answer.</summary>
    public void RefreshLocalUser(Action<JsonObject> onDone, Action<string, string> onError) => Answer(() =>
    {
        var account = IsLoggedIn ? Account() : null;
        if (account == null)
        {
            onError("-401", "not logged in");
            return;
        }
        var result = new JsonObject
        {
            ["user_id"] = account.UserId, ["nickname"] = account.Nickname, ["profile_image_url"] = account.ProfileImageUrl,
            ["hashed_talk_user_id"] = account.HashedTalkUserId, ["country_iso"] = account.CountryIso, ["message_blocked"] = false, ["verified"] = true,
        };
        // A developer build's test user, while enabled, answers in the account's place.
        if (TwinTiles.Tools.TestUser.Instance.GetLocalUser()?["result"] is JsonObject test) result = (JsonObject)test.DeepClone();
        SetLocalUser(result);
        onDone(new JsonObject { ["result"] = result.DeepClone() });
    }, onError);

    public void SetLocalUser(JsonObject record) => LocalUser = (JsonObject)record.DeepClone();

    /// <summary>The friends: those who play, then the others, each list stored here before the handler runs.</summary>
    public void RefreshFriends(Action<JsonObject> onDone, Action<string, string> onError) => Answer(() =>
    {
        var account = IsLoggedIn ? Account() : null;
        if (account == null)
        {
            onError("-401", "not logged in");
            return;
        }
        AppFriends = account.Friends.Where(f => f.IsAppUser).ToList();
        OtherFriends = account.Friends.Where(f => !f.IsAppUser).ToList();
        if (TwinTiles.Tools.TestUser.Instance.GetFriendsList()?["result"] is JsonObject test)
        {
            static List<MessengerFriend> Of(JsonNode? list) => (list as JsonArray ?? new JsonArray()).OfType<JsonObject>()
                .Select(f => new MessengerFriend(Text(f, "user_id"), Text(f, "nickname"), Text(f, "profile_image_url"), Text(f, "message_blocked") == "true")).ToList();
            AppFriends = Of(test["app_friends_info"]);
            OtherFriends = Of(test["friends_info"]);
        }
        static JsonArray List(IEnumerable<MessengerFriend> friends) => new(friends.Select(f => (JsonNode)new JsonObject
        {
            ["user_id"] = f.UserId, ["nickname"] = f.Nickname, ["profile_image_url"] = f.ProfileImageUrl, ["message_blocked"] = f.MessageBlocked,
            ["supported_device"] = true,
        }).ToArray());
        onDone(new JsonObject { ["result"] = new JsonObject { ["app_friends"] = List(AppFriends), ["friends"] = List(OtherFriends) } });
    }, onError);

    /// <summary>Posts a link message: one line of the outbox file, then the completion.</summary>
    public void SendLinkMessage(string? templateId, string? receiverId, string? imagePath, string? executeUrl, IReadOnlyDictionary<string, string>? meta,
        Action onDone, Action<string, string> onError) => Answer(() =>
    {
        var line = new JsonObject
        {
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ["template_id"] = templateId ?? string.Empty, ["receiver_id"] = receiverId ?? string.Empty,
            ["image_path"] = imagePath ?? string.Empty, ["execute_url"] = executeUrl ?? string.Empty,
            ["meta"] = new JsonObject((meta ?? new Dictionary<string, string>()).Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
        };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(OutboxPath)!);
            File.AppendAllText(OutboxPath, line.ToJsonString() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            onError("-500", "the outbox could not be written: " + e.Message);
            return;
        }
        onDone();
    }, onError);

    /// <summary>The link messages posted so far, oldest first; none when the outbox is missing or unreadable.</summary>
    public IReadOnlyList<JsonObject> Outbox()
    {
        if (!File.Exists(OutboxPath)) return Array.Empty<JsonObject>();
        var list = new List<JsonObject>();
        foreach (var text in File.ReadAllLines(OutboxPath))
        {
            try { if (JsonNode.Parse(text) is JsonObject o) list.Add(o); }
            catch (System.Text.Json.JsonException) { QelDebug.LogWarning("[DesktopMessengerSdk] an outbox line is not JSON; skipped"); }
        }
        return list;
    }

    public void PostStory(Action onDone, Action<string, string> onError) => Answer(onDone, onError);

    public void ShowMessageBlockDialog(Action onDone, Action<string, string> onError) => Answer(onDone, onError);

    public void LogoutAsync(Action onDone, Action<string, string> onError) => Answer(() => { Logout(); onDone(); }, onError);

    public void UnregisterAsync(Action onDone, Action<string, string> onError) => Answer(() => { Logout(); onDone(); }, onError);

    /// <summary>The SDK's plain alert; on this desktop a log line.</summary>
    public void ShowAlert(string text) => QelDebug.LogWarning("[DesktopMessengerSdk] alert: " + text);

    /// <summary>Runs the answer on a later frame; an error answer while <see cref="FailStatus"/> is set, none while <see cref="NeverAnswer"/>.</summary>
    private void Answer(Action answer, Action<string, string>? onError)
    {
        if (NeverAnswer) return;
        var status = FailStatus;
        var message = FailMessage;
        MessengerAnswers.Later(status != null && onError != null ? () => onError(status, message) : answer);
    }

    /// <summary>Where the unreadable account file and its copy were moved when a new account had to be made; empty when none was.</summary>
    public IReadOnlyList<string> MovedAside { get; private set; } = Array.Empty<string>();

    /// <summary>Reads the account now when this machine has one (or the remains of one); a machine without one gets none made.</summary>
    public void ReadIfKept()
    {
        if (File.Exists(_file) || File.Exists(KeptTwice.CopyOf(_file))) Init();
    }

    /// <summary>The account from the file, else from its copy; both unreadable: both moved aside, and none.</summary>
    private JsonObject? ReadLocal()
    {
        var (text, state) = KeptTwice.Read(_file, t => Parse(t) != null);
        if (text != null) return Parse(text);
        if (state != KeptTwice.State.Damaged) return null;
        // The damaged files stay beside the new one, so no login is silently lost.
        MovedAside = KeptTwice.MoveAside(_file, DateTime.Now);
        // Never written over what could not be moved: the new account then lives in memory for this run only.
        _unsaved = !KeptTwice.IsClear(_file);
        QelDebug.LogError("[DesktopMessengerSdk] the messenger file and its copy are damaged; they are kept at " + string.Join(", ", MovedAside) + " and a new account is made");
        return null;
    }

    private static JsonObject? Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonObject o && o["profile"] is JsonObject p && Text(p, "user_id").Length > 0 ? o : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private JsonObject? MakeLocal()
    {
        var text = Resources.Load<TextAsset>(DefaultsPath)?.text;
        JsonObject? root = null;
        try { root = text == null ? null : JsonNode.Parse(text) as JsonObject; }
        catch (System.Text.Json.JsonException e) { QelDebug.LogError("[DesktopMessengerSdk] the messenger defaults are not JSON: " + e.Message); }
        if (root == null)
        {
            QelDebug.LogError("[DesktopMessengerSdk] no messenger defaults at content/" + DefaultsPath + ".json");
            return null;
        }
        var profile = root["profile"] as JsonObject ?? new JsonObject();
        root["profile"] = profile;
        // Each machine's user gets an id of its own; the friends are the shipped ones.
        profile["user_id"] = IdPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        root["logged_in"] = false;
        root[LoginSecretKey] = EmbeddedServer.NewLoginSecret();
        _root = root;
        Save();
        return root;
    }

    private bool _unsaved;

    private void Save()
    {
        if (_root == null || _unsaved) return;
        try
        {
            KeptTwice.Write(_file, _root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogError("[DesktopMessengerSdk] the messenger file was not saved: " + e.Message);
        }
    }

    private static string Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : string.Empty;

    private static bool Flag(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
}

/// <summary>Runs the messenger's answers one frame after they were given, on the main thread.</summary>
public sealed class MessengerAnswers : SingletonBehaviour<MessengerAnswers>
{
    private readonly List<(int frame, Action answer)> _pending = new();

    public static void Later(Action answer)
    {
        var runner = Instance;
        if (runner == null) return;
        runner._pending.Add((Time.frameCount, answer));
    }

    protected override void Update()
    {
        int now = Time.frameCount;
        var due = _pending.Where(p => p.frame < now).ToList();
        if (due.Count == 0) return;
        _pending.RemoveAll(p => p.frame < now);
        foreach (var (_, answer) in due) answer();
    }
}
