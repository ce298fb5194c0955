using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Promo.CrossPromotion;
using TwinTiles.Promo.CrossPromotion.Server;
using TwinTiles.Promo.CrossPromotion.Static;

namespace TwinTiles.Promo.Desktop;

/// <summary>
/// The desktop has none of the maker's other apps, so this stands in for one of them towards the cross-promotion
/// server: with its app id it reads the player's user promos and reports its own progress (installed, a goal stage
/// reached, plays) and completions, and takes part in its promotions of this game, as that app would.
/// </summary>
public sealed class OtherAppClient
{
    private readonly int _appId;
    private readonly string _platformId;
    private readonly Request _request;
    private readonly Model _model = new();

    public int AppId => _appId;
    public Model UserPromos => _model;

    public OtherAppClient(int appId, string platformId, string deviceId)
    {
        _appId = appId;
        _platformId = platformId;
        var go = new GameObject("OtherAppRequest" + appId.ToString(CultureInfo.InvariantCulture));
        EngineObject.DontDestroyOnLoad(go);
        _request = go.AddComponent<Request>();
        _request.Initialize(deviceId, OnReply);
    }

    private bool OnReply(JsonObject? o)
    {
        if (o?["data"] is JsonObject data && data["xpromo_set"] is JsonObject set) _model.Parse(set);
        return o != null;
    }

    private OrderedDictionary<Request.Parameter, object?> Params(params (Request.Parameter p, object? v)[] items)
    {
        var ps = new OrderedDictionary<Request.Parameter, object?> { [Request.Parameter.platform_id] = _platformId };
        foreach (var (p, v) in items) ps[p] = v;
        ps[Request.Parameter.app_id] = _appId;
        ps[Request.Parameter.c_v] = "1.0.0";
        return ps;
    }

    public void Refresh(Action<bool> done) => _request.RequestAPI(ok => done(ok), Request.API.getAllUserPromo, Params());

    /// <summary>Takes part in this app's promotion of another app (this game), as its banner would.</summary>
    public void Enrol(int xpromoId, Action<bool> done) =>
        _request.RequestAPI(ok => done(ok), Request.API.requestUserPromos, Params(
            (Request.Parameter.xpromo_ids, xpromoId.ToString(CultureInfo.InvariantCulture)),
            (Request.Parameter.app_ids, _appId.ToString(CultureInfo.InvariantCulture)),
            (Request.Parameter.types, ((int)RequestType.Normal).ToString(CultureInfo.InvariantCulture)),
            (Request.Parameter.paths, ((int)TwinTiles.Promo.CrossPromotion.Server.Path.Banner_Shop).ToString(CultureInfo.InvariantCulture))));

    /// <summary>Reports progress of one kind: reads the records, sends the new values, then asks to complete those that meet their goal.</summary>
    public void Report(Xpromo.ERequiredKey key, int value, Action<bool> done)
    {
        Refresh(ok =>
        {
            if (!ok)
            {
                done(false);
                return;
            }
            var changed = new List<(UserPromo p, Xpromo x, int val)>();
            foreach (var p in _model.userPromoSet.Values)
            {
                var x = Manager.GetXpromo(p.promo_id);
                if (x == null || x.DestAppId != _appId || x.RequiredKey != key || p.Status != Status.progressing || p.id == null) continue;
                int val = key switch
                {
                    Xpromo.ERequiredKey.play_count => p.Value + value,
                    Xpromo.ERequiredKey.goal_stage => Math.Max(p.Value, value),
                    _ => 1,
                };
                changed.Add((p, x, val));
            }
            if (changed.Count == 0)
            {
                done(true);
                return;
            }
            string Join<T>(Func<(UserPromo p, Xpromo x, int val), T> f) => string.Join(",", changed.Select(c => Convert.ToString(f(c), CultureInfo.InvariantCulture)));
            _request.RequestAPI(null, Request.API.updateUserPromoVals, Params(
                (Request.Parameter.user_promo_ids, Join(c => c.p.id)), (Request.Parameter.xpromo_ids, Join(c => c.x.Id)),
                (Request.Parameter.app_ids, Join(c => c.x.DestAppId)), (Request.Parameter.vals, Join(c => c.val))));
            var met = changed.Where(c => c.val >= Math.Max(c.x.RequiredKey == Xpromo.ERequiredKey.install ? 1 : 0, c.x.RequiredValue)).ToList();
            if (met.Count == 0)
            {
                Refresh(done);
                return;
            }
            _request.RequestAPI(ok2 => done(ok2), Request.API.requestCompleteUserPromos, Params(
                (Request.Parameter.user_promo_ids, string.Join(",", met.Select(c => c.p.id))),
                (Request.Parameter.xpromo_ids, string.Join(",", met.Select(c => c.x.Id.ToString(CultureInfo.InvariantCulture)))),
                (Request.Parameter.app_ids, string.Join(",", met.Select(c => c.x.DestAppId.ToString(CultureInfo.InvariantCulture))))));
        });
    }

    public bool Busy => _request.IsWaitingForServerResponse;

    public void Dispose()
    {
        if (_request.IsAlive()) EngineObject.Destroy(_request.gameObject);
    }
}
