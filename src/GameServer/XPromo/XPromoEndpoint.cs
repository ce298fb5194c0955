/*
 * Serves the cross-promotion calls: Handle unscrambles a request, checks it, and either answers
 * getStatics from the sheets or runs the call as one piece of work on the database through Run.
 * Run dispatches to a method that changes the player's promotion records, then answers with the
 * records as they stand after the change. A record is inserted as Progressing and leaves that
 * status by Complete or Cancel; which app may make a change depends on the source and destination
 * app ids in the promotion's sheet row. Completing a promotion whose source is this game also
 * posts a mail with the reward. HandleDev drives the same records and payment from a plain
 * loopback form.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.XPromo;

/// <summary>
/// The stand-in cross-promotion server beside the game calls: "/xpromo2entry/{call}/v{n}.json" (and the live
/// spelling "/xpromo2Entry/"). Requests come scrambled as the game's do; replies are JSON {"_stm", "data"} or
/// {"_stm", "error"}. User promos live per platform id in the game's database; a completion paid by this game posts
/// a reward message to the player's mailbox.
/// </summary>
public sealed partial class XPromoEndpoint
{
    /// <summary>
    /// CallPattern spells out both prefixes itself, so a change here needs the same change there.
    /// </summary>
    public static readonly string[] Prefixes = { "/xpromo2entry", "/xpromo2Entry" };
    public const string JsonContentType = "application/json; charset=utf-8";
    public const int RewardMessageType = 61;
    public const int MaxListItems = 50;
    public const long MaxValue = 100_000;
    /// <summary>
    /// A value with a meaning of its own in UpdateVals: the source app may store it on a completed
    /// promotion, and it is refused as progress. Reported progress of 998 or 1000 can be stored,
    /// 999 cannot.
    /// </summary>
    private const int ShownMark = 999;

    private readonly RequestCodec _codec;
    private readonly Database _db;
    private readonly XPromoSheets _sheets;
    private readonly ILogger _log;
    /// <summary>
    /// Compared with a promotion's src_app_id to decide whether this game pays the reward.
    /// </summary>
    private readonly int _gameAppId;

    private readonly ServerClock _clock;
    /// <summary>
    /// Called anew for each getStatics answer, so an address set after construction takes effect
    /// from the next call.
    /// </summary>
    public Func<string> BaseAddress { get; set; } = () => "http://127.0.0.1/";

    /// <param name="clock">The promotions' times follow the game clock, as the game's own rewards do.</param>
    public XPromoEndpoint(ProtocolSettings settings, Database db, XPromoSheets sheets, int gameAppId, ServerClock clock, ILogger log)
    {
        _clock = clock;
        _codec = new RequestCodec(settings);
        _db = db;
        _sheets = sheets;
        _gameAppId = gameAppId;
        _log = log;
    }

    /// <summary>
    /// Admits one version digit, 1 or 2, and a call name of 1 to 40 ASCII letters. Handle relies on
    /// this when it turns the digit into a number by subtracting '0'.
    /// </summary>
    [GeneratedRegex("^/(?:xpromo2entry|xpromo2Entry)/(?<call>[A-Za-z]{1,40})/v(?<v>[12])\\.json$")]
    private static partial Regex CallPattern();

    public async Task Handle(HttpContext http)
    {
        var abort = http.RequestAborted;
        // Stands in the log and the error reply until the path has matched.
        string call = "?";
        JsonObject reply;
        try
        {
            var m = CallPattern().Match(http.Request.Path.Value ?? string.Empty);
            if (!m.Success) throw new ApiError(ErrorCodes.NotServedYet, "not served");
            call = m.Groups["call"].Value;
            int version = m.Groups["v"].Value[0] - '0';
            if (!http.Request.HasFormContentType) throw new ApiError(ErrorCodes.RequestRejected, "request rejected: not a form");
            var form = await http.Request.ReadFormAsync(abort);
            var text = _codec.Unscramble(form["_data"].ToString(), form["_t"].ToString(), form["_c"].ToString());
            var ps = RequestParams.ParseText(text);
            var device = ps.Text("device_id", RequestParams.MaxDeviceIdLength);
            if (!RequestParams.IsSafeDeviceId(device)) throw ApiError.Invalid("device_id", "outside the allowed characters");
            // Read once, so the reply's _stm, the expiry tests and the times written to the
            // records agree within one call.
            long now = _clock.GameNowMs;
            // getStatics needs only the sheets and stays off the database. Every other name goes
            // through WriteAsync, even the read-only getAllUserPromo and unknown names, which Run
            // refuses. WaitAsync ends the wait as soon as the client is gone, whether or not the
            // work has finished.
            var data = call switch
            {
                "getStatics" => GetStatics(ps),
                _ => await _db.WriteAsync(store => Run(store, call, version, ps, now), abort).WaitAsync(abort),
            };
            reply = new JsonObject { ["_stm"] = now, ["data"] = data };
            _log.LogInformation("xpromo {Call}: ok", call);
        }
        catch (Exception) when (abort.IsCancellationRequested)
        {
            // This filter has to come before the other handlers: once the client has gone,
            // whatever was thrown is dropped, with no reply and no error in the log.
            return;
        }
        catch (ApiError e)
        {
            reply = ErrorReply(e.Code, e.Message, call);
            _log.LogInformation("xpromo {Call}: {Code}", call, e.Code);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
        {
            reply = ErrorReply(ErrorCodes.RequestRejected, "request rejected: unreadable form", call);
        }
        catch (Exception e)
        {
            // The exception goes to the log only; the client sees just the general text.
            _log.LogError(e, "xpromo {Call} failed", call);
            reply = ErrorReply(ErrorCodes.Internal, "internal error", call);
        }
        await Write(http, reply, abort);
    }

    /// <summary>
    /// The code is sent as a text, not as a number, and the time is read afresh because the failure
    /// may have come before Handle took its own.
    /// </summary>
    private JsonObject ErrorReply(int code, string msg, string call) => new()
    {
        ["_stm"] = _clock.GameNowMs,
        ["error"] = new JsonObject { ["code"] = code.ToString(CultureInfo.InvariantCulture), ["msg"] = msg, ["api"] = call.Length > 40 ? call[..40] : call },
    };

    private static async Task Write(HttpContext http, JsonObject reply, CancellationToken abort)
    {
        // The length below must count UTF-8 bytes, not characters, so the text is encoded first.
        // Errors go out with status 200 as well; a client tells them apart by "error" in place of
        // "data".
        var body = Encoding.UTF8.GetBytes(reply.ToJsonString());
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = JsonContentType;
        http.Response.ContentLength = body.Length;
        try { await http.Response.Body.WriteAsync(body, abort); }
        catch (Exception) when (abort.IsCancellationRequested) { }
    }

    /// <summary>
    /// Besides returning the id this acts as a check: an id within the range but missing from the
    /// app sheet is refused.
    /// </summary>
    private int AppId(RequestParams ps)
    {
        var id = ps.Int("app_id", 1, 99_999);
        if (_sheets.App(id) == null) throw ApiError.Invalid("app_id", "not an app of the app sheet");
        return id;
    }

    private static string PlatformId(RequestParams ps)
    {
        // Only ASCII letters, digits, '-' and '_' pass; letters of other alphabets are refused,
        // which char.IsLetter would let through.
        var id = ps.Text("platform_id", 80, allowEmpty: false);
        if (!id.All(c => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_'))
            throw ApiError.Invalid("platform_id", "outside the allowed characters");
        return id;
    }

    /// <summary>The sheets whose version differs from the client's ("static_versions", a JSON object of sheet -> version).</summary>
    private JsonObject GetStatics(RequestParams ps)
    {
        // Called for its check alone; the sheets sent do not depend on the app.
        AppId(ps);
        ps.Text("c_v", 20);
        var known = new Dictionary<string, int>(StringComparer.Ordinal);
        // A missing or empty text leaves the dictionary empty, so all the sheets are sent.
        if (ps.OptionalText("static_versions", 2000) is { Length: > 0 } text)
        {
            if (RequestParams.ParseJsonOrNull(text) is not JsonObject o) throw ApiError.Invalid("static_versions", "not an object");
            // An entry whose version is not a whole number is passed over, which makes its sheet
            // count as unknown to the client and be sent again.
            foreach (var (k, v) in o)
                if (v is JsonValue jv && jv.TryGetValue<int>(out var n)) known[k] = n;
        }
        var data = new JsonObject();
        var baseAddress = BaseAddress();
        // The test is for a different version, not an older one: with the server at 3, a client
        // holding 2 or 4 gets the sheet and one holding 3 does not.
        foreach (var name in XPromoSheets.Names)
            if (!known.TryGetValue(name, out var have) || have != _sheets.Version(name)) data[name] = _sheets.Answer(name, baseAddress);
        return data;
    }

    /// <summary>
    /// Runs inside the database work. The platform and app are checked before the call name, so an
    /// unknown call with a bad platform id is answered with the parameter error.
    /// </summary>
    private JsonObject Run(GameStore store, string call, int version, RequestParams ps, long now)
    {
        var platform = PlatformId(ps);
        var app = AppId(ps);
        ps.Text("c_v", 20);
        // Filled only by requestUserPromos; for the other calls it stays empty and "added" comes
        // from the stored row.
        var duplicates = new HashSet<long>();
        switch (call)
        {
            case "getAllUserPromo":
                break;
            case "requestUserPromos":
                RequestUserPromos(store, ps, platform, app, now, duplicates);
                break;
            case "requestCompleteUserPromos":
                Complete(store, ps, platform, app, now);
                break;
            case "requestCancelUserPromos":
                Cancel(store, ps, platform, app, now);
                break;
            case "updateUserPromoVals":
                UpdateVals(store, ps, platform, app, now);
                break;
            case "updateUserPromoTypes":
                UpdateTypes(store, ps, platform, app, now);
                break;
            default:
                throw new ApiError(ErrorCodes.NotServedYet, "not served");
        }
        // Version 1 answers only this app's promotions; version 2 all of the player's.
        return UserPromoSet(store, platform, version == 2 && call == "getAllUserPromo" ? null : app, duplicates);
    }

    /// <summary>
    /// A null app means no filter by app.
    /// </summary>
    private JsonObject UserPromoSet(GameStore store, string platform, int? app, IReadOnlySet<long> duplicates)
    {
        var set = new JsonObject();
        foreach (var p in store.GetUserPromos(platform))
        {
            var x = _sheets.Xpromo(p.PromoId);
            // Leaves out a promotion only when its sheet row is known and names the app as neither
            // source nor destination. A record whose row is gone from the sheet is kept in the
            // answer.
            if (app is { } a && x != null && XPromoSheets.Int(x, "src_app_id") != a && XPromoSheets.Int(x, "dest_app_id") != a) continue;
            set[p.Id.ToString(CultureInfo.InvariantCulture)] = Record(p, duplicates.Contains(p.Id));
        }
        return new JsonObject { ["xpromo_set"] = new JsonObject { ["user_promo_set"] = set } };
    }

    /// <summary>A record as the client reads it: numbers of its state, dates as server local texts.</summary>
    public static JsonObject Record(UserPromoRow p, bool duplicate = false) => new()
    {
        ["id"] = p.Id.ToString(CultureInfo.InvariantCulture),
        ["platform_id"] = p.PlatformId,
        ["promo_id"] = p.PromoId,
        ["val"] = p.Val.ToString(CultureInfo.InvariantCulture),
        ["type"] = p.ReqType,
        ["status"] = p.Status,
        ["dest_app_result"] = "",
        ["expired"] = p.ExpiredMs == 0 ? "" : LocalText(p.ExpiredMs),
        ["created"] = LocalText(p.CreatedMs),
        ["modified"] = LocalText(p.ModifiedMs),
        ["added"] = duplicate || p.Added == 1 ? 1 : 0,
    };

    public static string LocalText(long ms) => ServerClock.DateText(ms);

    /// <summary>
    /// An expiry of 0 means none, and the expiry millisecond itself still counts as live. A
    /// completed record stays live until it expires, so it too keeps its promotion from being
    /// requested again.
    /// </summary>
    private static bool Live(UserPromoRow p, long now) => p.Status != UserPromoRow.Cancelled && (p.ExpiredMs == 0 || p.ExpiredMs >= now);

    /// <summary>
    /// The numbers are stored in ReqType and read by the client, so they must not be renumbered.
    /// Requests also accept 2, which has no name here.
    /// </summary>
    private enum RequestTypes { Normal = 1, SpOffer = 3, ChangeToSpOffer = 4 }

    /// <summary>
    /// Starts a record with value 0 and status Progressing. The row is passed with id 0, and the id
    /// to use afterwards is the one returned.
    /// </summary>
    private long Insert(GameStore store, string platform, JsonObject x, int type, int path, long now)
    {
        // Zero or fewer days gives an expiry of 0, which Live reads as no expiry; 7 days adds
        // 604,800,000 ms. The L suffix keeps the product in long, as an int would overflow from 25
        // days on.
        int days = XPromoSheets.Int(x, "expire_day");
        var row = new UserPromoRow(0, platform, XPromoSheets.Int(x, "id"), 0, type, UserPromoRow.Progressing, path, 0, now, now,
            days > 0 ? now + days * 86_400_000L : 0);
        return store.InsertUserPromo(row);
    }

    /// <summary>Enabled, shown by <paramref name="src"/>, inside its UTC window, and for one of the tiers (empty: everyone).</summary>
    private static bool Available(JsonObject x, int src, string? tiers, long now)
    {
        if (XPromoSheets.Int(x, "enabled") != 1 || XPromoSheets.Int(x, "src_app_id") != src) return false;
        // A date that is missing or cannot be read makes the promotion unavailable, not unlimited.
        // Both ends of the window are included.
        if (XPromoSheets.Date(x, "started") is not { } s || XPromoSheets.Date(x, "ended") is not { } e || now < s || now > e) return false;
        var allowed = Codes(XPromoSheets.Text(x, "tiers"));
        // One shared tier is enough. A player who sends no tier gets only the promotions whose
        // tier list is empty.
        return allowed.Count == 0 || Codes(tiers).Overlaps(allowed);
    }

    /// <summary>
    /// Makes comparison blind to case and white space, even inside a code, and drops empty entries:
    /// " VIP 1,,b" becomes "vip1" and "b". Null gives an empty set.
    /// </summary>
    private static HashSet<string> Codes(string? text) =>
        (text ?? "").Split(',').Select(t => new string(t.Where(c => !char.IsWhiteSpace(c)).ToArray()).ToLowerInvariant()).Where(t => t.Length > 0).ToHashSet();

    /// <summary>
    /// The upper limit of int.MaxValue is what lets callers cast these values to int without loss.
    /// </summary>
    private static IReadOnlyList<long> Numbers(RequestParams ps, string name) => ps.LongList(name, 0, int.MaxValue, MaxListItems);

    /// <summary>
    /// The lists are parallel, entry i of each describing one promotion; callers index them all by
    /// the first one's count, so this must run before their loops.
    /// </summary>
    private static void SameLength(params IReadOnlyList<long>[] lists)
    {
        if (lists.Any(l => l.Count != lists[0].Count)) throw ApiError.Invalid("lists", "not of one length");
    }

    private void RequestUserPromos(GameStore store, RequestParams ps, string platform, int app, long now, HashSet<long> duplicates)
    {
        var ids = Numbers(ps, "xpromo_ids");
        var apps = Numbers(ps, "app_ids");
        var types = Numbers(ps, "types");
        var paths = Numbers(ps, "paths");
        SameLength(ids, apps, types, paths);
        var tier = ps.OptionalText("tier", 40);
        var mine = store.GetUserPromos(platform);
        for (int i = 0; i < ids.Count; i++)
        {
            var x = _sheets.Xpromo((int)ids[i]);
            // An entry that is unknown, belongs to another app or is not available now is passed
            // over silently, while a bad type or path below fails the whole request. The type and
            // path of a skipped entry are therefore not looked at.
            if (x == null || apps[i] != app || !Available(x, app, tier, now)) continue;
            if (types[i] is not (1 or 2 or 3) || paths[i] is not (1 or 2 or 3 or 4 or 5 or 6 or 9)) throw ApiError.Invalid("types", "not a request type or path");
            // A live record is not doubled. Its id is noted instead, so that Record reports it
            // with "added" set to 1 in the answer.
            if (mine.FirstOrDefault(p => p.PromoId == ids[i] && Live(p, now)) is { } existing)
            {
                duplicates.Add(existing.Id);
                continue;
            }
            Insert(store, platform, x, (int)types[i], (int)paths[i], now);
        }
    }

    /// <summary>
    /// Finds the records a request names by three parallel lists. It is an iterator, so nothing is
    /// checked or read until it is enumerated; callers use ToList to have the length check and all
    /// the reads done before their first update. The caller's appOf chooses what app_ids must hold:
    /// the destination app, the source app, or the calling app itself.
    /// </summary>
    private IEnumerable<(UserPromoRow p, JsonObject x)> Named(GameStore store, RequestParams ps, string platform, Func<JsonObject, int> appOf)
    {
        var upIds = Numbers(ps, "user_promo_ids");
        var ids = Numbers(ps, "xpromo_ids");
        var apps = Numbers(ps, "app_ids");
        SameLength(upIds, ids, apps);
        for (int i = 0; i < upIds.Count; i++)
        {
            var p = store.GetUserPromo(upIds[i]);
            // Another player's record is passed over just like an id that does not exist, so the
            // reply does not tell the two apart.
            if (p == null || p.PlatformId != platform || p.PromoId != ids[i]) continue;
            var x = _sheets.Xpromo(p.PromoId);
            if (x == null || appOf(x) != apps[i]) continue;
            yield return (p, x);
        }
    }

    /// <summary>
    /// An install needs a value of at least 1 even when the sheet says 0, so a new record, which
    /// starts at 0, cannot complete before a report. For other keys a requirement of 0 is met at
    /// once.
    /// </summary>
    private static int Required(JsonObject x) =>
        XPromoSheets.Text(x, "rqre_key") == "install" ? Math.Max(1, XPromoSheets.Int(x, "rqre_value")) : XPromoSheets.Int(x, "rqre_value");

    private void Complete(GameStore store, RequestParams ps, string platform, int app, long now)
    {
        foreach (var (p, x) in Named(store, ps, platform, x => XPromoSheets.Int(x, "dest_app_id")).ToList())
        {
            // Only the destination reports completion, and only once the stored value meets the requirement.
            if (XPromoSheets.Int(x, "dest_app_id") != app || p.Status != UserPromoRow.Progressing || !Live(p, now) || p.Val < Required(x)) continue;
            // A later request finds the status Complete and passes the record over, so it does not
            // pay again.
            store.UpdateUserPromo(p with { Status = UserPromoRow.Complete, ModifiedMs = now });
            if (XPromoSheets.Int(x, "src_app_id") == _gameAppId) PayReward(store, p, x, now);
        }
    }

    /// <summary>This game pays its promotions: a reward message in the player's mailbox.</summary>
    private void PayReward(GameStore store, UserPromoRow p, JsonObject x, long now)
    {
        // Without a game account there is no mailbox to post to; the completion stands and only a
        // warning is left.
        var user = store.FindUserByPlatform(p.PlatformId);
        if (user == null)
        {
            _log.LogWarning("xpromo: promotion {Promo} completed by a platform id without a game account; no reward posted", p.PromoId);
            return;
        }
        var items = RewardItems(p, x);
        // Here too the promotion stays completed although nothing is posted.
        if (items == null)
        {
            _log.LogWarning("xpromo: promotion {Promo} has no reward the game pays", p.PromoId);
            return;
        }
        store.InsertMail(new MailRow(0, user.Id, 0, now, RewardMessageType, "", items, "", "", false) { XPromoId = p.PromoId.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>The reward as "type:0:count": the special offer's when the promotion was taken as one, else the row's key and value.</summary>
    internal string? RewardItems(UserPromoRow p, JsonObject x)
    {
        // The offer's text is used unchanged, but only if it has at least three parts, all whole
        // numbers: "2:0:500" passes, while "2:500" falls through to the promotion's own key and
        // value.
        if (p.ReqType is 3 or 4 && _sheets.Rows("special_offer").FirstOrDefault(o => XPromoSheets.Int(o, "related_xpromo_id") == p.PromoId) is { } offer
            && XPromoSheets.Text(offer, "reward_item_ids").Split(':') is { Length: >= 3 } parts && parts.All(s => int.TryParse(s, out _)))
            return XPromoSheets.Text(offer, "reward_item_ids");
        // The key is matched without regard to case, so "Coin" with a value of 300 gives
        // "2:0:300". Any other key maps to 0, which below means there is nothing to pay.
        int type = XPromoSheets.Text(x, "reward_key").ToLowerInvariant() switch
        {
            "peri" => 1,
            "coin" => 2,
            "heart" => 5,
            "strawberry" => 101,
            _ => 0,
        };
        int count = XPromoSheets.Int(x, "reward_value");
        return type == 0 || count <= 0 ? null : string.Create(CultureInfo.InvariantCulture, $"{type}:0:{count}");
    }

    private void Cancel(GameStore store, RequestParams ps, string platform, int app, long now)
    {
        foreach (var (p, x) in Named(store, ps, platform, x => XPromoSheets.Int(x, "src_app_id")).ToList())
        {
            // Named compared the source app with the request's own app_ids entry, not with the
            // calling app, so the caller is tested here; either side of the promotion may cancel.
            // Expiry is not asked about, and once cancelled the record is no longer live, so the
            // promotion can be requested anew.
            bool party = XPromoSheets.Int(x, "src_app_id") == app || XPromoSheets.Int(x, "dest_app_id") == app;
            if (party && p.Status == UserPromoRow.Progressing) store.UpdateUserPromo(p with { Status = UserPromoRow.Cancelled, ModifiedMs = now });
        }
    }

    private void UpdateVals(GameStore store, RequestParams ps, string platform, int app, long now)
    {
        var vals = ps.LongList("vals", 0, MaxValue, MaxListItems);
        var named = Named(store, ps, platform, x => XPromoSheets.Int(x, "dest_app_id")).ToList();
        if (vals.Count != Numbers(ps, "user_promo_ids").Count) throw ApiError.Invalid("vals", "not of one length with the ids");
        // Named leaves out entries, so its positions no longer match those of vals and the values
        // are looked up by id. With ids 7, 8, 9 and values 1, 2, 3, if 8 is another player's,
        // record 9 must still get 3 and not 2. For an id listed twice the first value counts.
        var byId = Numbers(ps, "user_promo_ids").Select((id, i) => (id, v: vals[i])).ToList();
        foreach (var (p, x) in named)
        {
            long v = byId.First(b => b.id == p.Id).v;
            // Sorted out before progress is considered: the mark is for a completed promotion and
            // comes from its source app, whereas progress is for one still running and comes from
            // its destination.
            if (v == ShownMark && p.Status == UserPromoRow.Complete && XPromoSheets.Int(x, "src_app_id") == app)
                store.UpdateUserPromo(p with { Val = v, ModifiedMs = now });
            // Progress only grows, and only the destination reports it.
            else if (p.Status == UserPromoRow.Progressing && Live(p, now) && XPromoSheets.Int(x, "dest_app_id") == app && v >= p.Val && v != ShownMark)
                store.UpdateUserPromo(p with { Val = v, ModifiedMs = now });
        }
    }

    private void UpdateTypes(GameStore store, RequestParams ps, string platform, int app, long now)
    {
        var types = Numbers(ps, "types");
        // A single other type fails the whole request before any record is touched.
        if (types.Any(t => t != (long)RequestTypes.ChangeToSpOffer)) throw ApiError.Invalid("types", "only a change to the special offer");
        if (types.Count != Numbers(ps, "user_promo_ids").Count) throw ApiError.Invalid("types", "not of one length with the ids");
        // Since appOf returns the calling app, each app_ids entry must equal it to be considered.
        // Only type 1 changes, to 4, so a repeat has no effect; RewardItems then looks for the
        // special offer's reward first.
        foreach (var (p, x) in Named(store, ps, platform, _ => app).ToList())
            if (XPromoSheets.Int(x, "src_app_id") == app && p.Status == UserPromoRow.Progressing && p.ReqType == (int)RequestTypes.Normal)
                store.UpdateUserPromo(p with { ReqType = (int)RequestTypes.ChangeToSpOffer, ModifiedMs = now });
    }

    // ---- the developer's call ----

    public const string DevPath = "/xpromo2entry/dev/userpromo";

    /// <summary>
    /// Loopback only, a plain form: platform_id, xpromo_id and action "complete" (meets the requirement, completes,
    /// pays as usual) or "reset" (forgets the player's records of it).
    /// </summary>
    public async Task HandleDev(HttpContext http)
    {
        var remote = http.Connection.RemoteIpAddress;
        // A connection with no known remote address is refused like a distant one. This runs
        // before the form is read.
        if (remote == null || !IPAddress.IsLoopback(remote))
        {
            http.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        JsonObject reply;
        try
        {
            if (!http.Request.HasFormContentType) throw new ApiError(ErrorCodes.RequestRejected, "not a form");
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            // The fields are taken as sent, without the codec, but go through the same parameter
            // checks as a game request.
            var ps = new RequestParams(form.Select(f => (f.Key, f.Value.ToString())));
            var platform = PlatformId(ps);
            var xpromoId = ps.Int("xpromo_id", 1, int.MaxValue);
            var action = ps.Text("action", 10);
            var x = _sheets.Xpromo(xpromoId) ?? throw ApiError.Invalid("xpromo_id", "not a promotion");
            long now = _clock.GameNowMs;
            reply = await _db.WriteAsync(store =>
            {
                switch (action)
                {
                    case "reset":
                        store.DeleteUserPromos(platform, xpromoId);
                        break;
                    case "complete":
                        // The newest in the store's order is taken if several are live. One
                        // already completed is chosen too, and then nothing is changed or paid; a
                        // reset first allows another run.
                        var p = store.GetUserPromos(platform).LastOrDefault(r => r.PromoId == xpromoId && Live(r, now));
                        // Insert returns only the id, so the row is read back to have its stored
                        // state. Available is not asked, so a promotion outside its window or
                        // switched off can be tried as well.
                        if (p == null) p = store.GetUserPromo(Insert(store, platform, x, (int)RequestTypes.Normal, 9, now))!;
                        if (p.Status == UserPromoRow.Progressing)
                        {
                            // Raises the value to the requirement but never lowers progress
                            // already beyond it. PayReward then gets the row from before this
                            // update, which does no harm as it reads only the platform, promotion
                            // and request type.
                            store.UpdateUserPromo(p with { Val = Math.Max(p.Val, Required(x)), Status = UserPromoRow.Complete, ModifiedMs = now });
                            if (XPromoSheets.Int(x, "src_app_id") == _gameAppId) PayReward(store, p, x, now);
                        }
                        break;
                    default:
                        throw ApiError.Invalid("action", "complete or reset");
                }
                // The null app puts all the player's promotions in the answer, not just the one
                // named.
                return new JsonObject { ["_stm"] = now, ["data"] = UserPromoSet(store, platform, null, new HashSet<long>()) };
            }, http.RequestAborted);
        }
        catch (ApiError e)
        {
            reply = ErrorReply(e.Code, e.Message, "dev");
        }
        await Write(http, reply, http.RequestAborted);
    }
}
