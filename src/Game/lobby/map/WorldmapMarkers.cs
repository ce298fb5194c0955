// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Data.Model;
using TwinTiles.Events.Core;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Board;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Play;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.Map;

/// <summary>A stage marker as the segments place it: a cheap set-up, the details (possibly later), a refresh.</summary>
public abstract class WorldmapStage : QelUI
{
    public abstract void SetInfo(WorldmapContainerBase container, int stage);
    /// <summary>
    /// In UIWorldmapStage this takes no stage number and reads the one SetInfo stored, so SetInfo
    /// has to run first.
    /// </summary>
    public abstract void SetInfoAsync(WorldmapContainerBase container, float inDelayTime);
    public abstract void OnRefresh(WorldmapContainerBase container);
}

/// <summary>The marker of the friends standing on one stage.</summary>
public abstract class WorldmapPlayerFriend : QelUI
{
    public abstract void SetInfo(WorldmapContainerBase container, int inStageNumber, List<VeltisFriend> inFriendList);
    public abstract void SetInfoAsync(WorldmapContainerBase container, float inDelayTime);
    public abstract void OnRefresh(WorldmapContainerBase container);
    public abstract void OnClear(WorldmapContainerBase container);
}

/// <summary>The player's own marker.</summary>
public abstract class WorldmapPlayerMe : QelUI
{
    public abstract void SetInfo();
}

/// <summary>
/// The button on a stage place: the number, cleared, current or locked, the stars won, the gift of a three-star
/// reward still owed, the bonus-stage and kitchen icons. A touch opens the stage-info popup while map input is on.
/// </summary>
public abstract class UIWorldmapStage : WorldmapStage
{
    public const float FadeSeconds = 0.5f;

    // The template's parts.
    protected Button? BTN_stage, BTN_currentStage;
    protected Text? TXT_stageNumDefault, TXT_stageNumDisable, TXT_stageNumBrown, TXT_currentStageNumber;
    protected GameObject? OBJ_CurStages, OBJ_Cur_Normal, OBJ_Cur_RewardBox, OBJ_Cur_Banana, OBJ_Cur_PeriTour, OBJ_Stars;
    protected Image? IMG_Star1, IMG_Star2, IMG_Star3, IMG_Star1BG, IMG_Star2BG, IMG_Star3BG, IMG_bonusIcon, IMG_kitchenItem;

    /// <summary>
    /// Awake fills these from the bound template parts above, and the rest of the class works only
    /// through this second set. A new part therefore needs a field in both sets and an entry in the
    /// copy in Awake.
    /// </summary>
    protected Button? stage, currentStage;
    protected Text? stageNumDefault, stageNumDisable, stageNumBrown, currentStageNumber;
    protected GameObject? objCurStage, objCurStageNormal, objCurStageReward, objCurStageBanana, objCurStagePeriTour, objStars;
    protected Image? star1, star2, star3, star1Bg, star2Bg, star3Bg, imgBonus, kitchenItem;

    public Sprite? stageSprite, stageDisabledSprite, giftSprite, giftDisabledSprite, bananaSprite, bananaDisabled, periTourDisabled;

    protected int _stageNumber;

    /// <summary>
    /// Selects the record set, the statics table, the bonus-stage test and the world handed to the
    /// popup, so a subclass differs from its sibling by this value alone.
    /// </summary>
    public abstract EWorldType WorldType { get; }
    public int StageNumber => _stageNumber;
    /// <summary>
    /// Tests activeInHierarchy, so the mark also counts as not shown while a parent object is
    /// switched off.
    /// </summary>
    public bool PeriTourMarkShown => objCurStagePeriTour != null && objCurStagePeriTour.activeInHierarchy;
    public Sprite? StageSprite => (stage?.targetGraphic as Image)?.sprite;

