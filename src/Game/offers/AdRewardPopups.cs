// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Data.Items;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;

namespace TwinTiles.Offers;

/// <summary>The reward box of a completed advert: it opens with its sound, then shows what it paid and its button.</summary>
[Popup("Prefabs/Popup/PopupAdGetReward", nameof(Build))]
public sealed class PopupAdGetReward : QelPopup
{
    /// <summary>
    /// Longer than the tweens in Co_Open, which end at 0.8 seconds for the lid (0.3 delay plus 0.5)
    /// and 1.1 for the reward (0.6 plus 0.5). Lengthening those past 2.3 would show the button
    /// before the box has settled.
    /// </summary>
    public const float OpeningSeconds = 2.3f;

    /// <summary>
    /// Selects the wording of the description only; the title text is passed to SetInfo separately.
    /// </summary>
    public enum TitleType
    {
        Normal = 0,
        PassiveItem = 1,
    }

    private Button? BTN_btnConfirm;
    private Text? TXT_Title, TXT_Desc;
    [Bind] private UIItem? ITEM_Reward;
    private RectTransform? RT_lid;

    public TitleType Title { get; private set; }
    /// <summary>The box still opens: its text and button wait.</summary>
    public bool IsOpening { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnConfirm);
    }

    /// <summary>
    /// Fills the reward, description and title, then starts the opening. Each call starts Co_Open
    /// again, and its lid tween counts from the lid's current height, so call it once per shown
    /// popup.
    /// </summary>
    public void SetInfo(ItemIdsData reward, TitleType inType, string? titleText)
    {
        Title = inType;
        ITEM_Reward?.SetInfo(reward);
        // The passive item text takes the name alone. The others also take the amount, with a
        // separate text for unlimited items.
        if (TXT_Desc != null)
            TXT_Desc.text = inType == TitleType.PassiveItem
                ? ProjectExtension.Locale("AD_REWARD_TITLE_PASSIVE_ITEM_2", reward.name)
                : ProjectExtension.Locale(reward.IsUnlimitedItem() ? "REWARD_ITEM_COLOR_UNLIMITED" : "REWARD_ITEM_COLOR", reward.name, reward.GetAmount(false));
        // A null or empty title falls back to the common ad reward title.
        if (TXT_Title != null) TXT_Title.text = QelGsExtension.IsNullOrEmpty(titleText) ? ProjectExtension.Locale("AD_REWARD_POPUP_TITLE") : titleText!;
        StartCoroutine(Co_Open());
    }

    /// <summary>
    /// Hides the text and button, runs the lid and reward tweens side by side, and brings both back
    /// after OpeningSeconds. IsOpening is true for exactly that span.
    /// </summary>
    private IEnumerator Co_Open()
    {
        IsOpening = true;
        SoundManager.Instance.Play("box_open_reward", "sfx_common");
        TXT_Desc?.gameObject.SetActive(false);
        BTN_btnConfirm?.gameObject.SetActive(false);
        // Starts from zero so that the tween to full size below makes the reward grow out of the
        // box.
        if (ITEM_Reward != null) ITEM_Reward.transform.localScale = Vector3.Zero;
        // The target is relative, 120 above where the lid stands now, so moving the lid in Build
        // needs no change here.
        RT_lid?.TweenLocalMoveY(RT_lid.localPosition.Y + 120, 0.5f).SetEase(Ease.OutBack).SetDelay(0.3f);
        ITEM_Reward?.transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack).SetDelay(0.6f);
        yield return new WaitForSeconds(OpeningSeconds);
        TXT_Desc?.gameObject.SetActive(true);
        BTN_btnConfirm?.gameObject.SetActive(true);
        IsOpening = false;
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnConfirm) Exit();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupAdGetReward>("PopupAdGetReward", 540, 620);
        // Renamed from the template's TXT_title so that the TXT_Title field finds it by name.
        PopupTemplate.Title(body, "Reward").Rect.Find("TXT_title")!.gameObject.name = "TXT_Title";
        var box = body.AddChild("OBJ_box").Anchor(0.5f, 0.5f, 240, 240, 0, 60);
        var offer = OfferArt.Instance;
        // Later children draw over earlier ones. The order glow, reward, base, lid puts the reward
        // in front of the glow but behind the box it rises from.
        box.AddChild("IMG_glow").Anchor(0.5f, 0.5f, 300, 300, 0, 10).Image(offer.Large("offer/glow", 300));
        box.AddChild("ITEM_Reward").Anchor(0.5f, 0.5f, 130, 130, 0, 50).Image(ItemArt.Instance.Large("item/coin", 130)).Add<UIItem>();
        box.AddChild("IMG_base").Anchor(0.5f, 0f, 190, 120, 0, 0).Image(offer.Large("offer/box_base", 190));
        box.AddChild("RT_lid").Anchor(0.5f, 0f, 214, 58, 0, 104).Image(offer.Large("offer/box_lid", 214));
        body.AddChild("TXT_Desc").Anchor(0.5f, 0f, 480, 80, 0, 170).Text(string.Empty, 30, PlaceholderArt.Brown, bold: true);
        PopupTemplate.Button(body, "BTN_btnConfirm", "OK", "ui/button_green", 0, 44);
        return root;
    }
}

