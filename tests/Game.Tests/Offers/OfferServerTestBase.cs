using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Popup;
using TwinTiles.GameServer;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Economy;
using TwinTiles.Tests.GameServer;
using TwinTiles.Framework.Native.Payment;
using ErrorType = TwinTiles.Data.Statics.ServerStatics.ErrorMsgs.Type;

namespace TwinTiles.Tests.Offers;

/// <summary>A logged-in player on the real local server, with the desktop store answering as <see cref="Decide"/> says.</summary>
public abstract class OfferServerTestBase : GameServerTestBase
{
    private readonly string _orders = Path.Combine(Path.GetTempPath(), "tt-orders-" + Guid.NewGuid().ToString("N") + ".json");
    /// <summary>Whether the store completes a purchase.</summary>
    protected bool Decide = true;
    /// <summary>What happens while the store's dialog is open, after the ticket and before the receipt.</summary>
    protected Action? WhileInStore;

    // Offers count days and hours on the server's clock: it stands at its local noon unless the test sets it (a test of
    // a moment stops it there), and the game's estimate follows it.
    protected OfferServerTestBase(TimeProvider? clock = null) : base(clock: clock ?? GameClock.AtLocalNoon())
    {
        Static.Row(1010, ErrorType.PASS);
        Statics.Instance.LoadTablesAndTexts();
        PlayerPrefs.DeleteAll();
        PaymentManager.Store = null;
        var desktop = new PaymentPluginDesktop("google", ordersPath: _orders, receipts: EmbeddedServer.ReceiptSignerFromFile(Local.StoreKeyFile, out _)) { Decide = _ =>
        {
            WhileInStore?.Invoke();
            return Decide;
        } };
        PaymentNativeExtension.PluginFactory = _ => new StoreFront(desktop);
        PaymentManager.Init(null, false);
        Login();
        // The client takes the events' seasons the server served at the log-in, as the game does.
        if (Static.Parsed.Count > 0 && System.Text.Json.Nodes.JsonNode.Parse(Static.Parsed[^1])?["game_event"] is System.Text.Json.Nodes.JsonObject events)
            Statics.Instance.Parse(new System.Text.Json.Nodes.JsonObject { ["game_event"] = events.DeepClone() }.ToJsonString());
        ModelKit.SetServerTime(ServerNow);
    }

    /// <summary>The server's game clock now, in UTC.</summary>
    protected DateTime ServerNow => DateTimeOffset.FromUnixTimeMilliseconds(Local.GameNowMs).UtcDateTime;

    public override void Dispose()
    {
        base.Dispose();
        File.Delete(_orders);
    }

    protected static TwinTiles.Lobby.PopupManager Popups => TwinTiles.Lobby.PopupManager.Instance;

    /// <summary>Frames at real pace until the condition holds; the budget is long enough for a reply of a server on a loaded machine.</summary>
    protected void Pump(Func<bool> condition, double seconds = 90) => Assert.True(TwinTiles.Tests.Play.RealPace.Pump(Host, condition, seconds), "timed out");

    /// <summary>Runs until a popup of the class is open, done opening, and the transport idle.</summary>
    protected T Open<T>() where T : QelPopup
    {
        Pump(() => Popups.topPopup is T { isAnimatingNow: false } && !Transport.IsWaitingForServerResponse());
        return (T)Popups.topPopup!;
    }

    protected static void Press(Component popup, string button) =>
        popup.GetComponentsInChildren<Button>(true).First(b => b.name == button).onClick.Invoke();

    protected bool Buy(int paymentId)
    {
        bool? result = null;
        PaymentManager.Purchase(ok => result = ok, PaymentManager.Campaign.normal, paymentId, Statics.Instance.payment[paymentId]!.market_item_id, false, 0);
        Pump(() => result != null && !Transport.IsWaitingForServerResponse());
        return result == true;
    }

    /// <summary>A purchase of the payment that the server records at the given local time, and the statistics read back into the model.</summary>
    protected void PaidOnServer(int paymentId, DateTime local)
    {
        Assert.True(Buy(paymentId));
        long me = long.Parse(Model.user_info.id!, System.Globalization.CultureInfo.InvariantCulture);
        long at = new DateTimeOffset(local, TwinTiles.GameServer.ServerClock.LocalOffset).ToUnixTimeMilliseconds();
        Local.Store(s => { s.SetPaymentOrderTime(me, s.GetPaymentOrders(me)[^1].OrderId, at); return 0; });
        bool done = false;
        Calls.payment_payment_stat(_ => done = true);
        Pump(() => done && !Transport.IsWaitingForServerResponse());
    }

    /// <summary>The player's flags as the server holds them, read into the model.</summary>
    protected void ReadFlags()
    {
        bool done = false;
        Calls.userflag(_ => done = true);
        Pump(() => done && !Transport.IsWaitingForServerResponse());
    }

    protected void StoreFlag(string key, string value) => Raw().Call("userflag/update", ("key", key), ("value", value));
}