    protected override void Awake()
    {
        // Binding comes first because the assignments below copy the values it leaves in the
        // template fields. Copied earlier, they would all be null and the listeners would never be
        // attached.
        ViewBinder.Bind(this);
        (stage, currentStage) = (BTN_stage, BTN_currentStage);
        (stageNumDefault, stageNumDisable, stageNumBrown, currentStageNumber) = (TXT_stageNumDefault, TXT_stageNumDisable, TXT_stageNumBrown, TXT_currentStageNumber);
        (objCurStage, objCurStageNormal, objCurStageReward, objCurStageBanana, objCurStagePeriTour, objStars) =
            (OBJ_CurStages, OBJ_Cur_Normal, OBJ_Cur_RewardBox, OBJ_Cur_Banana, OBJ_Cur_PeriTour, OBJ_Stars);
        (star1, star2, star3, star1Bg, star2Bg, star3Bg, imgBonus, kitchenItem) =
            (IMG_Star1, IMG_Star2, IMG_Star3, IMG_Star1BG, IMG_Star2BG, IMG_Star3BG, IMG_bonusIcon, IMG_kitchenItem);
        stage?.onClick.AddListener(() => OnButtonEvent(stage));
        currentStage?.onClick.AddListener(() => OnButtonEvent(currentStage));
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // The null test matters because either button field may itself be null, and a null
        // argument would then compare equal to it and open the popup.
        if (button != null && (button == stage || button == currentStage)) OpenMapInfo();
    }

    /// <summary>
    /// Makes no check of its own whether the stage is open. For stages past the player's,
    /// SetStageNumber turns the button's interactable flag off.
    /// </summary>
    public void OpenMapInfo() => WorldmapController.Instance?.ShowPopupMapInfo(WorldType, _stageNumber, null, false);

    public override void SetInfo(WorldmapContainerBase container, int stageNumber)
    {
        _stageNumber = stageNumber;
        // Must precede SetStageIcon, which may switch the bonus icon back on; the other way round
        // the icon would be lost.
        DisableUI();
        SetStageIcon();
        SetStageNumber(container, stageNumber);
    }

    public override void SetInfoAsync(WorldmapContainerBase container, float inDelayTime)
    {
        var model = ServerModel.Instance;
        // Without stage info from the server, the marker keeps the icon and number SetInfo gave
        // it, and no stars are shown.
        if (model.stage_info_set.Count == 0) return;
        int m = model.CurrentSeasonUserStageNoLimit;
        // Only stages before the player's own can show stars: with the player on 12, stage 11 may
        // and stage 12 may not. A stage without a record leaves the stars as DisableUI set them,
        // hidden.
        if (_stageNumber < m && WorldmapController.Instance is { } controller && controller.CheckStageData(_stageNumber)
            && StageSet(model)?.TryGetValue(NumberText(_stageNumber), out var record) == true)
            SetStarUI(record!.star_cnt, inDelayTime);
        // This only ever switches the icon on; hiding it is left to DisableUI, which SetInfo and
        // OnRefresh call beforehand.
        if (StartGameDataHandler.CanGetKitchenMaterial(_stageNumber)) ActiveImage(kitchenItem, true, inDelayTime);
        // Needed again here because OnRefresh has just hidden the bonus icon, and because the
        // player's stage may have moved since SetInfo.
        SetStageIcon();
        SetStageNumber(container, _stageNumber);
    }

    public override void OnRefresh(WorldmapContainerBase container)
    {
        DisableUI();
        SetInfoAsync(container, 0);
    }

    private Dictionary<string, Stage>? StageSet(ServerModel model) =>
        model.veltis_stage_set.TryGetValue(WorldType == EWorldType.FOOD_OCEAN ? "3" : "2", out var set) ? set : null;

    public void DisableUI()
    {
        kitchenItem.SetActive(false);
        imgBonus.SetActive(false);
        objStars?.SetActive(false);
        star1.SetActive(false);
        star2.SetActive(false);
        star3.SetActive(false);
    }

    private void SetStageIcon()
    {
        int m = ServerModel.Instance.CurrentSeasonUserStageNoLimit;
        // One of two displays is on at a time. With the player on 12, marker 12 shows the
        // current-stage object, while 11 and 13 show the plain button with a picture from
        // GetStageSprites.
        if (_stageNumber == m)
        {
            stage.SetActive(false);
            objCurStage?.SetActive(true);
            SetCurStageIcon();
        }
        else
        {
            stage.SetActive(true);
            objCurStage?.SetActive(false);
            ChangeStageSprite(GetStageSprites());
        }
        imgBonus.SetActive(BonusStageManager.IsBonusStage(WorldType, _stageNumber));
    }

