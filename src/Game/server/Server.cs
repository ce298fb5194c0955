using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Social;
using ProjectExtension = TwinTiles.Framework.Util.ProjectExtension;
using QELCommon = TwinTiles.Framework.Util.QELCommon;
using static TwinTiles.Server.EServerRequestParameter;

namespace TwinTiles.Server;

/// <summary>What the advertising SDK reports of a shown ad; a missing value is null.</summary>
public sealed class AdImpression
{
    public string? networkName;
    public string? adGroupName;
    public double? revenue;
    public string? precision;
    public string? adUnitName;
    public string? adUnitFormat;
    public string? country;
}

/// <summary>
/// The game's catalogue object: the log-in and batch calls with the game's own parameters, the stage calls that
/// prepare the model's caches first, and the calls whose optional parameters are left out when they carry nothing.
/// </summary>
/// <remarks>Callers in other namespaces of the game name it through an alias (using Server = TwinTiles.Server.Server;),
/// since the bare name there means this namespace.</remarks>
public sealed class Server : QELServer
{
    public static Server Instance => WorldState.Get<Server>();

    // ---- log-in ----

    /// <summary>The first log-in request, always direct; a null saved version asks for every static sheet.</summary>
    public void init(ServerRequestManager.Callback? inCallback, string? localSavedVersion)
    {
        var r = ServerRequestManager.Instance;
        r.ClearParam();
        r.AddParam(V_S, localSavedVersion ?? "{\"0\":0}");
        r.AddParam(V_A, QelBuildSettings.CLIENT_VERSION);
        var user = Sns.Instance?.userInfo;
        if (!string.IsNullOrEmpty(user?.userId))
        {
            r.AddParam(PLATFORM_ID, user.userId);
            if (PlatformLogin.Current.AccessToken(user.userId, Sns.Instance) is { } token) r.AddParam(ACCESS_TOKEN, token);
            r.AddParam(COUNTRY, user.countryIso);
        }
        else
        {
            QelDebug.Log("[GS] Sns UserInfo is null");
            if (PlatformLogin.Current.NewAccountToken(Sns.Instance) is { } token) r.AddParam(ACCESS_TOKEN, token);
        }
        r.AddParam(EServerRequestParameter.OS, QELCommon.OS);
        r.AddParam(DEVICE_ID, QELCommon.DeviceID);
        r.AddParam(DEVICE_NAME, SystemInfo.deviceModel);
        r.AddParam(CA, Sns.Instance?.coreInfo?.carrier ?? string.Empty);
        r.AddParam(LANG, Application.systemLanguage);
        r.AddParam(OSVER, ProjectExtension.ParseOSVersion(SystemInfo.operatingSystem));
        r.AddParam(PUSH_AGREE, true);
        r.RequestAPI(inCallback, EServerMethod.INIT, false);
    }

    /// <summary>The re-login request, always direct.</summary>
    public void init_re(ServerRequestManager.Callback? inCallback)
    {
        var r = ServerRequestManager.Instance;
        r.ClearParam();
        var user = Sns.Instance?.userInfo;
        if (!string.IsNullOrEmpty(user?.userId))
        {
            r.AddParam(PLATFORM_ID, user.userId);
            if (PlatformLogin.Current.AccessToken(user.userId, Sns.Instance) is { } token) r.AddParam(ACCESS_TOKEN, token);
        }
        r.AddParam(EServerRequestParameter.OS, QELCommon.OS);
        r.AddParam(DEVICE_ID, QELCommon.DeviceID);
        r.RequestAPI(inCallback, EServerMethod.INIT_RE, false);
    }

    // ---- batches ----

    /// <summary>Sends the published items as one request; an empty list answers true at once and sends nothing.</summary>
    public Batch? batch(ServerRequestManager.Callback? inCallback, JsonArray? batch_list)
    {
        if (batch_list == null || batch_list.Count == 0)
        {
            inCallback?.Invoke(true);
            return null;
        }
        var r = ServerRequestManager.Instance;
        r.ClearParam();
        r.AddParam(USER_ID, ServerModel.Instance.user_info.id);
        r.AddParam(BATCH_LIST, ServerJson.Text(batch_list));
        r.RequestAPI(inCallback, EServerMethod.BATCH, false);
        return null;
    }

    // ---- stage calls that prepare the model first ----

    public override Batch? stageExt_all(ServerRequestManager.Callback? inCallback, long season, long stage_min, long stage_max, bool isBatch = false)
    {
        ServerModel.Instance.stage_set = new Dictionary<string, Data.Records.Stage>();
        ServerModelCacheManager.Instance.SetStageCacheData(season, stage_min, stage_max);
        return base.stageExt_all(inCallback, season, stage_min, stage_max, isBatch);
    }

    public override Batch? stageExt(ServerRequestManager.Callback? inCallback, long season, long stage, bool isBatch = false)
    {
        ServerModelCacheManager.Instance.SetStageCacheData(season, stage, stage);
        return base.stageExt(inCallback, season, stage, isBatch);
    }

    public override Batch? stageExt_attr_set(ServerRequestManager.Callback? inCallback, long season, long stage, JsonObject? attr_set, bool isBatch = false)
    {
        ServerModelCacheManager.Instance.SetStageCacheData(season, stage, stage);
        return base.stageExt_attr_set(inCallback, season, stage, attr_set, isBatch);
    }

