// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;

namespace TwinTiles.Play.Popups;

/// <summary>The end of a failed stage: the stage, the cooking-battle pans a failure still earns, the friends' best scores, map or retry.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupStageFail : StageEndPopup
{
    /// <summary>
    /// Shared between the Popup attribute and any code that needs the path, so the two cannot drift
    /// apart.
    /// </summary>
    public const string TemplatePath = "Prefabs/Popup/PopupStageFail";
    /// <summary>
    /// Compared with the eventType of each event reward in SetInfo, where a match picks the pan
    /// wording for the reward text.
    /// </summary>
    public const int COOKING_BATTLE_EVENT = 3;

    private Button? BTN_Close, BTN_Retry;
    private Text? TXT_TreeStage, TXT_OceanStage, TXT_Desc, TXT_RewardDesc;
    private RectTransform? RT_reward;
    private GameObject? OBJ_Tree, OBJ_Ocean, OBJ_RewardBox;

    /// <summary>
    /// Stays false until the coupon check started at the end of SetInfo calls back.
    /// </summary>
    public bool CouponChecked { get; private set; }
    /// <summary>
    /// Reads empty while the description is hidden, even though SetInfo has already put a text in
    /// it: with rewards to show, the reward box takes its place.
    /// </summary>
    public string DescText => TXT_Desc != null && TXT_Desc.gameObject.activeSelf ? TXT_Desc.text : string.Empty;
    public string RewardDescText => OBJ_RewardBox != null && OBJ_RewardBox.activeSelf ? TXT_RewardDesc?.text ?? string.Empty : string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Close);
        Listen(BTN_Retry);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        SoundManager.Instance.Play("story_fail", "sfx_common");
    }

    /// <summary>
    /// Expects a non-null list, which may be empty. In a world other than tree or ocean the stage
    /// number, description and theme keep their earlier state, while rewards, best scores and the
    /// coupon check still run.
    /// </summary>
    public void SetInfo(int stageNumber, List<StageResultRewardData> rewardList)
    {
        var world = GameConfig.worldType;
        if (world == EWorldType.FOOD_OCEAN)
        {
            SetText(TXT_OceanStage, stageNumber.ToString());
            SetText(TXT_Desc, ProjectExtension.Locale("POPUP_STAGE_FAIL_DESC_OCEAN"));
        }
        else if (world == EWorldType.FOOD_TREE)
        {
            SetText(TXT_TreeStage, stageNumber.ToString());
            SetText(TXT_Desc, ProjectExtension.Locale("POPUP_STAGE_FAIL_DESC_TREE"));
        }
        // Without this guard any other world would fail both comparisons below and switch both
        // themes off, leaving the popup without a title.
        if (world is EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN)
        {
            OBJ_Tree?.SetActive(world == EWorldType.FOOD_TREE);
            OBJ_Ocean?.SetActive(world == EWorldType.FOOD_OCEAN);
        }

        // The description and the reward box are both laid out around the middle of the body, so
        // exactly one of them is switched on.
        if (rewardList.Count == 0)
        {
            TXT_Desc.SetActive(true);
            OBJ_RewardBox?.SetActive(false);
        }
        else
        {
            TXT_Desc.SetActive(false);
            OBJ_RewardBox?.SetActive(true);
            FillRewards(RT_reward, rewardList);
            // One matching event reward is enough: an item plus an event reward of type 3 gives
            // the pan text. IsEventReward is tested first, so EventRewardData is read only for
            // event rewards.
            bool pans = rewardList.Any(r => r.IsEventReward && r.EventRewardData.eventType == COOKING_BATTLE_EVENT);
            SetText(TXT_RewardDesc, ProjectExtension.Locale(pans ? "POPUP_STAGE_FAIL_PAN_REWARD_DESC" : "POPUP_STAGE_FAIL_REWARD_DESC"));
        }

        ShowBestScores(stageNumber);
        DiscountCouponManager.Instance.CheckAndOpenReceivePopup(() => CouponChecked = true);
    }

    public override void OnButtonEvent(Button? button)
    {
        // A press that arrives after closing is dropped, so the map or the shop is not asked for
        // twice.
        if (_isClosed) return;
        base.OnButtonEvent(button);
        if (button == BTN_Close) CloseToMap();
        else if (button == BTN_Retry) CloseToRetry();
    }

    /// <summary>The way back starts even while the popup still opens.</summary>
    public override bool OnCloseBackButton()
    {
        // Asked for before the base class handles the key, and whatever it returns. With no
        // InGameController only the base handling is left.
        C?.GotoWorldmap(false);
        return base.OnCloseBackButton();
    }

    /// <summary>
    /// Child names here must equal the view field names above, because binding goes by name:
    /// renaming one side alone leaves the field unbound.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupStageFail>("PopupStageFail", 600, 700);
        var brown = PlaceholderArt.Brown;
        // Both themes fill the same area, each with its own title and number text, and SetInfo
        // shows the one for the current world.
        foreach (var (theme, text) in new[] { ("OBJ_Tree", "TXT_TreeStage"), ("OBJ_Ocean", "TXT_OceanStage") })
        {
            var t = body.AddChild(theme).Stretch();
            StageTitle.Build(t, text, "Stage", "failed");
            t.AddChild("IMG_face").Anchor(0.5f, 1f, 130, 130, 0, -100).Image(ItemArt.Instance.Large("item/star_off", 130));
        }
        PopupTemplate.CloseButton(body, "BTN_Close");
        // Texts start empty and are filled by SetInfo.
        body.AddChild("TXT_Desc").Anchor(0.5f, 0.5f, 500, 140, 0, 10).Text(string.Empty, 30, brown);
        var box = body.AddChild("OBJ_RewardBox").Anchor(0.5f, 0.5f, 540, 260, 0, -50).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        box.AddChild("TXT_RewardDesc").Anchor(0.5f, 1f, 500, 56, 0, -14).Text(string.Empty, 26, brown);
        box.AddChild("RT_reward").Anchor(0.5f, 0f, 500, 140, 0, 20);
        PopupTemplate.Button(body, "BTN_Retry", "Retry", "ui/button_orange", 0, 50, 300);
        return root;
    }
}

