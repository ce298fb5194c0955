using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Offers;
using TwinTiles.Play;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Server;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Tests.Play.Popups;

/// <summary>An ad layer that offers what the test says and answers a play with the outcome it is told.</summary>
public sealed class FakeAdLayer : IAdLayer
{
    public enum Outcome { Complete, NotComplete, LoadTimeout, AgeGate, Pending }

    public readonly HashSet<Placement> Available = new();
    public readonly Dictionary<Placement, AdvertiseReward> Rewards = new();
    public readonly List<string> Log = new();
    public Outcome Next = Outcome.Complete;
    public Action? Finish;

    public bool EnableSystem { get; set; } = true;
    public bool IsAvailable(Placement adsType, bool skipCondition) => Available.Contains(adsType);
    public AdvertiseReward? GetAdReward(Placement adsType) => Rewards.GetValueOrDefault(adsType);

    public void SendLogData(AdvertiseController.Ad_Type type, Placement placement, char state, int reason) =>
        Log.Add($"log {type} {placement} {state}");

    public void PlayRewardVideo(Placement adsType, Action<bool, ItemIdsData>? onFinished, Action? onLoadTimeout, Action? onAgeGateNotPassed)
    {
        Log.Add("video " + adsType);
        var reward = new ItemIdsData(GetAdReward(adsType)?.item_ids);
        Action answer = Next switch
        {
            Outcome.Complete => () => onFinished?.Invoke(true, reward),
            Outcome.NotComplete => () => onFinished?.Invoke(false, default),
            Outcome.LoadTimeout => () => onLoadTimeout?.Invoke(),
            Outcome.AgeGate => () => onAgeGateNotPassed?.Invoke(),
            _ => () => { },
        };
        if (Next == Outcome.Pending) Finish = () => onFinished?.Invoke(true, reward);
        else answer();
    }

    public void PlayInterstitial(Placement adsType, Action? onFinished, Action? onLoadTimeout)
    {
        Log.Add("interstitial " + adsType);
        onFinished?.Invoke();
    }
}

/// <summary>
/// A world for the play's popups: the transport on a test game server, the shipped tables, the player in the data
/// model (put there through replies), the game scene, a fake ad layer and the play controller without a play.
/// </summary>
public abstract class PopupTestBase : TransportTestBase
{
    protected readonly InGameController C;
    protected readonly FakeAdLayer Ads = new();
    protected static PopupManager Popups => PopupManager.Instance;

    protected PopupTestBase()
    {
        Statics.Instance.LoadTablesAndTexts();
        // The discount coupon's hand-out after a result has tests of its own; here the result's own steps are watched.
        Statics.Instance.game_event.data.RemoveAll(r => r.event_id == TwinTiles.Offers.DiscountCouponManager.EventId);
        GameConfig.worldType = EWorldType.FOOD_TREE;
        PlayModel.Current = new ServerModelPlayModel();
        PlayerPrefs.DeleteAll();
        ModelKit.SetServerTime(new DateTime(2026, 3, 10, 3, 0, 0, DateTimeKind.Utc));
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.GameScene);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        AdvertiseController.Layer = Ads;
        C = InGameController.Instance!;
        Host.Context.Time.maximumDeltaTime = 10f;
    }

    /// <summary>The player's purse and items, as a reply would put them into the model.</summary>
    protected static void Purse(int peri, int coin = 0, params (int item, int count)[] items)
    {
        var set = string.Join(",", items.Select(i => $"\"{i.item}\":{{\"item_id\":\"{i.item}\",\"count\":\"{i.count}\"}}"));
        Assert.True(ModelKit.Reply($"{{\"veltis_user_attr\":{{\"cash\":\"{peri}\",\"coin\":\"{coin}\",\"heart\":\"3\",\"pay_count\":\"1\"}},\"item_set\":{{{set}}}}}"));
    }

    /// <summary>A reply the test server gives to a call, with the data object's members.</summary>
    protected static Reply Data(string members) => Reply.Json("{\"_stm\":1773111600000,\"data\":{" + members + "}}");

    protected static Reply Refused(int code = 1008) => Data($"\"error\":{{\"code\":\"{code}\",\"msg\":\"no\"}}");

    /// <summary>Runs frames, the clock following the real one, until the condition holds.</summary>
    protected bool Pump(Func<bool> condition, double realSeconds = 30) => RealPace.Pump(Host, condition, realSeconds);

    /// <summary>Shows a popup as the play does and waits until it takes touches; the closed table lands in <paramref name="closed"/>.</summary>
    protected T Open<T>(Action<T>? fill, List<Dictionary<string, object?>>? closed = null) where T : QelPopup
    {
        T? made = null;
        Popups.Show<T>(p =>
        {
            made = p;
            fill?.Invoke(p);
        }, param => closed?.Add(new Dictionary<string, object?>(param)));
        Assert.True(Host.RunUntil(() => made != null && (made.isClosed || !made.isAnimatingNow), 5), typeof(T).Name + " did not open");
        return made!;
    }

    protected T? Top<T>() where T : QelPopup => Popups.topPopup as T;

    /// <summary>Waits for the popup on top to be of a kind and ready for touches.</summary>
    protected T WaitTop<T>(double realSeconds = 30) where T : QelPopup
    {
        Assert.True(Pump(() => Popups.topPopup is T { isAnimatingNow: false }, realSeconds), "no " + typeof(T).Name + " on top; top is " + Popups.topPopup?.GetType().Name);
        return (T)Popups.topPopup!;
    }

    protected static Button ButtonOf(Component popup, string name) =>
        popup.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    protected static bool Shown(Component popup, string name) =>
        popup.GetComponentsInChildren<Transform>(true).First(t => t.name == name).gameObject.activeInHierarchy;

    protected static string TextOf(Component popup, string name) =>
        popup.GetComponentsInChildren<Text>(true).First(t => t.name == name).text;

    protected void Press(Component popup, string name)
    {
        var b = ButtonOf(popup, name);
        Assert.True(b.gameObject.activeInHierarchy, name + " is hidden");
        Host.Click(b);
    }

    protected static void SetSystem(string key, string value)
    {
        var systems = Statics.Instance.systems;
        systems.data.RemoveAll(r => r.key == key);
        systems.data.Add(new Systems { key = key, value = value });
    }

    protected static void RemoveSystem(string key) => Statics.Instance.systems.data.RemoveAll(r => r.key == key);

    /// <summary>The api paths of what the test server received, in order.</summary>
    protected List<string> Paths => Game.Received.Select(r => r.Path[..r.Path.LastIndexOf('/')]).ToList();
}