/// <summary>A short receive animation of what an advert paid, over the lobby; the top bar shows the new amounts meanwhile.</summary>
[Popup("Prefabs/Popup/PopupAdMonetizationRewardReceive", nameof(Build))]
public sealed class PopupAdMonetizationRewardReceive : QelPopup
{
    /// <summary>
    /// Must stay below AnimationSeconds, so that the top bar changes while the popup is still up.
    /// </summary>
    public const float RefreshDelay = 0.5f;
    /// <summary>
    /// Sets the icon's rise, the pulse, the length of the armature's animations and the fallback
    /// timer together, so they end at the same moment.
    /// </summary>
    public const float AnimationSeconds = 1.4f;
    private const string Armature = "ad_receive";

    private RectTransform? RT_receiveAnim;
    private SkeletalAnimation? DB_receiveAnim;
    private Image? IMG_icon;
    private Text? TXT_count;
    /// <summary>
    /// Held in a field because removing the listener needs the same delegate that was added.
    /// </summary>
    private ArmatureEventListener? _listener;

    /// <summary>The animation playing: "peri", "heart", "strawberry" or "coin".</summary>
    public string Playing { get; private set; } = string.Empty;

    /// <summary>
    /// These names must exist in ReceiveArmature, since Play hands them to the skeletal animation.
    /// Other item types use the coin animation, though the icon and count still show the real
    /// reward.
    /// </summary>
    public static string AnimationOf(ItemIdsData reward) => reward.item_type switch
    {
        ItemIdsData.EItemType.PERI => "peri",
        ItemIdsData.EItemType.HEART => "heart",
        ItemIdsData.EItemType.STRAWBERRY => "strawberry",
        _ => "coin",
    };

