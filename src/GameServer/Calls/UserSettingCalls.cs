/*
 * Fills the call table with handlers for the account's settings. Most writing handlers check their
 * parameters, store the values through ctx.Store and end in a Reply helper that reads the store
 * again, so the answer shows what was kept. The same helpers serve on their own as the read-only
 * calls. Loose values are kept as text settings under string keys, while agreements, session,
 * message flags, the comment and the ad tier have their own store methods. Register needs the
 * "ad/user" entry to be in the table already.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The player's own settings: agreements, session and message settings, the offline state the client keeps on the
/// server, profile properties, other players' public profiles, and the developer's ad-tier setting.
/// </summary>
public static class UserSettingCalls
{
    private const int MaxIds = 100;
    /// <summary>
    /// The prefixes keep groups of keys apart in the one settings store, where "invite_count"
    /// stands without a prefix. Changing one leaves the values saved under the old keys unread.
    /// </summary>
    private const string OfflinePrefix = "offline.";
    private const string PropPrefix = "prop.";

    /// <summary>The settings "userdataext/set" may write, each through the routine the dedicated call uses.</summary>
    public static readonly IReadOnlySet<string> Fields = new HashSet<string>(StringComparer.Ordinal)
    {
        "msg_blocked", "msg_blocked_strawberry", "my_word", "push_disabled",
    };

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["useragree"] = new CallDef(ReplyAgreement, ReadOnly: true);
        t["useragree/update"] = new CallDef(ctx =>
        {
            // One clock reading fills all three times, so each update renews every agreement
            // together.
            ctx.Store.SaveAgreement(ctx.UserId, new AgreementRow(ctx.NowMs, ctx.NowMs, ctx.NowMs));
            ReplyAgreement(ctx);
        });
        t["useragree/delete"] = new CallDef(ctx =>
        {
            ctx.Store.DeleteAgreement(ctx.UserId);
            ReplyAgreement(ctx);
        }, Developer: true);

        t["userdata"] = new CallDef(ReplyUserData, ReadOnly: true);
        t["userdata/set/invite/count"] = new CallDef(ctx =>
        {
            ctx.Store.SaveSetting(ctx.UserId, "invite_count", Records.N(ctx.Params.Long("invite_count", 0, 1_000_000)), ctx.NowMs);
            ReplyUserData(ctx);
        });
        t["userdata/set/session"] = new CallDef(ctx =>
        {
            ctx.Store.TouchSession(ctx.UserId, ctx.NowMs);
            ReplyUserData(ctx);
        });
        t["userdataext"] = new CallDef(ReplyUserDataExt, ReadOnly: true);
        t["userdataext/set"] = new CallDef(SetField);
        // The session time is the server's own clock; the client's "time" is read only as a check.
        t["userdataext/set/session"] = new CallDef(ctx =>
        {
            ctx.Params.Text("time", 40);
            ctx.Store.TouchSession(ctx.UserId, ctx.NowMs);
            ReplyUserDataExt(ctx);
        });

        t["offline"] = new CallDef(ReplyOffline, ReadOnly: true);
        t["offline/set"] = new CallDef(ctx =>
        {
            // Both parameters are checked before the first save, so a bad status can't leave a new
            // timestamp beside the old status.
            var stamp = Stamp(ctx, "timestamp");
            var status = ctx.Params.Long("status", 0, 99);
            ctx.Store.SaveSetting(ctx.UserId, OfflinePrefix + "timestamp", stamp, ctx.NowMs);
            ctx.Store.SaveSetting(ctx.UserId, OfflinePrefix + "status", Records.N(status), ctx.NowMs);
            ReplyOffline(ctx);
        });
        t["offline/del"] = new CallDef(ctx =>
        {
            // Passes the bare prefix, not one key, to cover the timestamp, status, data and log
            // index together. With the first two gone, the reply falls back to "0" for both.
            ctx.Store.DeleteSettings(ctx.UserId, OfflinePrefix);
            ReplyOffline(ctx);
        }, Developer: true);
        t["offline/validate/log"] = new CallDef(ctx =>
        {
            // Only checks: the logs and the stamp are parsed for their errors, the results are
            // dropped, and "ok" is reached when neither throws.
            Logs(ctx);
            Stamp(ctx, "timestamp");
            ctx.Reply.SetText("result", "ok");
        }, ReadOnly: true);
        t["offline/setdata"] = new CallDef(ctx =>
        {
            SaveOfflineData(ctx, "data");
            ReplyOffline(ctx);
        });
        // The heartbeat of play away from the server: its logs are checked and its data kept; it never moves currencies.
        t["offline/hb/log"] = new CallDef(ctx =>
        {
            Logs(ctx);
            var stamp = Stamp(ctx, "timestamp");
            SaveOfflineData(ctx, "data");
            // These two values are read for their length limits alone and are not stored.
            ctx.Params.Text("c_data", RequestParams.MaxTextLength);
            ctx.Params.Text("heart_tm", 20);
            bool returnAttr = ctx.Params.Flag("return_attr");
            var index = ctx.Params.Long("log_idx", 0, long.MaxValue);
            ctx.Store.SaveSetting(ctx.UserId, OfflinePrefix + "timestamp", stamp, ctx.NowMs);
            ctx.Store.SaveSetting(ctx.UserId, OfflinePrefix + "log_idx", Records.N(index), ctx.NowMs);
            // The currency attributes join the reply only on request; the offline state is sent
            // either way.
            if (returnAttr) CurrencyCalls.ReplyAttrs(ctx);
            ReplyOffline(ctx);
        });

        // No to-do items are kept on this server.
        t["todo"] = new CallDef(ctx => ctx.Reply.Set("todo", new JsonObject()), ReadOnly: true);
        t["init/profile/update"] = new CallDef(ctx =>
        {
            var name = ctx.Params.Text("prop_name", 40, allowEmpty: false);
            // Lower-case ASCII letters, digits and underscores only, so a name can't contain the
            // dot that ends a prefix. With the prefix added, a property called "invite_count" is
            // saved as "prop.invite_count" and leaves the real invite count alone.
            if (!name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_')) throw ApiError.Invalid("prop_name", "not a property name");
            ctx.Store.SaveSetting(ctx.UserId, PropPrefix + name, ctx.Params.Text("prop_val", 1000), ctx.NowMs);
            ctx.Reply.SetTruth("success", true);
        });
        // Can run without a user because Profiles works from the "user_ids" parameter and never
        // reads ctx.UserId.
        t["userprofile/multi"] = new CallDef(Profiles, NeedsUser: false, InBatch: false, ReadOnly: true);
        t["userprofile/delete"] = new CallDef(ctx =>
        {
            ctx.Store.DeleteProfile(ctx.UserId);
            ctx.Reply.Set("user_profile", new JsonObject());
        }, Developer: true);

        // The ad tier is the server's; a developer may set the own account's to try the ads of each tier.
        t["ad/init"] = new CallDef(ctx =>
        {
            var tier = ctx.Params.Int("tier", 0, 99);
            var history = ctx.Params.Int("history", 0, 1_000_000);
            ctx.Store.SaveAdTier(ctx.UserId, new AdTierRow(tier, history, ctx.NowMs));
            ctx.Reply.Set("tier_info", new JsonObject { ["last_updated"] = Records.N(ctx.NowMs), ["tier"] = Records.N(tier) });
        }, Developer: true);
        // Takes the handler out of the table at this moment: a missing "ad/user" entry throws
        // KeyNotFoundException during registration, and replacing that entry later does not change
        // this one.
        t["ad/test"] = new CallDef(t["ad/user"].Handler, ReadOnly: true, Developer: true);
    }

    private static void ReplyAgreement(CallContext ctx)
    {
        var a = ctx.Store.GetAgreement(ctx.UserId);
        // Without a stored row both objects are sent empty rather than left out, which is also the
        // answer after a delete.
        ctx.Reply.Set("agree_per_user", a == null ? new JsonObject() : new JsonObject
        {
            ["id"] = Records.N(ctx.UserId),
            ["personal_info_tm"] = Records.N(a.PersonalInfoMs),
            ["terms_of_use_tm"] = Records.N(a.TermsOfUseMs),
            ["updated"] = Records.DateText(a.UpdatedMs),
        });
        // Built from the same per-user row; only the device id comes from the request's context,
        // so another device of the account gets the same times.
        ctx.Reply.Set("agree_per_device", a == null ? new JsonObject() : new JsonObject
        {
            ["device_id"] = ctx.DeviceId,
            ["access_right_tm"] = Records.N(a.PersonalInfoMs),
            ["created"] = Records.DateText(a.UpdatedMs),
        });
    }

    private static void ReplyUserData(CallContext ctx)
    {
        // The user's row must exist, since its fields are read without a null check. The invite
        // count comes from the settings instead and reads "0" until it is first set.
        var u = ctx.Store.GetUser(ctx.UserId)!;
        ctx.Reply.Set("user_data", new JsonObject
        {
            ["sess_tm"] = Records.N(u.SessTm),
            ["msg_blocked"] = Records.N(u.MsgBlocked),
            ["invite_count"] = ctx.Store.GetSetting(u.Id, "invite_count") ?? "0",
            ["push_disabled"] = Records.N(u.PushDisabled),
        });
    }

    private static void ReplyUserDataExt(CallContext ctx) =>
        ctx.Reply.Set("veltis_user_data", Records.VeltisUserData(ctx.Store.GetUser(ctx.UserId)!));

    private static void SetField(CallContext ctx)
    {
        var field = ctx.Params.Text("field", 40);
        if (!Fields.Contains(field)) throw ApiError.Invalid("field", "not a setting");
        var val = ctx.Params.Text("val", RequestParams.MaxTextLength);
        if (field == "my_word") ctx.Store.SetMyWord(ctx.UserId, UserDataCalls.CleanWord(val));
        else
        {
            // Exactly "1" or "0" is taken; "true" or an empty text is refused here, before
            // anything is stored.
            bool on = val switch { "1" => true, "0" => false, _ => throw ApiError.Invalid("val", "not 0 or 1") };
            // The last branch takes every remaining name as a message flag, the third argument
            // choosing the strawberry one. A name added to Fields without its own branch would
            // therefore change msg_blocked.
            if (field == "push_disabled") ctx.Store.SetPushDisabled(ctx.UserId, on);
            else ctx.Store.SetMsgBlocked(ctx.UserId, field == "msg_blocked_strawberry", on);
        }
        ReplyUserDataExt(ctx);
    }

    private static void ReplyOffline(CallContext ctx) => ctx.Reply.Set("offline_history", new JsonObject
    {
        ["timestamp"] = ctx.Store.GetSetting(ctx.UserId, OfflinePrefix + "timestamp") ?? "0",
        ["status"] = ctx.Store.GetSetting(ctx.UserId, OfflinePrefix + "status") ?? "0",
    });

    /// <summary>A client time stamp: whole Unix milliseconds, as text.</summary>
    private static string Stamp(CallContext ctx, string name)
    {
        var v = ctx.Params.Text(name, 20, allowEmpty: false);
        // NumberStyles.None admits digits only, so "-5" and "1.5" are refused, as is a 20-digit
        // number too large for a long. Formatting the parsed number again drops leading zeros:
        // "007" is kept as "7".
        return long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? Records.N(n) : throw ApiError.Invalid(name, "not a whole number");
    }

    /// <summary>The heartbeat's logs: empty, or a JSON array.</summary>
    private static void Logs(CallContext ctx)
    {
        var logs = ctx.Params.Text("logs", RequestParams.MaxJsonLength);
        // Empty text passes as no logs and "[]" passes as an empty list, but "{}" is refused.
        if (logs.Length > 0 && RequestParams.ParseJson("logs", logs) is not JsonArray) throw ApiError.Invalid("logs", "not a JSON list");
    }

    private static void SaveOfflineData(CallContext ctx, string name)
    {
        var data = ctx.Params.OptionalObject(name);
        // A missing object leaves the data saved earlier in place. The parameter's name can vary,
        // but the key is always "offline.data", and ReplyOffline does not send it back.
        if (data != null) ctx.Store.SaveSetting(ctx.UserId, OfflinePrefix + "data", data.ToJsonString(), ctx.NowMs);
    }

    /// <summary>Other players' public profiles; age and birthday are the player's own and stay out.</summary>
    private static void Profiles(CallContext ctx)
    {
        // Made before the loop so that the reply has the set even when no id has a profile.
        var set = ctx.Reply.EnsureSet("user_profile_set");
        foreach (var id in ctx.Params.LongList("user_ids", 1, long.MaxValue, MaxIds).Distinct())
        {
            // An unknown id is skipped without an error, so the set can hold fewer entries than
            // the ids asked for.
            if (ctx.Store.GetProfile(id) is not { } p) continue;
            var record = Records.Profile(id, p);
            // Private fields are taken out by name, so a new one added to Records.Profile would
            // reach other players unless it is removed here too.
            record.Remove("age");
            record.Remove("birthday");
            record.Remove("age_updated");
            set[Records.N(id)] = record;
        }
    }
}