/// <summary>Tells the player that the stage's three-star achievement was just reached.</summary>
[Popup("Prefabs/Popup/PopupStageAchievementResult", nameof(Build))]
public sealed class PopupStageAchievementResult : PlayPopup
{
    private Button? BTN_Close;
    private Text? TXT_Desc, TXT_Info;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Close);
    }

    /// <summary>
    /// The texts are fixed, so they are set here and the caller has nothing to pass in: the result
    /// popup shows this one with a null fill action.
    /// </summary>
    protected override void Start()
    {
        SetText(TXT_Desc, ProjectExtension.Locale("POPUP_STAGE_RESULT_ACHIEVEMENT_STAR"));
        SetText(TXT_Info, ProjectExtension.Locale("POPUP_STAGE_RESULT_ACHIEVEMENT_REWARD"));
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isClosed) return;
        base.OnButtonEvent(button);
        // The result popup's follow-ups wait for this close before they go on.
        if (button == BTN_Close) CloseNow();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupStageAchievementResult>("PopupStageAchievementResult", 540, 520);
        PopupTemplate.Title(body, "Achievement");
        // Three stars centred on the body, at x = -90, 0 and 90.
        for (int i = 0; i < 3; i++) body.AddChild("IMG_star" + i).Anchor(0.5f, 1f, 80, 80, -90 + i * 90, -80).Image(ItemArt.Instance.Get("item/star_on"));
        body.AddChild("TXT_Desc").Anchor(0.5f, 0.5f, 480, 60, 0, 50).Text(string.Empty, 30, PlaceholderArt.Brown, bold: true);
        body.AddChild("TXT_Info").Anchor(0.5f, 0.5f, 480, 90, 0, -30).Text(string.Empty, 26, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_Close", "OK", "ui/button_green", 0, 44);
        return root;
    }
}