    private void SetCurStageIcon()
    {
        // All four variants go off first, so one left on by an earlier call cannot stay beside the
        // new one. The chain below then picks one: banana before peri tour, peri tour before the
        // owed three-star reward, normal last.
        objCurStageNormal?.SetActive(false);
        objCurStageReward?.SetActive(false);
        objCurStageBanana?.SetActive(false);
        objCurStagePeriTour?.SetActive(false);
        currentStage.SetActive(true);
        var banana = BananaRunning();
        if (banana != null && _stageNumber >= banana.StartStage && banana.BananaAvailableStage(_stageNumber)) objCurStageBanana?.SetActive(true);
        else if (IsPeriTourStage(_stageNumber)) objCurStagePeriTour?.SetActive(true);
        else if (IsAchievementStage(_stageNumber)) objCurStageReward?.SetActive(true);
        else objCurStageNormal?.SetActive(true);
    }

    /// <summary>The banana league when it marks stages of the world on screen: set up, in its event period, not for a guest.</summary>
    private static Events.Banana.BananaContestManager? BananaRunning()
    {
        if (Social.Sns.Instance?.isGuest == true) return null;
        var banana = Events.Core.GameEventManager.Get<Events.Banana.BananaContestManager>();
        return banana.isInited && banana.CheckEventPeriod() && banana.CheckTargetWorld() ? banana : null;
    }

    /// <summary>The banana picture of a stage that is not the player's: locked from the start stage on, or one that yields bananas now.</summary>
    public Sprite? GetBananaEventSprite()
    {
        var banana = BananaRunning();
        if (banana == null || _stageNumber < banana.StartStage) return null;
        // Null tells GetStageSprites to try its next case. With a start stage of 10 and the player
        // on 20, stage 9 gives null, stage 21 the locked picture without asking whether it yields
        // bananas, and stage 15 the banana only in Mission or Event play and when available.
        if (ServerModel.Instance.CurrentSeasonUserStageNoLimit < _stageNumber) return bananaDisabled;
        return banana.CurPlayType is Events.Core.ContestEventBase.EPlayType.Mission or Events.Core.ContestEventBase.EPlayType.Event
               && banana.BananaAvailableStage(_stageNumber) ? bananaSprite : null;
    }

    public virtual Sprite? GetStageSprites()
    {
        // Besides returning the picture, this method switches on the one number label that goes
        // with it, so each branch, and any override, has to turn on a label before it returns.
        stageNumDefault.SetActive(false);
        stageNumDisable.SetActive(false);
        stageNumBrown.SetActive(false);
        int c = ServerModel.Instance.CurrentSeasonUserStage;
        if (GetBananaEventSprite() is { } banana)
        {
            (c < _stageNumber ? stageNumDisable : stageNumBrown).SetActive(true);
            return banana;
        }
        // Open and locked mission stages share one picture; only the number label tells them
        // apart.
        if (IsPeriTourStage(_stageNumber))
        {
            (c < _stageNumber ? stageNumDisable : stageNumBrown).SetActive(true);
            return periTourDisabled;
        }
        // From here on the strict comparison counts the player's own stage as open: with c at 12,
        // stage 13 is locked and stage 12 is not.
        if (c < _stageNumber)
        {
            stageNumDisable.SetActive(true);
            return IsAchievementStage(_stageNumber) ? giftDisabledSprite : stageDisabledSprite;
        }
        if (IsAchievementStage(_stageNumber))
        {
            stageNumBrown.SetActive(true);
            return giftSprite;
        }
        stageNumDefault.SetActive(true);
        return stageSprite;
    }

    private void ChangeStageSprite(Sprite? sprite)
    {
        if (stage?.targetGraphic is Image image) image.sprite = sprite;
    }

