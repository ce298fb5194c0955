// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Server;

namespace TwinTiles.Events.Starcafe;

using Placement = AdvertiseController.AD_Placement;
using EPlayType = ContestEventBase.EPlayType;

/// <summary>
/// The show after an order: the machine idles until tapped, opens on the menu's grade, the menu and its coins show,
/// the new stamp is pressed and, when it completed a card, the coupon shows; then a size-up by advert or confirm.
/// The back key is ignored until the buttons come. Each variant has its own sounds, states and waits.
/// </summary>
public abstract class PopupStarCafeCompleteOrder_Base : StarCafePopup
{
    public const string BgmGroup = "bgm";
    /// <summary>
    /// The music's volume from the tap on the machine until the buttons appear; Co_Sequence then
    /// sets the group back to 1.
    /// </summary>
    public const float BgmDuringShow = 0.3f;

    protected Animator? _motionGacha;
    /// <summary>
    /// Filled once in Awake in hierarchy order, with the coupon box as the last entry. Moving a
    /// stamp among its siblings later does not reorder this list.
    /// </summary>
    protected readonly List<UIStarCafeStamp> _stampList = new();
    /// <summary>
    /// False until SetButtons runs, so the back key cannot cut the show short.
    /// </summary>
    protected bool _canBackBtnClose;
    /// <summary>
    /// The coin total when the popup was set up; SizeUp subtracts it from the later total to find
    /// what the advert added.
    /// </summary>
    protected int _originCoin;
    /// <summary>
    /// Null until SetInfo finds the menu. The routines read it unchecked, which holds because they
    /// start only after that.
    /// </summary>
    protected StarcafeMenu? _menu;

    [Bind("BTN_Confirm")] protected Button? ConfirmBtn;
    [Bind("BTN_Ad")] protected Button? AdBtn;
    [Bind("BTN_Gacha")] protected Button? GachaBtn;
    [Bind("TXT_HeartMin")] protected Text? HeartMinText;
    [Bind("TXT_HeartMax")] protected Text? HeartMaxText;
    [Bind("TXT_Get")] protected Text? GetText;
    [Bind("TXT_Coin")] protected Text? CoinText;
    [Bind("OBJ_Result")] protected GameObject? ResultObj;
    [Bind("ABC_Icon")] protected AbcSprites? IconABC;
    protected abstract UIStarCafeUpgradeMenu_Base? UpgradeMenu { get; }

    /// <summary>The show's steps as they happened ("sound starcafe_show", "state rivova_cafe_gatcha_idle", "stamp 2" …).</summary>
    public List<string> Steps { get; } = new();
    public bool ButtonsShown => ConfirmBtn != null && ConfirmBtn.gameObject.activeSelf;
    public bool AdShown => AdBtn != null && AdBtn.gameObject.activeSelf;
    public bool GachaShown => GachaBtn != null && GachaBtn.gameObject.activeSelf;
    /// <summary>
    /// NaN when there is no button, so a missing one is not mistaken for a button centred at 0.
    /// </summary>
    public float ConfirmX => ConfirmBtn != null ? ((RectTransform)ConfirmBtn.transform).anchoredPosition.X : float.NaN;
    public string SizeUpRange => (HeartMinText?.text ?? "") + "-" + (HeartMaxText?.text ?? "");
    public string GetLine => GetText?.text ?? string.Empty;
    public IReadOnlyList<UIStarCafeStamp> Stamps => _stampList;
    public bool SequenceDone { get; private set; }

    protected bool InMission => Manager.CurPlayType == EPlayType.Mission;
    /// <summary>
    /// A mission player's stamps come from the mission record, 0 without one; an event player's
    /// come from the server model. The coin total below follows the same split.
    /// </summary>
    protected int MyStamps => InMission ? Manager.UserMissionInfo?.Stamp ?? 0 : ServerModel.Instance.cafe_user_info.stamp;
    public int GetUpgradedCoin() => InMission ? Manager.UserMissionInfo?.Coin ?? 0 : ServerModel.Instance.cafe_user_info.coin;

