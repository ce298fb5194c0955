// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;

namespace TwinTiles.Play.Popups;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The offer of extra seconds when a play's time runs out: bought with peri or earned with an advert, against a
/// count-down of ten. It closes with "result" (paid with peri) and "addTimeCount" (seconds granted); an empty
/// table is the time-out.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupBonusTime : PlayInfoPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupBonusTime";
    /// <summary>
    /// Each step of the count takes one second of waiting and the slide-in is waited for
    /// separately, so an untouched offer lasts about delay + 10 seconds.
    /// </summary>
    public const int COUNT_FROM = 10;
    /// <summary>
    /// How far above its resting place the background starts its slide.
    /// </summary>
    public const float SLIDE_UNITS = 200f;

    public static class Param
    {
        /// <summary>
        /// PlayPopupFlow reads these keys from the table when the popup closes. A purchase writes
        /// both, an advert only the seconds, so a missing "result" beside a positive count means
        /// the time was earned without peri.
        /// </summary>
        public static class Key
        {
            public const string RESULT = "result";
            public const string ADD_TIME_COUNT = "addTimeCount";
        }
    }

    /// <summary>
    /// BTN_btnBuy sits in OBJ_buyAddTime, while BTN_btnBuy_ad shares OBJ_watchAd with the advert
    /// button; both buy the same package. A field renamed here needs the same new name in Build, or
    /// it is no longer bound.
    /// </summary>
    private Button? BTN_btnBuy, BTN_btnBuy_ad, BTN_btnWatchAd, BTN_Close;
    private Text? TXT_txtCountTree, TXT_txtCountOcean, TXT_txtBtn, TXT_txtPeri, TXT_txtBtn_ad, TXT_txtPeri_ad, TXT_txtWatchAd;
    private GameObject? OBJ_ContentsTree, OBJ_CountdownAnimTree, OBJ_ContentsOcean, OBJ_CountdownAnimOcean, OBJ_buyAddTime, OBJ_watchAd;

    private ItemPackage? _itemPackage;
    /// <summary>
    /// One starter for each coroutine, so that WatchAd can stop the count-down without stopping
    /// itself.
    /// </summary>
    private readonly CoroutineStarter _adRunner = new();
    private readonly CoroutineStarter _purchaseRunner = new();
    private readonly CoroutineStarter _countDownRunner = new();
    private bool _adsUsable;
    private Text? _remainText;
    private Animator? _countDown;
    /// <summary>
    /// The background's resting position, taken at the first slide and kept. Read again while a
    /// slide is running, it would be a point on the way, and the popup would settle too high.
    /// </summary>
    private Vector3? _bgHome;
    private Tween? _slide;
    /// <summary>
    /// True from the purchase request until the server's answer. Meanwhile Wait stands still, and a
    /// second purchase, the close button and the back key are refused.
    /// </summary>
    private bool _purchasing;
    /// <summary>
    /// True while an advert request is open; it holds off the back key until one of the advert
    /// callbacks has signalled.
    /// </summary>
    private bool _watching;

    /// <summary>The count now shown; the count-down closes the offer at 0.</summary>
    public int Count { get; private set; }
    public bool PurchaseInFlight => _purchasing;
    /// <summary>
    /// Looks at the group, which SetInfo switches at once, so it can be true while the buttons
    /// inside are still hidden by the opening delay.
    /// </summary>
    public bool AdOffered => OBJ_watchAd != null && OBJ_watchAd.activeSelf;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnBuy);
        Listen(BTN_btnBuy_ad);
        Listen(BTN_btnWatchAd);
        Listen(BTN_Close);
        foreach (var holder in new[] { OBJ_CountdownAnimTree, OBJ_CountdownAnimOcean })
        {
            var anim = holder?.GetComponent<Animator>();
            var t = holder?.transform;
            // A beat on the dial that dies out in the first quarter of the state: scale 1.25 at n
            // = 0, 1.125 at n = 0.125, and 1 from n = 0.25 on.
            anim?.AddState("on", 1f, loop: true, sample: (n, _) =>
            {
                float s = 1f + 0.25f * MathF.Max(0, 1f - n * 4f);
                if (t != null) t.localScale = new Vector3(s, s, 1);
            });
        }
    }

    /// <summary>The seconds an item gives: its item row's value.</summary>
    public static int SecondsOf(string? itemIds)
    {
        var item = new ItemIdsData(itemIds);
        // An item without a row in the statics gives 0 seconds instead of failing.
        return Statics.Instance.item.TryGetValue(item.item_subId, out var row) ? row!.value : 0;
    }

    private int PackageSeconds => SecondsOf(_itemPackage?.item_ids);

    /// <summary>
    /// Sets up the whole offer and starts the count from 10. It is also the way back into an open
    /// offer, with a delay of 0, after the peri-lack popup, an advert without reward or the age
    /// check; the choice between the two button groups is then made again.
    /// </summary>
    public void SetInfo(ItemPackage? inItemPackage, float delay, bool inAdsEnabled)
    {
        // Outside the game scene there is no play to give time to. CloseNow may come here before
        // the opening has ended; PlayPopup then keeps the request until LastOpen, and the
        // untouched table reads as a time-out.
        if (QelSceneManager.Instance?.CurrSceneType != ESceneType.GameScene)
        {
            CloseNow();
            return;
        }
        _inGameCtrl = InGameController.Instance;
        _adsUsable = inAdsEnabled;
        _itemPackage = inItemPackage;

        foreach (var o in new[] { OBJ_ContentsTree, OBJ_ContentsOcean, OBJ_buyAddTime, OBJ_watchAd }) o?.SetActive(false);
        HideInfoPanels();
        var world = GameConfig.worldType;
        (world == EWorldType.FOOD_OCEAN ? OBJ_ContentsOcean : OBJ_ContentsTree)?.SetActive(true);

        SlideIn(delay);
        // The buttons stay hidden until the slide is over, so nothing can be pressed on a moving
        // popup; the groups around them are chosen below without waiting.
        foreach (var b in new[] { BTN_btnBuy, BTN_btnBuy_ad, BTN_btnWatchAd }) b.SetActive(false);
        StartCoroutine(ShowButtonsAfter(delay));
        _countDownRunner.Start(this, CountDown(delay));

        int seconds = PackageSeconds;
        // Without a package the price text is that of 0, which is not seen because the buy buttons
        // are hidden in that case.
        var price = (_itemPackage?.cash ?? 0).ToCommaString();
        SetText(TXT_txtPeri, price);
        SetText(TXT_txtPeri_ad, price);
        SetText(TXT_txtBtn, "+" + ProjectExtension.Locale("TIME_SECOND", seconds) + " " + ProjectExtension.Locale("BUY"));
        SetText(TXT_txtBtn_ad, "+" + ProjectExtension.Locale("TIME_SECOND", seconds));

        // The advert needs both the caller's leave and an advert ready now. Its group has a buy
        // button of its own, so exactly one of the two groups is switched on here and paying stays
        // possible in both.
        if (_adsUsable && AdvertiseController.IsAvailable(AdvertiseController.AD_Placement.ADD_TIME, false))
        {
            AdvertiseController.SendLogData(AdvertiseController.AD_Placement.ADD_TIME, AdvertiseController.ADX_REWARD_LOG_TYPE.SHOW, -1);
            OBJ_buyAddTime?.SetActive(false);
            OBJ_watchAd?.SetActive(true);
            var reward = AdvertiseController.GetAdReward(AdvertiseController.AD_Placement.ADD_TIME);
            SetText(TXT_txtWatchAd, "+" + ProjectExtension.Locale("TIME_SECOND", SecondsOf(reward?.item_ids)));
        }
        else
        {
            OBJ_buyAddTime?.SetActive(true);
            OBJ_watchAd?.SetActive(false);
        }
        // With no package the plain group goes altogether, but the advert group keeps its watch
        // button. ShowButtonsAfter tests the package again, since it would otherwise bring the buy
        // buttons back after the delay.
        if (_itemPackage == null)
        {
            QelDebug.LogWarning("[PopupBonusTime::SetInfo] no extra-time package in the item packages; only the advert (if any) is offered.");
            OBJ_buyAddTime?.SetActive(false);
            BTN_btnBuy_ad.SetActive(false);
        }
        FillInfoPanel(world);
    }

    private void SlideIn(float delay)
    {
        var bg = transform.Find("Background");
        if (bg == null) return;
        // An earlier slide must end first, or two tweens would move the same background.
        _slide?.Kill();
        var home = _bgHome ??= bg.localPosition;
        bg.localPosition = home + new Vector3(0, SLIDE_UNITS, 0);
        // A delay of 0 is the return to an offer already seen: the background goes straight to its
        // place, with no tween.
        if (delay <= 0f)
        {
            bg.localPosition = home;
            return;
        }
        // X and Y are rounded to whole units on the way, so the background moves in whole steps; Z
        // is passed through.
        _slide = Tweens.To(() => bg.localPosition, v => bg.localPosition = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), v.Z), home, delay).SetTarget(bg);
    }

    private IEnumerator ShowButtonsAfter(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        bool package = _itemPackage != null;
        BTN_btnBuy.SetActive(package);
        BTN_btnBuy_ad.SetActive(package);
        BTN_btnWatchAd.SetActive(true);
    }

    /// <summary>Game time that passes only while no purchase is on its way, so peri are never paid for an offer already gone.</summary>
    private IEnumerator Wait(float seconds)
    {
        // Time is added up frame by frame, so a wait ends on the first frame at or past its
        // length, and the excess is not carried into the next one. A length of 0 ends without
        // giving up a frame.
        float waited = 0f;
        while (waited < seconds)
        {
            yield return null;
            if (!_purchasing) waited += Time.deltaTime;
        }
    }

    private IEnumerator CountDown(float delay)
    {
        bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
        _remainText = ocean ? TXT_txtCountOcean : TXT_txtCountTree;
        _countDown = (ocean ? OBJ_CountdownAnimOcean : OBJ_CountdownAnimTree)?.GetComponent<Animator>();
        // The count is set a frame after SetInfo; until then Count still holds its earlier value,
        // 0 on a first opening.
        yield return null;
        Count = COUNT_FROM;
        SetText(_remainText, Count.ToString());
        _remainText.SetActive(true);
        // The full 10 stands during the slide-in, so the delay is not taken from the player's ten
        // seconds.
        yield return Wait(delay);
        _countDown?.Play("on");
        while (true)
        {
            // The test comes before the text, so 0 is never shown: 10 is shown, a second passes, 9
            // is shown, and so on to 1; after the tenth wait Count is 0, the sound plays once more
            // and the offer closes with nothing granted.
            if (Count <= 0)
            {
                CloseNow();
                yield break;
            }
            SetText(_remainText, Count.ToString());
            yield return Wait(1f);
            Count--;
            SoundManager.Instance.Play("countdown", "sfx_common");
        }
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isClosed) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnBuy || button == BTN_btnBuy_ad) _purchaseRunner.Start(this, Purchase());
        else if (button == BTN_btnWatchAd) _adRunner.Start(this, WatchAd());
        else if (button == BTN_Close && !_purchasing) CloseNow();
    }

    /// <summary>
    /// Leaving by the back key during a purchase or an advert would close the popup before its
    /// seconds are in the table.
    /// </summary>
    public override bool OnCloseBackButton() => !_purchasing && !_watching && base.OnCloseBackButton();

    private IEnumerator Purchase()
    {
        // Held in a local, so the seconds granted belong to the package that was paid for even if
        // SetInfo sets another meanwhile.
        var package = _itemPackage;
        if (package == null || _purchasing) yield break;
        // The balance known to the client decides whether a request is sent at all; a balance
        // equal to the price is enough.
        if (ServerModel.Instance.veltis_user_attr.GetCash() >= package.cash)
        {
            SimpleLoading.Show(true);
            _purchasing = true;
            // Null means no answer yet; the callback sets true or false and the loop below looks
            // once a frame.
            bool? ok = null;
            Server.Instance.scpayment_package(s => ok = s, package.id, "ingame", 1);
            while (ok == null) yield return null;
            SimpleLoading.Hide(false);
            // Cleared before the result is looked at, so after a refusal Wait counts on from where
            // it stood.
            _purchasing = false;
            // Seconds only for a purchase the server took; a refused one leaves the offer counting.
            if (ok != true)
            {
                QelDebug.LogWarningFormat("[PopupBonusTime::Purchase] the purchase of package {0} failed; no time is granted.", package.id);
                yield break;
            }
            // Both values must be in the table before CloseNow, because the closed callback reads
            // them from there.
            ProjectExtension.AddSafely(_param!, Param.Key.RESULT, true);
            ProjectExtension.AddSafely(_param!, Param.Key.ADD_TIME_COUNT, SecondsOf(package.item_ids));
            CloseNow();
            yield break;
        }
        // Too few peri: this popup hides behind the lack popup instead of closing. When that one
        // closes, the offer returns with a new count from 10, unless it was closed or destroyed in
        // the meantime.
        PopupManager.Instance.Show<PopupInGamePeriLack>(null, _ =>
        {
            if (!this.IsAlive() || _isClosed) return;
            gameObject.SetActive(true);
            ShowDimmed(QelPopupManager.DimmedAlpha);
            SetInfo(_itemPackage, 0f, _adsUsable);
        });
        HideDimmed();
        gameObject.SetActive(false);
    }

    private IEnumerator WatchAd()
    {
        // Stopped so that the offer cannot run out underneath the advert.
        _countDownRunner.Stop();
        _watching = true;
        var signal = new WaitForSignal();
        bool close = false;
        AdvertiseController.PlayRewardVideo(AdvertiseController.AD_Placement.ADD_TIME,
            (complete, reward) =>
            {
                if (complete)
                {
                    // Set before the signal, as it is read once the wait below ends. The seconds
                    // come from the advert's own reward, not from the package on sale.
                    close = true;
                    ProjectExtension.AddSafely(_param!, Param.Key.ADD_TIME_COUNT, SecondsOf(reward.GetItemIds()));
                }
                else
                {
                    // An advert broken off earns nothing, so the table is emptied to read as a
                    // time-out should the offer close. The offer starts over when the no-reward
                    // popup closes.
                    _param?.Clear();
                    PopupManager.Instance.Show<PopupAdNoReward>(null, _ =>
                    {
                        if (this.IsAlive() && !_isClosed) SetInfo(_itemPackage, 0f, _adsUsable);
                    });
                }
                signal.Signal();
            },
            () => SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"), null, signal.Signal),
            () =>
            {
                // The offer is set up again first. Once the age check is passed, an age below the
                // basis closes it with an empty table; an age equal to the basis keeps it open.
                SetInfo(_itemPackage, 0f, _adsUsable);
                if (AgeGateManager.Instance.IsPassed)
                {
                    close = AgeGateManager.Instance.Age < AgeGateManager.Instance.BasisAge;
                    _param?.Clear();
                }
                signal.Signal();
            });
        yield return signal.Wait();
        _watching = false;
        if (close) CloseNow();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupBonusTime>("PopupBonusTime", 620, 860);
        PopupTemplate.Title(body, "Time's up!");
        PopupTemplate.CloseButton(body, "BTN_Close");
        // Two dials in the same place, alike but for their tint, one for each kind of world;
        // SetInfo shows one of them.
        foreach (var (contents, anim, count, tint) in new[]
                 {
                     ("OBJ_ContentsTree", "OBJ_CountdownAnimTree", "TXT_txtCountTree", PlaceholderArt.Leaf),
                     ("OBJ_ContentsOcean", "OBJ_CountdownAnimOcean", "TXT_txtCountOcean", PlaceholderArt.Sky),
                 })
        {
            var frame = body.AddChild(contents).Anchor(0.5f, 1f, 170, 170, 0, -110);
            var holder = frame.AddChild(anim).Stretch().Image(ItemArt.Instance.Large("item/time_dial", 170), tint);
            // Awake adds the "on" state to this animator and CountDown plays it; without it the
            // numbers still run, but without the beat.
            holder.Add<Animator>();
            holder.AddChild(count).Stretch(20, 20, 20, 20).Text(string.Empty, 80, Color.white, bold: true).Outline(PlaceholderArt.Brown, 4);
        }
        BuildInfoPanels(body, -40);

        var plain = body.AddChild("OBJ_buyAddTime").Anchor(0.5f, 0f, 560, 130, 0, 70);
        PriceButton(plain, "BTN_btnBuy", "TXT_txtBtn", "TXT_txtPeri", 0, 380);
        // Shares its place with the plain group, which works because SetInfo shows one of them at
        // a time. The two buttons are 260 wide and set 280 apart, which leaves a gap of 20.
        var withAd = body.AddChild("OBJ_watchAd").Anchor(0.5f, 0f, 560, 130, 0, 70);
        PriceButton(withAd, "BTN_btnBuy_ad", "TXT_txtBtn_ad", "TXT_txtPeri_ad", -140, 260);
        var watch = PopupTemplate.Button(withAd, "BTN_btnWatchAd", string.Empty, "ui/button_blue", 140, 10, 260, 110);
        ButtonLine(watch, "TXT_ad", "Watch ad", 240, top: true);
        ButtonLine(watch, "TXT_txtWatchAd", string.Empty, 240, top: false);
        return root;
    }

    /// <summary>A buy button: its label on the upper line, the peri price under it.</summary>
    private static void PriceButton(UiNode parent, string name, string label, string price, float x, float width)
    {
        var button = PopupTemplate.Button(parent, name, string.Empty, "ui/button_green", x, 10, width, 110);
        // The label and the price are created empty under the names passed in; SetInfo fills them
        // through the fields of the same names.
        ButtonLine(button, label, string.Empty, width - 20, top: true);
        button.AddChild("IMG_peri").Anchor(0.5f, 0f, 38, 38, -26, 14).Image(ItemArt.Instance.Get("item/peri"));
        button.AddChild(price).Anchor(0.5f, 0f, 120, 40, 58, 13).Text(string.Empty, 30, Color.white, TextAnchor.MiddleLeft, bold: true)
            .Outline(Color.black.WithAlpha(0.25f), 2);
    }

    /// <summary>
    /// Hangs the line from the button's upper or lower edge, moved 12 units inwards, so two lines
    /// fit on one button.
    /// </summary>
    private static void ButtonLine(UiNode button, string name, string text, float width, bool top) =>
        button.AddChild(name).Anchor(0.5f, top ? 1f : 0f, width, 44, 0, top ? -12 : 12).Text(text, 28, Color.white, bold: true)
            .Outline(Color.black.WithAlpha(0.25f), 2);
}