    public override Batch? stageExt_distinct(ServerRequestManager.Callback? inCallback, long season, string?[]? stages, bool isBatch = false)
    {
        ServerModelCacheManager.Instance.SetStageCacheData(season, stages);
        return base.stageExt_distinct(inCallback, season, stages, isBatch);
    }

    public override Batch? stageExt_friend_score(ServerRequestManager.Callback? inCallback, long season, long stage, bool isBatch = false)
    {
        if (ServerModel.Instance.friend_score_set_set.TryGetValue(stage.ToString(CultureInfo.InvariantCulture), out var scores))
            scores.Clear();
        return base.stageExt_friend_score(inCallback, season, stage, isBatch);
    }

    /// <summary>Sets the player's stage and episode; never forced.</summary>
    public Batch? stageExt_info_set(ServerRequestManager.Callback? inCallback, long season, long stage, long episode, bool isBatch = false) =>
        base.stageExt_info_set(inCallback, season, stage, episode, false, isBatch);

    /// <summary>Refused: the game never forces the player's stage.</summary>
    public override Batch? stageExt_info_set(ServerRequestManager.Callback? inCallback, long season, long stage, long episode, bool force, bool isBatch = false) =>
        throw new NotSupportedException("ServerDatas.Batch stageExt_info_set(ServerRequestManager.Callback inCallback, long season, long stage, long episode, bool force,bool isBatch=false) is not available.");

    // ---- calls with optional parameters ----

    public override Batch? userdataext_msg_block(ServerRequestManager.Callback? inCallback, bool msg_blocked, bool strawberry, bool isBatch = false) =>
        strawberry
            ? Call(inCallback, EServerMethod.USERDATAEXT_MSG_BLOCK, isBatch, (MSG_BLOCKED, msg_blocked), (STRAWBERRY, true))
            : Call(inCallback, EServerMethod.USERDATAEXT_MSG_BLOCK, isBatch, (MSG_BLOCKED, msg_blocked));

    public override Batch? banana_join(ServerRequestManager.Callback? inCallback, long event_number, long team_id, string? fee_info, bool isBatch = false) =>
        team_id > 0 && !string.IsNullOrEmpty(fee_info)
            ? Call(inCallback, EServerMethod.BANANA_JOIN, isBatch, (EVENT_NUMBER, event_number), (TEAM_ID, team_id), (FEE_INFO, fee_info))
            : Call(inCallback, EServerMethod.BANANA_JOIN, isBatch, (EVENT_NUMBER, event_number));

    public override Batch? ad_reward(ServerRequestManager.Callback? inCallback, long ad_id, string? item_ids, bool isBatch = false) =>
        QelGsExtension.IsNullOrEmpty(item_ids)
            ? Call(inCallback, EServerMethod.AD_REWARD, isBatch, (AD_ID, ad_id))
            : Call(inCallback, EServerMethod.AD_REWARD, isBatch, (AD_ID, ad_id), (ITEM_IDS, item_ids));

    /// <summary>An ad log line; place -1 and a null vars are left out.</summary>
    public override Batch? logs_ad(ServerRequestManager.Callback? inCallback, string? os, long type, string? evt, long tier, long place, string? vars, bool isBatch = false)
    {
        var args = new List<(EServerRequestParameter, object?)> { (EServerRequestParameter.OS, os), (TYPE, type), (EVT, evt), (TIER, tier) };
        if (place != -1) args.Add((PLACE, place));
        if (vars != null) args.Add((VARS, vars));
        return Call(inCallback, EServerMethod.LOGS_AD, isBatch, args.ToArray());
    }

    /// <summary>A plain ad log line of this device.</summary>
    public Batch? logs_ad(ServerRequestManager.Callback? inCallback, long type, string? evt, long tier, long place, bool isBatch = false) =>
        logs_ad(inCallback, QELCommon.OS, type, evt, tier, place, null, isBatch);

    /// <summary>An ad log line with the shown ad's impression; place and vars are always sent.</summary>
    public Batch? logs_ad(ServerRequestManager.Callback? inCallback, long type, string? evt, long tier, long place, AdImpression? impression, bool isBatch = false)
    {
        var vars = new JsonObject
        {
            ["net"] = impression?.networkName ?? string.Empty,
            ["adg"] = impression?.adGroupName ?? string.Empty,
            ["rev"] = impression?.revenue is double rev ? rev.ToString("R", CultureInfo.InvariantCulture) : "0",
            ["prec"] = impression?.precision ?? string.Empty,
            ["adt_nm"] = impression?.adUnitName ?? string.Empty,
            ["adt_fmt"] = impression?.adUnitFormat ?? string.Empty,
            ["cntr"] = impression?.country ?? string.Empty,
        };
        return base.logs_ad(inCallback, QELCommon.OS, type, evt, tier, place, ServerJson.Text(vars), isBatch);
    }

    /// <summary>An ad log line with a failure reason; place and vars are always sent.</summary>
    public Batch? logs_ad(ServerRequestManager.Callback? inCallback, long type, string? evt, long tier, long place, int reason, bool isBatch = false)
    {
        var vars = new JsonObject { ["reason"] = reason.ToString(CultureInfo.InvariantCulture) };
        return base.logs_ad(inCallback, QELCommon.OS, type, evt, tier, place, ServerJson.Text(vars), isBatch);
    }
}