    protected override void Awake()
    {
        base.Awake();
        _motionGacha ??= transform.Find("Background/Machine")?.GetComponent<Animator>();
        _stampList.Clear();
        _stampList.AddRange(GetComponentsInChildren<UIStarCafeStamp>(true));
        // Runs before SetInfo asks the animator to play any of the machine's states.
        if (_motionGacha != null) StarCafeLooks.AddMachineStates(_motionGacha);
        Listen(ConfirmBtn);
        Listen(AdBtn);
        Listen(GachaBtn);
    }

    /// <summary>The variant's name in its log lines.</summary>
    protected abstract string LogName { get; }

    /// <summary>
    /// Puts everything into its starting state and begins the opening. An unknown menu id or type
    /// closes the popup before any routine starts.
    /// </summary>
    public virtual void SetInfo(int menuId)
    {
        _menu = Statics.Instance.starcafe_menu.data.FirstOrDefault(m => m != null && m.id == menuId);
        if (_menu == null)
        {
            QelDebug.LogError(string.Format("{0} - invalid menu. id: {1}", LogName, menuId));
            CloseNow();
            return;
        }
        // Has to be read before the advert can be played, or the size-up would come out as 0.
        _originCoin = GetUpgradedCoin();
        // On false the variant has already closed the popup, so nothing more is set up.
        if (!SetImages(_menu)) return;
        ConfirmBtn.SetActive(false);
        GachaBtn.SetActive(false);
        AdBtn.SetActive(false);
        _motionGacha?.gameObject.SetActive(true);
        ResultObj?.SetActive(false);
        UpgradeMenu?.gameObject.SetActive(false);
        // Comes last: the opening ends by showing the machine's button, which the lines above
        // hide.
        StartCoroutine(Co_Opening());
    }

    /// <summary>The machine's pictures of the menu's type; false (closed) for an undefined type.</summary>
    protected virtual bool SetImages(StarcafeMenu menu) => true;

    /// <summary>
    /// A variant's opening has to end with ShowGacha: the back key is ignored at this stage, so the
    /// player could not go on without that button.
    /// </summary>
    protected abstract IEnumerator Co_Opening();
    /// <summary>
    /// Co_Sequence waits for this to finish before it swaps the machine for the result, so its
    /// length sets how long the opened machine stays visible.
    /// </summary>
    protected abstract IEnumerator Co_OpenMachine();
    protected abstract void ShowProduct();
    /// <summary>The plain variant logs the advert's SHOW; the charity variant does not.</summary>
    protected abstract bool LogsAdShow { get; }

    /// <summary>
    /// The step is recorded even when there is no sound manager, so Steps tells the order of the
    /// show and not what was heard.
    /// </summary>
    protected void Sound(string clip)
    {
        Steps.Add("sound " + clip);
        SoundManager.Instance?.Play(clip, "sfx_common");
    }

    /// <summary>
    /// Records the state first and plays it only if the machine has an animator.
    /// </summary>
    protected void Machine(string state)
    {
        Steps.Add("state " + state);
        _motionGacha?.Play(state);
    }

    /// <summary>
    /// Used as a part of clip and state names: grade A gives "starcafe_open_A" and
    /// "rivova_cafe_gatcha_A_idle". It needs _menu to be set.
    /// </summary>
    protected string Grade => _menu!.GetGrade().ToString();