    /// <summary>An open mission stage of the peri tour in the world on screen.</summary>
    public static bool IsPeriTourStage(int s) =>
        GameEventManager.Get<TwinTiles.Offers.PeriTourOfferManager>().IsMissionStage(GameConfig.worldType, s);

    /// <summary>A stage whose three-star reward the player has not yet earned.</summary>
    public virtual bool IsAchievementStage(int s)
    {
        var statics = Statics.Instance;
        VeltisStage? row = WorldType == EWorldType.FOOD_OCEAN ? statics.stage_ocean[s] : statics.stage_tree[s];
        if (row == null || QelGsExtension.IsNullOrEmpty(row._star_achievement)) return false;
        var set = StageSet(ServerModel.Instance);
        // A missing set or record counts as not yet earned. A record with 2 stars still owes the
        // reward, one with 3 does not.
        return set == null || !set.TryGetValue(NumberText(s), out var record) || record.star_cnt < 3;
    }

    private void SetStageNumber(WorldmapContainerBase container, int s)
    {
        // With the player on 12, the button of 11 can be pressed and that of 13 cannot. Marker 12
        // is skipped because it is touched through the current-stage button.
        if (stage != null && s != container.worldmapConfig.GetMyStageNoLimit()) stage.interactable = s < container.worldmapConfig.GetMyStageNoLimit();
        var text = NumberText(s);
        // Every label gets the text, shown or not, so the icon code only has to choose which one
        // is visible.
        SetText(stageNumDefault, text);
        SetText(stageNumDisable, text);
        SetText(stageNumBrown, text);
        SetText(currentStageNumber, text);
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null && t.text != value) t.text = value;
    }

    public void SetStarUI(int count, float delay)
    {
        // Zero or less hides the whole group. A count of 2 shows all three backgrounds with the
        // first two stars lit; anything above 3 looks like 3.
        if (count < 1)
        {
            objStars?.SetActive(false);
            return;
        }
        objStars?.SetActive(true);
        star1Bg.SetActive(true);
        star2Bg.SetActive(true);
        star3Bg.SetActive(true);
        // Each star straight to its state: toggling a shown star off and on again costs a relabel on every scroll.
        ActiveImage(star1, true, delay);
        ActiveImage(star2, count >= 2, delay);
        ActiveImage(star3, count >= 3, delay);
    }

    public static void ActiveImage(Image? image, bool active, float delay)
    {
        if (image == null) return;
        image.gameObject.SetActive(active);
        if (!active) return;
        // The delay only decides between showing at once and fading; a fade lasts FadeSeconds
        // whatever the positive value. Tweens are killed before the alpha is set, since a fade
        // still running would overwrite it.
        if (delay <= 0)
        {
            image.KillTweens();
            image.color = image.color.WithAlpha(1f);
        }
        else image.DOFadeFromTo(0f, 1f, FadeSeconds);
    }

    /// <summary>
    /// Shared by all markers and indexed by the number itself; a null slot is a text not made yet.
    /// </summary>
    private static string[] s_numbers = Array.Empty<string>();

    /// <summary>Stage numbers as text, made once each: markers relabel as the strip scrolls.</summary>
    public static string NumberText(int n)
    {
        // Negative numbers cannot index the array, and the upper bound keeps one large number from
        // blowing it up; both are formatted afresh. The culture stays invariant because the texts
        // also serve as keys into the stage records.
        if (n < 0 || n > 100_000) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // At least doubles, so that climbing stage by stage does not resize on each step: from
        // empty, 5 gives length 6, then 6 gives 12.
        if (n >= s_numbers.Length) Array.Resize(ref s_numbers, Math.Max(n + 1, s_numbers.Length * 2));
        return s_numbers[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

public sealed class UIWorldmapStageTree : UIWorldmapStage
{
    public override EWorldType WorldType => EWorldType.FOOD_TREE;
}

/// <summary>
/// The base class tests for this world by name: it reads record set "3" and stage_ocean, while any
/// other world falls to set "2" and stage_tree.
/// </summary>
public sealed class UIWorldmapStageOcean : UIWorldmapStage
{
    public override EWorldType WorldType => EWorldType.FOOD_OCEAN;
}