    /// <summary>
    /// Sets the icon and count, starts the tweens and the skeletal animation, and schedules the top
    /// bar refresh. The popup has no button; it closes itself through Finish.
    /// </summary>
    public void Play(ItemIdsData reward)
    {
        Playing = AnimationOf(reward);
        if (IMG_icon != null)
        {
            IMG_icon.sprite = ItemArt.Instance.Get(RewardCell.IconOf(reward));
            IMG_icon.transform.TweenLocalMoveY(IMG_icon.transform.localPosition.Y + 120, AnimationSeconds).SetEase(Ease.OutQuad);
        }
        if (TXT_count != null) TXT_count.text = "+" + reward.GetAmount(false);
        // Two yoyo loops of half the time each: 0.7 seconds growing to 1.15 and 0.7 back, 1.4 in
        // all.
        RT_receiveAnim?.TweenScale(new Vector3(1.15f, 1.15f, 1f), AnimationSeconds / 2).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo);
        _listener = (_, _) => Finish();
        DB_receiveAnim?.GotoAndPlay(Playing, null, null);
        DB_receiveAnim?.AddEventListener(SkeletalEvent.COMPLETE, _listener);
        // Without an armature no COMPLETE event would come and the popup would stay open, so a
        // timer of the same length calls Finish. This also covers a missing DB_receiveAnim,
        // because the null-conditional then yields null.
        if (DB_receiveAnim?.armatureComponent == null) Invoke(Finish, AnimationSeconds);
        // The instance is looked up when the delay ends, not now, so a lobby that has gone by then
        // is simply skipped.
        Invoke(() => MainUIController.Instance?.RefreshTopUI(), RefreshDelay);
    }

    /// <summary>
    /// Reached from the COMPLETE event or from the timer. It drops the listener first, and the
    /// closed check keeps a popup that is already closed from being closed again.
    /// </summary>
    private void Finish()
    {
        if (_listener != null) DB_receiveAnim?.RemoveEventListener(SkeletalEvent.COMPLETE, _listener);
        _listener = null;
        if (!_isClosed) Close(true, false, false);
    }

    /// <summary>The placeholder armature: one pass of each animation, raising "loopComplete" at its end.</summary>
    public static SkeletalData ReceiveArmature() => new()
    {
        name = Armature,
        armatures =
        {
            new SkeletalArmatureData
            {
                name = Armature,
                slots = { new SkeletalSlotData { name = "sparkle", displays = { new SkeletalDisplayData { name = "sparkle", color = "#FFF3B0", width = 24, height = 24 } } } },
                animations =
                {
                    new SkeletalAnimationData { name = "peri", duration = AnimationSeconds },
                    new SkeletalAnimationData { name = "heart", duration = AnimationSeconds },
                    new SkeletalAnimationData { name = "strawberry", duration = AnimationSeconds },
                    new SkeletalAnimationData { name = "coin", duration = AnimationSeconds },
                },
            },
        },
    };

    /// <summary>
    /// Builds its own root and canvas instead of using PopupTemplate.Create, as this popup has no
    /// frame, title or buttons.
    /// </summary>
    private static GameObject Build()
    {
        var root = UiNode.Template("PopupAdMonetizationRewardReceive");
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", raycast: true);
        // Fully transparent, yet it takes raycasts, so taps do not reach the lobby below while the
        // animation plays.
        root.AddChild("Dimmed").Stretch(-40, -40, -40, -40).Image(null, PopupTemplate.DimColor.WithAlpha(0f), raycast: true);
        var body = root.AddChild("Background").Anchor(0.5f, 0.5f, 360, 360).Add<CanvasGroup>();
        var anim = body.AddChild("RT_receiveAnim").Anchor(0.5f, 0.5f, 300, 300);
        anim.AddChild("IMG_glow").Anchor(0.5f, 0.5f, 320, 320).Image(OfferArt.Instance.Large("offer/glow", 320));
        anim.AddChild("DB_receiveAnim").Anchor(0.5f, 0.5f, 10, 10).Add<SkeletalAnimation>(sa => sa.Setup(ReceiveArmature(), true));
        anim.AddChild("IMG_icon").Anchor(0.5f, 0.5f, 140, 140, 0, 0).Image(ItemArt.Instance.Large("item/coin", 140));
        anim.AddChild("TXT_count").Anchor(0.5f, 0f, 300, 70, 0, 10).Text(string.Empty, 48, Color.white, bold: true).Outline(PlaceholderArt.Brown, 3);
        root.Go.AddComponent<PopupAdMonetizationRewardReceive>();
        return root;
    }
}

/// <summary>
/// The end of a watched advert as the offering popups show it: the reward box, then the receive animation when the
/// lobby is up; <paramref name="done"/> runs once the box has closed.
/// </summary>
public static class AdRewardShow
{
    /// <summary>
    /// The second callback runs when the reward box closes. It may open the receive animation and
    /// then calls done without waiting for that animation, so the offer underneath can close while
    /// it plays.
    /// </summary>
    public static void Show(ItemIdsData reward, Action done) =>
        PopupManager.Instance.Show<PopupAdGetReward>(p => p.SetInfo(reward, PopupAdGetReward.TitleType.Normal, string.Empty), _ =>
        {
            // The lobby object may exist while inactive, for example behind another screen, so
            // both are checked. When it is not showing, the animation is skipped and done still
            // runs.
            if (MainUIController.Instance is { } ui && ui.gameObject.activeInHierarchy)
                PopupManager.Instance.Show<PopupAdMonetizationRewardReceive>(p => p.Play(reward));
            done();
        });
}