    /// <summary>
    /// The show from the tap to the buttons. Each step waits for the one before it: the machine,
    /// then the stamp, then the coupon if the card is full.
    /// </summary>
    private IEnumerator Co_Sequence()
    {
        SoundManager.Instance?.SetGroupVolume(BgmDuringShow, BgmGroup);
        // Hidden before the first wait, so a second tap cannot start a second sequence.
        GachaBtn.SetActive(false);
        // Read once before the waits, so the stamp step and the coupon step decide on the same
        // number.
        int stamps = MyStamps;
        yield return Co_OpenMachine();
        _motionGacha?.gameObject.SetActive(false);
        ResultObj?.SetActive(true);
        ShowProduct();
        var menu = _menu!;
        IconABC?.GotoAndStop(string.Format(CultureInfo.InvariantCulture, "item_{0}", menu.id));
        Set(CoinText, menu.reward.ToString(CultureInfo.InvariantCulture));
        Set(GetText, string.Format("{0} {1}", ProjectExtension.Locale(menu.name ?? string.Empty), ProjectExtension.Locale("GET")));

        // A count of 0 after an order means that the card was just completed and the count began
        // again, so the whole card is drawn. On a card of 10, 3 stamps give n = 3, 0 gives 10, and
        // a count above 10 is held at 10.
        int n = stamps == 0 ? _stampList.Count : Math.Min(stamps, _stampList.Count);
        // The newest stamp is left empty here because the animation presses it. With n = 3,
        // entries 0 and 1 are shown as got and entry 2 is pressed next.
        for (int i = 0; i < _stampList.Count; i++) _stampList[i].SetInfo(i == _stampList.Count - 1, i < n - 1);
        if (n >= 1)
        {
            var stamp = _stampList[n - 1];
            // The last sibling is drawn on top, so the stamp's motion is not covered by its
            // neighbours.
            stamp.transform.SetAsLastSibling();
            bool stamped = false;
            Steps.Add("stamp " + (n - 1).ToString(CultureInfo.InvariantCulture));
            // The stamp reports its end through the callback, and the loop below holds the
            // sequence until then.
            stamp.PlayStampAnim(() => stamped = true);
            while (!stamped) yield return null;
        }
        // The same 0 that drew a full card above; only then does the order's reply carry a coupon
        // to show.
        if (stamps < 1)
        {
            bool shown = false;
            CheckCouponReward(() => shown = true);
            while (!shown) yield return null;
        }
        SetButtons();
        SoundManager.Instance?.SetGroupVolume(1f, BgmGroup);
        SequenceDone = true;
    }

    /// <summary>
    /// Must call next on every path, since Co_Sequence waits for it before the buttons are shown.
    /// </summary>
    private void CheckCouponReward(Action next)
    {
        // Looks the coupon up by its reason, as the reply's reward list may hold other rewards.
        var coupon = ServerModel.Instance.reward_list?.FirstOrDefault(r => r.reason == StarCafeCoupon.Reason);
        if (coupon == null)
        {
            QelDebug.LogError(LogName + ".CheckCouponReward - rewardList.Count < 1");
            SimplePopup.Alert(ProjectExtension.Locale("E_NOT_FOUND"));
            // A missing coupon is logged and announced, yet the sequence goes on so that the popup
            // can still be closed.
            next();
            return;
        }
        Steps.Add("coupon " + coupon.item_ids);
        PopupManager.Instance.Show<PopupAdGetReward>(p => p.SetInfo(new ItemIdsData(coupon.item_ids), PopupAdGetReward.TitleType.Normal,
            StarCafeEventManager.Locale("POPUP_STARCAFE_STAMP_REWARD_TITLE")), _ =>
        {
            // Runs when the reward popup closes, so the top bar changes only after the player has
            // seen the coupon.
            MainUIController.Instance?.RefreshTopUI();
            next();
        });
    }

