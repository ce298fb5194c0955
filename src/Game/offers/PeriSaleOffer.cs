// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Offers;

/// <summary>
/// The peri sale (event 7): while its run lies between entry and reward, the cash shop sells the sale packs, and its
/// run's <c>condition</c> is the sale's percentage. The event framework schedules its run; the shop only reads it.
/// </summary>
public class PeriSaleOfferManager : EventBase
{
    public const int EventId = 7;

    public override int eventId => EventId;

    public bool IsRunning => gameEvent != null && CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD);

    /// <summary>The sale's percentage; 0 without a run.</summary>
    public int SalePercent => gameEvent?.condition ?? 0;

    /// <summary>While the sale runs, for a non-guest, its banner goes on the board (a touch opens the cash shop); calls back whether it runs.</summary>
    public void Init(Action<bool>? inCallback)
    {
        bool active = IsRunning && Social.Sns.Instance?.isGuest == false;
        if (active) Lobby.UI.MainUIController.Instance?.AddEvent(EventId, OpenShop);
        inCallback?.Invoke(active);
    }

    private static void OpenShop() => CashShop.Open(PopupCashShop.TabType.PERI);
}

/// <summary>The first-purchase question before a peri pack is bought: the doubled amount for the pack's price.</summary>
[Popup(TemplatePath)]
public sealed class PopupPeriDcConfirm : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupPeriDcConfirm";

    private Text? TXT_message;
    private Button? BTN_ok, BTN_cancel, BTN_close;
    private Action<bool>? _answerCallback;
    private bool _answer;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_ok);
        Listen(BTN_cancel);
        Listen(BTN_close);
    }

    public void SetInfo(int inPaymentId, Action<bool>? inCallback)
    {
        _answerCallback = inCallback;
        var payment = Statics.Instance.payment[inPaymentId];
        if (TXT_message != null && payment != null)
            TXT_message.text = ProjectExtension.Locale("POPUP_PERI_DC_CONFIRM", (payment.count + payment.count_bonus).ToCommaString(), PaymentManager.PriceText(payment.won));
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        _answer = button == BTN_ok;
        Exit();
    }

    public override bool OnCloseBackButton()
    {
        if (!_isAnimatingNow) _answer = false;
        return base.OnCloseBackButton();
    }

    protected override void PostClose()
    {
        var callback = _answerCallback;
        _answerCallback = null;
        callback?.Invoke(_answer);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupPeriDcConfirm>("PopupPeriDcConfirm", 600, 480);
        PopupTemplate.Title(body, "First purchase");
        PopupTemplate.CloseButton(body);
        body.AddChild("IMG_inset").Stretch(40, 156, 40, 84).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        body.AddChild("TXT_message").Stretch(60, 170, 60, 96).Text(string.Empty, 32, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_cancel", "Cancel", "ui/button_orange", -130, 44);
        PopupTemplate.Button(body, "BTN_ok", "Buy", "ui/button_green", 130, 44);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
