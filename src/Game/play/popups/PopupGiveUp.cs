// The view fields are bound by name from the template (ViewBinder); some are set up by the template alone.
#pragma warning disable CS0649, CS0169
using System.Collections;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Play.Popups;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The way on when no pair is left: the day's free fork, an owned fork, or buying a fork package. It closes with
/// "result" true when a fork was granted; an empty table ends the play as no match.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupGiveUp : PlayPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupGiveUp";

    public static class Param
    {
        public static class Key
        {
            /// <summary>
            /// Written by Grant alone; when it is missing, the closed callback is told that no fork
            /// was granted.
            /// </summary>
            public const string RESULT = "result";
        }
    }

    /// <summary>
    /// Build puts the three fork buttons in the same place, so SetInfo must leave at most one of
    /// them active.
    /// </summary>
    private Button? BTN_btnClose, BTN_btnUseFork, BTN_btnBuyFork, BTN_btnFreeFork;
    /// <summary>
    /// TXT_forkCount has two uses: the number of forks owned, or the size of the package when one
    /// is offered for sale.
    /// </summary>
    private Text? TXT_txtPeri, TXT_forkCount;
    /// <summary>
    /// True while the free fork is being recorded, and from the purchase question until its answer.
    /// Buttons and the back key are refused meanwhile, so a path that sets it must also clear it,
    /// or the popup cannot be left.
    /// </summary>
    private bool _busy;

    public bool FreeForkOffered => BTN_btnFreeFork != null && BTN_btnFreeFork.gameObject.activeSelf;
    public bool UseForkOffered => BTN_btnUseFork != null && BTN_btnUseFork.gameObject.activeSelf;
    public bool BuyForkOffered => BTN_btnBuyFork != null && BTN_btnBuyFork.gameObject.activeSelf;
    public string ForkCountText => TXT_forkCount?.text ?? string.Empty;

    private static InGameController? C => InGameController.Instance;

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_btnClose, BTN_btnUseFork, BTN_btnBuyFork, BTN_btnFreeFork }) Listen(b);
    }

    /// <summary>
    /// Picks one way on, in the order free, owned, bought. With a limit of 1 and 3 forks owned, a
    /// count of 0 offers the free fork and a count of 1 the owned ones; with none owned as well,
    /// the package is offered. It runs again after a cancelled or finished purchase.
    /// </summary>
    public void SetInfo()
    {
        // Without a running play the player counts as having no forks.
        int owned = C?.RemainForkCount ?? 0;
        SetText(TXT_forkCount, owned.ToString());
        SetText(TXT_txtPeri, InGamePackages.Peri.ToCommaString());
        var record = FreeForkDailyCount.Bind(PlayModel.Current.GetFlagObject(FreeForkDailyCount.FLAG), true);
        // The limit is 1 when the statics do not set one.
        if (record.count < Statics.Instance.systems.Get("free_fork_daily_limit", 1))
        {
            BTN_btnFreeFork.SetActive(true);
            BTN_btnBuyFork.SetActive(false);
            BTN_btnUseFork.SetActive(false);
            return;
        }
        BTN_btnFreeFork.SetActive(false);
        if (owned >= 1)
        {
            BTN_btnBuyFork.SetActive(false);
            BTN_btnUseFork.SetActive(true);
            return;
        }
        BTN_btnUseFork.SetActive(false);
        var package = InGamePackages.GetForkItemPackage();
        // With nothing to sell, all three fork buttons are off and the close button is the way
        // out.
        if (package == null)
        {
            QelDebug.LogWarning("[PopupGiveUp::SetInfo] no fork package in the item packages; no fork is offered for sale.");
            BTN_btnBuyFork.SetActive(false);
            return;
        }
        BTN_btnBuyFork.SetActive(true);
        // Replaces the owned count written above, which is below 1 here, with the package's size,
        // such as "x3".
        SetText(TXT_forkCount, string.Format("x{0}", package.ItemIdsData.item_count));
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isClosed || _busy) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnFreeFork) StartCoroutine(FreeFork());
        else if (button == BTN_btnUseFork) UseFork();
        else if (button == BTN_btnBuyFork) BuyFork();
        else if (button == BTN_btnClose) CloseNow();
    }

    public override bool OnCloseBackButton() => !_busy && base.OnCloseBackButton();

    private IEnumerator FreeFork()
    {
        // Set before the first yield, so a second press cannot count the free fork twice.
        _busy = true;
        SimpleLoading.Show(true);
        var record = FreeForkDailyCount.Bind(PlayModel.Current.GetFlagObject(FreeForkDailyCount.FLAG), false);
        // The raised count is sent as the day's record; SetInfo compares it with the limit when
        // the popup is next set up.
        record.count++;
        bool answered = false;
        Server.Instance.userflag_update(_ => answered = true, FreeForkDailyCount.FLAG, record.ToJsonText());
        while (!answered) yield return null;
        SimpleLoading.Hide(false);
        _busy = false;
        // Unlike UseFork, this adds nothing to the play's fork use, so the forks owned are not
        // touched.
        Grant();
    }

    public void UseFork()
    {
        var c = C;
        // Checked here as well as in SetInfo, because the method is public and can be called
        // without its button being shown. On failure the popup stays open.
        if (c == null || c.RemainForkCount < 1)
        {
            QelDebug.LogError("[PopupGiveUp::UseFork] RemainForCount is wrong");
            return;
        }
        // The use is booked before the bottom bar is refreshed, so that the bar is drawn after the
        // change.
        c.AddForkUseCount(1);
        c.GameUI?.RefreshBottomUI();
        Grant();
    }

    private void Grant()
    {
        // Must come before CloseNow, since the closed callback reads the table.
        if (_param != null) ProjectExtension.AddSafely(_param, Param.Key.RESULT, true);
        CloseNow();
    }

    /// <summary>
    /// Buying does not grant a fork by itself: the popup stays open, and SetInfo then offers the
    /// use of the forks now owned, which the player still has to press.
    /// </summary>
    private void BuyFork()
    {
        var package = InGamePackages.GetForkItemPackage();
        if (package == null) return;
        // _busy is not set yet, so the popup stays usable after the lack message.
        if (!InGamePackages.CanPay(package))
        {
            InGamePackages.ShowLack(package, null);
            return;
        }
        // Held through the question and the purchase, so no other fork button can act between
        // them.
        _busy = true;
        var text = ProjectExtension.Locale("POPUP_GIVEUP_BUY_FORK_ALERT_TEXT", InGamePackages.PriceText(package), package.ItemIdsData.item_count);
        PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, text, null, ok =>
        {
            if (!ok)
            {
                _busy = false;
                SetInfo();
                return;
            }
            InGamePackages.Buy(package, bought =>
            {
                // Released before the check below, whatever the answer; the popup may be gone by
                // then, and its views must not be touched.
                _busy = false;
                if (!this.IsAlive() || _isClosed) return;
                // A refused purchase leaves the owned forks as they were; the refreshed popup offers the purchase again.
                if (!bought) SimplePopup.Alert(ProjectExtension.Locale("E_BUY_ITEM_FAIL"));
                SetInfo();
            });
        }));
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupGiveUp>("PopupGiveUp", 580, 660);
        PopupTemplate.Title(body, "No more pairs!");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        body.AddChild("TXT_desc").Anchor(0.5f, 1f, 500, 80, 0, -100).Text("Use a fork to take any tile and play on.", 28, PlaceholderArt.Brown);
        body.AddChild("IMG_fork").Anchor(0.5f, 0.5f, 150, 150, -40, 40).Image(ItemArt.Instance.Large("item/fork", 150));
        body.AddChild("TXT_forkCount").Anchor(0.5f, 0.5f, 140, 60, 80, 20).Text(string.Empty, 44, PlaceholderArt.Brown, bold: true);
        body.AddChild("IMG_myPeri").Anchor(0.5f, 0f, 40, 40, -40, 190).Image(ItemArt.Instance.Get("item/peri"));
        body.AddChild("TXT_txtPeri").Anchor(0.5f, 0f, 160, 40, 60, 190).Text(string.Empty, 28, PlaceholderArt.Brown, TextAnchor.MiddleLeft, bold: true);
        // The three fork buttons share position and width, so the popup looks the same whichever
        // one SetInfo leaves on.
        var free = PopupTemplate.Button(body, "BTN_btnFreeFork", "Free fork", "ui/button_green", 0, 60, 320);
        // The tag that says the free fork comes once a day.
        var tag = free.AddChild("IMG_oneTime").Anchor(1f, 1f, 120, 44, 24, 22).Image(PlaceholderArt.Instance.Get("ui/button_orange"), type: ImageType.Sliced);
        // The tag is a child of the free button, so it appears and disappears with it and needs no
        // switching of its own.
        tag.AddChild("TXT_oneTime").Stretch(6, 6, 6, 4).Text("1 a day", 22, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        PopupTemplate.Button(body, "BTN_btnUseFork", "Use a fork", "ui/button_green", 0, 60, 320);
        PopupTemplate.Button(body, "BTN_btnBuyFork", "Buy forks", "ui/button_blue", 0, 60, 320);
        return root;
    }
}