    /// <summary>
    /// Ends the locked part of the show. Confirm always appears; the advert button appears only if
    /// an advert is available and there are size-up rewards to quote.
    /// </summary>
    private void SetButtons()
    {
        _canBackBtnClose = true;
        bool ad = AdvertiseController.IsAvailable(Placement.STARCAFE_SIZE_UP, false);
        if (ad && LogsAdShow) AdvertiseController.SendLogData(Placement.STARCAFE_SIZE_UP, AdvertiseController.ADX_REWARD_LOG_TYPE.SHOW, -1);
        AdBtn.SetActive(ad);
        ConfirmBtn.SetActive(true);
        if (ad)
        {
            // Ordered as text, as the sheet's reward column is read.
            var rows = Statics.Instance.starcafe_rewards.data.Where(r => r != null && r.type == (int)StarCafeEvent.ERewardType.SizeUp)
                .OrderBy(r => r!.reward, StringComparer.Ordinal).ToList();
            if (rows.Count > 0)
            {
                // The first and the last row in that order give the two ends of the range beside
                // the advert button.
                Set(HeartMinText, rows[0]!.reward ?? string.Empty);
                Set(HeartMaxText, rows[^1]!.reward ?? string.Empty);
                // Leaves early so that the confirm button keeps its place next to the advert
                // button.
                return;
            }
            QelDebug.LogError(LogName + ".SetAdButton - invalid rewards");
            AdBtn.SetActive(false);
        }
        // Reached only without an advert button: confirm moves to the middle, with its height
        // unchanged.
        var rt = (RectTransform?)ConfirmBtn?.transform;
        if (rt != null) rt.anchoredPosition = new Vector2(0, rt.anchoredPosition.Y);
    }


    /// <summary>
    /// Plays the advert and, once it is rewarded, swaps the result for the size-up view. A failed
    /// advert leaves the buttons as they were, so the player can try again or confirm.
    /// </summary>
    private void SizeUp()
    {
        Manager.PlayRewardAd(ok =>
        {
            if (!ok || !this.IsAlive()) return;
            // Both variants store a mission player's size-up at once, so its coins are never lost.
            if (InMission) Manager.ApplyMissionSizeUp();
            // What the size-up added: 50 coins at the start and 65 now give 15. The total must
            // already be updated, so a mission's size-up is applied first.
            int upgraded = GetUpgradedCoin() - _originCoin;
            ResultObj?.SetActive(false);
            AdBtn.SetActive(false);
            ConfirmBtn.SetActive(false);
            // Activated before SetInfo, which plays animations inside that view.
            UpgradeMenu?.gameObject.SetActive(true);
            UpgradeMenu?.SetInfo(this, _menu!, upgraded);
        }, Placement.STARCAFE_SIZE_UP);
    }

    /// <summary>
    /// While the lock holds, the base method is not called at all, so the key does nothing.
    /// </summary>
    public override bool OnCloseBackButton() => _canBackBtnClose && base.OnCloseBackButton();

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == null) return;
        if (button == ConfirmBtn) CloseNow();
        else if (button == GachaBtn) StartCoroutine(Co_Sequence());
        else if (button == AdBtn) SizeUp();
    }

    /// <summary>The size-up view's confirm closes the popup.</summary>
    public void CloseFromUpgrade() => CloseNow();

    /// <summary>
    /// Reveals the button whose tap starts Co_Sequence.
    /// </summary>
    protected void ShowGacha() => GachaBtn.SetActive(true);
}

/// <summary>The coupon's reason in the order reply's reward list.</summary>
public static class StarCafeCoupon
{
    /// <summary>
    /// Compared as a whole with the reason in the reply, so it has to match the server's text
    /// exactly.
    /// </summary>
    public const string Reason = "event/starcafe_event/coupon";
}

[Popup(url_path = StarCafePopup.BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeCompleteOrder")]
public sealed class PopupStarCafeCompleteOrder : PopupStarCafeCompleteOrder_Base
{
    /// <summary>
    /// In milliseconds and divided by 1000 where they are used: 330 waits 0.33 s and 1367 waits
    /// 1.367 s.
    /// </summary>
    public const int OnWaitMs = 330, OpenWaitMs = 1367;
    private Animator? _productIcon;
    private Image? _gachaImageMain, _gachaImageGlow;
    private UIStarCafeUpgradeMenu? _uiStarCafeUpgradeMenu;

    protected override UIStarCafeUpgradeMenu_Base? UpgradeMenu => _uiStarCafeUpgradeMenu;
    protected override string LogName => "PopupStarCafeCompleteOrder";
    protected override bool LogsAdShow => true;

    protected override void Awake()
    {
        base.Awake();
        _uiStarCafeUpgradeMenu ??= GetComponentInChildren<UIStarCafeUpgradeMenu>(true);
        _gachaImageMain ??= transform.Find("Background/Machine")?.GetComponent<Image>();
        _gachaImageGlow ??= transform.Find("Background/Machine/MachineGlow")?.GetComponent<Image>();
        _productIcon ??= transform.Find("Background/OBJ_Result/Product")?.GetComponent<Animator>();
        // The states are added before ShowProduct plays one of them by its grade.
        if (_productIcon != null) StarCafeLooks.AddProductStates(_productIcon);
    }

    protected override bool SetImages(StarcafeMenu menu)
    {
        // Checked before the type is used as an index into the product names.
        if (!StarCafeEvent.IsMenuType(menu.type))
        {
            QelDebug.LogError(string.Format("PopupStarCafeCompleteOrder.SetImages - invalid type: {0}", menu.type));
            CloseNow();
            // Tells SetInfo to stop, so no opening starts on a popup that is closing.
            return false;
        }
        // Menu types count from 1 and the array from 0, so type 1 takes entry 0.
        var name = ContestArt.Products[menu.type - 1];
        if (_gachaImageMain != null) _gachaImageMain.sprite = ContestArt.Instance.Large(name, _gachaImageMain);
        // The glow picture goes by the product's name with "_glow" added, so each product needs
        // both.
        if (_gachaImageGlow != null) _gachaImageGlow.sprite = ContestArt.Instance.Large(name + "_glow", _gachaImageGlow);
        return true;
    }

    /// <summary>
    /// Plays the machine's entrance for 0.33 s, then idles; the button comes only with the idle
    /// state, so the entrance cannot be tapped away.
    /// </summary>
    protected override IEnumerator Co_Opening()
    {
        Sound("starcafe_show");
        Machine("rivova_cafe_gatcha_on");
        yield return new WaitForSeconds(OnWaitMs / 1000f);
        Machine("rivova_cafe_gatcha_idle");
        ShowGacha();
    }

    protected override IEnumerator Co_OpenMachine()
    {
        // The entrance sound may still be playing if the player taps quickly, so it is stopped
        // before the opening sound starts.
        SoundManager.Instance?.StopClip("starcafe_show", "sfx_common");
        Sound("starcafe_open_" + Grade);
        Machine("rivova_cafe_gatcha_open");
        yield return new WaitForSeconds(OpenWaitMs / 1000f);
    }

    /// <summary>
    /// Runs after the result has been activated, so the product's animator is in view when its
    /// state is set.
    /// </summary>
    protected override void ShowProduct()
    {
        Steps.Add("product rivova_cafe_gatcha_" + Grade + "_idle");
        _productIcon?.Play("rivova_cafe_gatcha_" + Grade + "_idle");
    }
}

[Popup(url_path = StarCafePopup.BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeCompleteOrder_CSR")]
public sealed class PopupStarCafeCompleteOrder_CSR : PopupStarCafeCompleteOrder_Base
{
    /// <summary>
    /// The charity machine has a long entrance and a short opening, 1.7 s and 0.25 s, the reverse
    /// of the plain one.
    /// </summary>
    public const int OnWaitMs = 1700, OpenWaitMs = 250;
    private Animator? _backlightA, _backlightB, _backlightC;
    private UIStarCafeUpgradeMenu_CSR? _uiStarCafeUpgradeMenu;

    protected override UIStarCafeUpgradeMenu_Base? UpgradeMenu => _uiStarCafeUpgradeMenu;
    protected override string LogName => "PopupStarCafeCompleteOrder_CSR";
    protected override bool LogsAdShow => false;

    protected override void Awake()
    {
        base.Awake();
        _uiStarCafeUpgradeMenu ??= GetComponentInChildren<UIStarCafeUpgradeMenu_CSR>(true);
        // The three lights are optional; any that the prefab lacks is passed on as null.
        _backlightA ??= transform.Find("Background/OBJ_Result/BacklightA")?.GetComponent<Animator>();
        _backlightB ??= transform.Find("Background/OBJ_Result/BacklightB")?.GetComponent<Animator>();
        _backlightC ??= transform.Find("Background/OBJ_Result/BacklightC")?.GetComponent<Animator>();
    }

    protected override IEnumerator Co_Opening()
    {
        Sound("starcafe_csr_menu_get");
        Machine("rivova_gacha_open");
        yield return new WaitForSeconds(OnWaitMs / 1000f);
        // Here the idle state already depends on the grade, unlike the plain machine, which shows
        // the grade only once opened.
        Machine(Grade + "_idle");
        ShowGacha();
    }

    protected override IEnumerator Co_OpenMachine()
    {
        Sound("starcafe_csr_open");
        Machine(Grade + "_open");
        yield return new WaitForSeconds(OpenWaitMs / 1000f);
    }

    /// <summary>
    /// Shows the grade through the backlights instead of a product animation, and passes the menu's
    /// raw grade rather than the Grade text.
    /// </summary>
    protected override void ShowProduct() => StarCafeLooks.Backlight(_menu!.grade, _backlightA, _backlightB, _backlightC);
}

/// <summary>The size-up view: the menu with its coins before and after the advert's size-up.</summary>
public abstract class UIStarCafeUpgradeMenu_Base : StarCafeWidget
{
    /// <summary>
    /// Set by SetInfo; a confirm before that does nothing.
    /// </summary>
    protected PopupStarCafeCompleteOrder_Base? _parent;
    [Bind("BTN_Confirm")] protected Button? ConfirmBtn;
    [Bind("TXT_CoinOrigin")] protected Text? CoinOriginText;
    [Bind("TXT_CoinUpgraded")] protected Text? CoinUpgradedText;
    [Bind("ABC_Icon")] protected AbcSprites? IconABC;

    public string Upgraded => CoinUpgradedText?.text ?? string.Empty;

    /// <summary>
    /// The third argument is the gain, not the new total. A menu worth 40 with a gain of 15 shows
    /// 40 before and 55 after.
    /// </summary>
    public void SetInfo(PopupStarCafeCompleteOrder_Base parent, StarcafeMenu menu, int additional)
    {
        _parent = parent;
        ShowMenu(menu);
        IconABC?.GotoAndStop(string.Format(CultureInfo.InvariantCulture, "item_{0}", menu.id));
        SetText(CoinOriginText, N(menu.reward));
        SetText(CoinUpgradedText, N(menu.reward + additional));
        SoundManager.Instance?.Play("starcafe_csr_menu_updgrade", "sfx_common");
    }

    protected abstract void ShowMenu(StarcafeMenu menu);

    /// <summary>
    /// The null test matters when the view has no confirm button: a null argument would then equal
    /// the null field and close the popup.
    /// </summary>
    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == ConfirmBtn && button != null) _parent?.CloseFromUpgrade();
    }
}

/// <summary>
/// Shows the menu as the plain variant's animated product.
/// </summary>
public sealed class UIStarCafeUpgradeMenu : UIStarCafeUpgradeMenu_Base
{
    private Animator? _productIcon;

    protected override void ShowMenu(StarcafeMenu menu)
    {
        // Looked up on the first showing and kept for later ones.
        _productIcon ??= transform.Find("Product")?.GetComponent<Animator>();
        // The states are added only once: finding the grade A state means that an earlier call has
        // already added them.
        if (_productIcon != null && !_productIcon.HasState("rivova_cafe_gatcha_A_idle")) StarCafeLooks.AddProductStates(_productIcon);
        _productIcon?.Play("rivova_cafe_gatcha_" + menu.GetGrade() + "_idle");
    }
}

/// <summary>
/// Shows the menu's grade by backlights, as the charity popup's result does.
/// </summary>
public sealed class UIStarCafeUpgradeMenu_CSR : UIStarCafeUpgradeMenu_Base
{
    private Animator? _backlightA, _backlightB, _backlightC;

    protected override void ShowMenu(StarcafeMenu menu)
    {
        _backlightA ??= transform.Find("BacklightA")?.GetComponent<Animator>();
        _backlightB ??= transform.Find("BacklightB")?.GetComponent<Animator>();
        _backlightC ??= transform.Find("BacklightC")?.GetComponent<Animator>();
        StarCafeLooks.Backlight(menu.grade, _backlightA, _backlightB, _backlightC);
    }
}

/// <summary>One stamp of the card; the last one is the coupon box.</summary>
public sealed class UIStarCafeStamp : StarCafeWidget
{
    /// <summary>
    /// Seconds, waited twice: before the press and again while it plays, so onEnd comes about one
    /// second after the call.
    /// </summary>
    public const float Wait = 0.5f;
    private Image? IMG_Empty, IMG_Get;
    private Sprite? _spriteStampBox, _spriteStampBoxEmpty;
    private Image? _motionImage;
    private Animator? _motionStamp;

    /// <summary>
    /// Tells whether the pressed picture is shown. It stays false after PlayStampAnim, which shows
    /// the motion image instead.
    /// </summary>
    public bool Got => IMG_Get != null && IMG_Get.gameObject.activeSelf;
    public bool IsBox { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _motionImage ??= transform.Find("Motion")?.GetComponent<Image>();
        _motionStamp ??= _motionImage?.GetComponent<Animator>();
        if (_motionStamp != null && _motionImage != null) StarCafeLooks.AddStampStates(_motionStamp, _motionImage);
        // The box's two pictures are loaded here, and SetInfo puts them on the last stamp only.
        _spriteStampBox ??= ContestArt.Instance.Get("cafe/stamp_box");
        _spriteStampBoxEmpty ??= ContestArt.Instance.Get("cafe/stamp_box_empty");
    }

    /// <summary>
    /// Puts the stamp into its resting look. The motion image is always hidden, as only
    /// PlayStampAnim brings it up; an ordinary stamp keeps the pictures from its template.
    /// </summary>
    public void SetInfo(bool isLast, bool alreadyGot)
    {
        IsBox = isLast;
        if (isLast)
        {
            if (_motionImage != null) _motionImage.sprite = _spriteStampBox;
            if (IMG_Get != null) IMG_Get.sprite = _spriteStampBox;
            if (IMG_Empty != null) IMG_Empty.sprite = _spriteStampBoxEmpty;
        }
        _motionImage.SetActive(false);
        // Exactly one of the empty and the got picture is shown. A stamp about to be pressed is
        // passed as not yet got and starts out empty.
        IMG_Empty.SetActive(!alreadyGot);
        IMG_Get.SetActive(alreadyGot);
    }

    /// <summary>
    /// Returns at once; the caller learns of the end only through onEnd, on which the completion
    /// show's sequence waits.
    /// </summary>
    public void PlayStampAnim(Action? onEnd) => StartCoroutine(Co_Stamp(onEnd));

    private IEnumerator Co_Stamp(Action? onEnd)
    {
        yield return new WaitForSeconds(Wait);
        SoundManager.Instance?.Play("starcafe_csr_stamp", "sfx_common");
        // Shown just before its state is played, so the press is visible from its first frame.
        _motionImage.SetActive(true);
        _motionStamp?.Play("stamp");
        yield return new WaitForSeconds(Wait);
        // Called after the second wait, so the coupon or the buttons do not appear over a stamp
        // still in motion.
        onEnd?.Invoke();
    }
}
