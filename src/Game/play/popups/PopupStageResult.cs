// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Beanstalk;
using TwinTiles.Events.Core;
using TwinTiles.Events.Starcafe;
using TwinTiles.Events.Timepoint;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;

namespace TwinTiles.Play.Popups;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The end of a cleared stage: stars, score, bonus score, clear time and rewards, then the follow-ups in their
/// fixed order (stars, rainbow time, beanstalk, star achievement, lucky box, coupon, stage-clear advert, time
/// points, one interstitial) with the buttons held off until the last is done. Its buttons lead to the map, to a
/// retry through the shop, or to the star-cafe token-doubling advert.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupStageResult : StageEndPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupStageResult";
    /// <summary>
    /// Awake registers the animator states under these two names and StarAnimation plays them by
    /// the same names.
    /// </summary>
    public const string STATE_NAME_ON = "on";
    public const string STATE_NAME_OFF = "off";
    // The middle star's side, in pixels; all three are painted at it.
    private const int StarSize = 150;
    /// <summary>
    /// Seconds from one star to the next. It equals the length given to the "on" state in Awake, so
    /// a star finishes its pop as the next begins.
    /// </summary>
    public const float STAR_STEP = 0.25f;
    /// <summary>
    /// Used both to find the token reward in the list and to find its cell when the count is raised
    /// after the advert.
    /// </summary>
    public const int STAR_CAFE_EVENT = 20;

    private Button? BTN_Close, BTN_Retry, BTN_Next, BTN_World, BTN_StarCafeEventAd;
    private Text? TXT_TreeStage, TXT_OceanStage, TXT_Score, TXT_BonusScore, TXT_ClearTime, TXT_StarCafeEventAd;
    private RectTransform? RT_reward;
    private GameObject? OBJ_Tree, OBJ_Ocean;
    /// <summary>
    /// Filled in Awake in the order IMG_star1 to IMG_star3, which is the order in which
    /// StarAnimation lights them.
    /// </summary>
    private readonly List<Animator> _treeStarAnimList = new();
    private readonly List<Animator> _oceanStarAnimList = new();
    /// <summary>
    /// Placements gathered by the follow-ups that ran. CheckInterstitialAd reorders them and plays
    /// at most one; an empty list means no interstitial.
    /// </summary>
    private readonly List<Placement> _adList = new();

    private int _stageNumber, _totalScore, _bonusScore, _star;
    /// <summary>
    /// Gates the back key: false until StarAnimation ends or finds nothing to draw.
    /// </summary>
    private bool _animComplete;
    private bool _isTree;
    private bool _isLuckybox;
    /// <summary>
    /// Tokens earned in this play, the base from which the advert's extra tokens are worked out; 0
    /// when the rewards hold none.
    /// </summary>
    private int _starCafeToken;

    /// <summary>The follow-ups run so far, by name, in order.</summary>
    public IReadOnlyList<string> FollowUps => _followUps;
    private readonly List<string> _followUps = new();
    /// <summary>
    /// Set last, after the buttons have been enabled again.
    /// </summary>
    public bool SequenceDone { get; private set; }
    public bool AnimComplete => _animComplete;
    public int StarsLit { get; private set; }
    public IReadOnlyList<Placement> CollectedAds => _adList;
    /// <summary>The interstitial played at the end of the follow-ups, when one was.</summary>
    public Placement PlayedInterstitial { get; private set; } = Placement.NONE;
    public string ClearTimeText => TXT_ClearTime?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_Close, BTN_Retry, BTN_Next, BTN_World, BTN_StarCafeEventAd }) Listen(b);
        foreach (var (theme, list) in new[] { (OBJ_Tree, _treeStarAnimList), (OBJ_Ocean, _oceanStarAnimList) })
        {
            if (theme == null) continue;
            for (int i = 1; i <= 3; i++)
            {
                var star = theme.transform.Find("IMG_star" + i);
                var anim = star?.GetComponent<Animator>();
                // A star without its object or animator is left out, so a list can be shorter than
                // three; StarAnimation therefore also stops at the list's end.
                if (star == null || anim == null) continue;
                var image = star.GetComponent<Image>();
                // Puts the scale back to 1 as well as the sprite, so a star does not keep a size
                // left by the "on" state.
                anim.AddState(STATE_NAME_OFF, 0f, sample: (_, _) =>
                {
                    if (image != null) image.sprite = ItemArt.Instance.Large("item/star_off", StarSize);
                    star.localScale = Vector3.One;
                });
                anim.AddState(STATE_NAME_ON, 0.25f, sample: (n, _) =>
                {
                    if (image != null) image.sprite = ItemArt.Instance.Large("item/star_on", StarSize);
                    // Half a sine wave: scale 1 at n = 0, 1.4 at n = 0.5 and back to 1 at n = 1.
                    // The clamp keeps a value past the end from shrinking the star below 1.
                    float s = 1f + 0.4f * MathF.Sin(MathF.PI * Math.Clamp(n, 0, 1));
                    star.localScale = new Vector3(s, s, 1);
                });
                list.Add(anim);
            }
        }
    }

    /// <summary>Minutes and seconds of the clear time: 125 seconds read "2:05".</summary>
    public static string FormatClearTime(int seconds)
    {
        // A negative time reads "0:00". Minutes are not carried into hours, so 3600 seconds read
        // "60:00".
        seconds = Math.Max(0, seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);
    }

    /// <summary>
    /// The follow-ups read the stage number, star count and lucky box flag from the fields, so all
    /// of these are stored before the coroutine starts as the last step.
    /// </summary>
    public void SetInfo(int stageNumber, int time, bool isLuckybox, ExitGameData inExitGameData, List<StageResultRewardData> bootyList)
    {
        _isLuckybox = isLuckybox;
        _isTree = GameConfig.Season == 2;
        _stageNumber = stageNumber;
        // Next and Map sit at the same place in the template, so exactly one is shown: Next after
        // clearing the latest stage, Map otherwise.
        BTN_Next.SetActive(inExitGameData.isLatestStageClear);
        BTN_World.SetActive(!inExitGameData.isLatestStageClear);
        SetText(TXT_TreeStage, stageNumber.ToString());
        SetText(TXT_OceanStage, stageNumber.ToString());
        OBJ_Tree?.SetActive(_isTree);
        OBJ_Ocean?.SetActive(!_isTree);
        _totalScore = inExitGameData.totalScore;
        _bonusScore = inExitGameData.bonusScore;
        SetEventButtonInfo(bootyList);
        SetText(TXT_Score, _totalScore.ToCommaString());
        SetText(TXT_BonusScore, _bonusScore.ToCommaString());
        SetText(TXT_ClearTime, FormatClearTime(time));
        _star = inExitGameData.starCount;

        FillRewards(RT_reward, bootyList);
        ShowBestScores(stageNumber);
        StartCoroutine(FollowUpSequence(inExitGameData.isLatestStageClear));
    }

    /// <summary>
    /// Chooses between the token-doubling advert and Retry, which share one place in the template.
    /// Outside the event's period, its target world or an event play, the advert button is hidden
    /// and Retry is left alone.
    /// </summary>
    private void SetEventButtonInfo(List<StageResultRewardData> rewards)
    {
        var cafe = GameEventManager.Get<StarCafeEventManager>();
        if (!cafe.CheckEventPeriod() || !cafe.CheckTargetWorld() || cafe.CurPlayType != ContestEventBase.EPlayType.Event)
        {
            BTN_StarCafeEventAd.SetActive(false);
            return;
        }
        SetText(TXT_StarCafeEventAd, StarCafeEventManager.Locale("STARCAFE_AD_BTN", Statics.Instance.starcafe_config.AdDoubleToken));
        // Takes the first token reward only; with none in the list the count falls back to 0.
        var token = rewards.FirstOrDefault(r => r.IsEventReward && r.EventRewardData.eventType == STAR_CAFE_EVENT);
        _starCafeToken = token?.EventRewardData.count ?? 0;
        // Nothing to double: the method leaves both buttons as they are, and the template starts
        // with the advert button inactive.
        if (_starCafeToken < 1) return;
        bool available = AdvertiseController.IsAvailable(Placement.STARCAFE_DOUBLE_TOKEN, false);
        // The offer is logged only when the button is really going to be shown.
        if (available) AdvertiseController.SendLogData(Placement.STARCAFE_DOUBLE_TOKEN, AdvertiseController.ADX_REWARD_LOG_TYPE.SHOW, -1);
        BTN_StarCafeEventAd.SetActive(available);
        BTN_Retry.SetActive(!available);
    }

    public void SetButtonEnable(bool inEnable)
    {
        // OnButtonEvent also checks interactable, so a press on a disabled button has no effect
        // even if it is delivered.
        foreach (var b in new[] { BTN_Close, BTN_Next, BTN_Retry, BTN_World, BTN_StarCafeEventAd })
            if (b != null) b.interactable = inEnable;
    }

    /// <summary>
    /// Changes only the first cell with this event id and does nothing when there is none.
    /// </summary>
    public void SetEventCellRewardCount(int eventId, int value) => rewardCells.FirstOrDefault(c => c.EventId == eventId)?.SetCount(value);

    // ---- the follow-ups ----

    private IEnumerator FollowUpSequence(bool isLatestStageClear)
    {
        // Each step below waits for its popup or callback before the next begins, and the buttons
        // come back only at the end. A new step must always finish its wait, or the buttons stay
        // disabled.
        SetButtonEnable(false);
        yield return StarAnimation();
        _followUps.Add("stars");

        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        // Shown only when the level rose in this play: from 2 to 3 it runs, from 3 to 3 it is
        // skipped.
        if (rainbow.IsRunning && rainbow.PrevMyLevel < rainbow.MyLevel)
        {
            _followUps.Add("rainbow");
            _adList.Add(Placement.RAINBOW_TIME);
            yield return ShowAndWait<PopupRainbowTimeResult>(p => p.SetInfo(rainbow.MyLevel));
        }

        var beanstalk = GameEventManager.Get<BeanstalkEventManager>();
        if (beanstalk.CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD) && beanstalk.RewardedIds.Count > 0)
        {
            _followUps.Add("beanstalk");
            AdvertiseController.SendLogData(Placement.BEANSTALK_REWARD, AdvertiseController.ADX_INTERSTITIAL_LOG_TYPE.SHOW, -1);
            _adList.Add(Placement.BEANSTALK_REWARD);
            yield return ShowAndWait<PopupBeanstalkResult>(p => p.SetInfo());
        }

        var checker = new AchievementChecker();
        // The stars held at the start count only if they were recorded for this same stage. For
        // stage 12, a start of (12, 2) passes 2, while (11, 2) passes 0. Without a controller the
        // start is taken as 0 stars.
        var (startStage, startStars) = C?.AchievementStart ?? (_stageNumber, 0);
        checker.CheckStarReward(_stageNumber, startStage == _stageNumber ? startStars : 0);
        if (checker.IsCleared(_star))
        {
            _followUps.Add("achievement");
            yield return ShowAndWait<PopupStageAchievementResult>(null);
        }

        if (_isLuckybox)
        {
            _followUps.Add("lucky box");
            // Waits on a signal handed to SetInfo, not on the popup's close as ShowAndWait does,
            // so the gacha popup itself decides when the sequence goes on.
            var done = new WaitForSignal();
            PopupManager.Instance.Show<PopupMissionGacha>(p =>
            {
                _adList.Add(Placement.LUCKY_BOX);
                p.SetInfo(_stageNumber, done.Signal, PopupMissionGacha.IngameType.Normal);
            });
            yield return done.Wait();
        }

        var coupon = new WaitForSignal();
        DiscountCouponManager.Instance.CheckAndOpenReceivePopup(coupon.Signal);
        // Goes on only when the coupon check calls back, so the step is recorded after it is over,
        // unlike the steps above.
        yield return coupon.Wait();
        _followUps.Add("coupon");

        // Offered only after clearing the latest stage. This step adds no placement to _adList, so
        // it does not lead to an interstitial by itself.
        if (isLatestStageClear && AdvertiseController.IsAvailable(Placement.STAGE_CLEAR, false))
        {
            _followUps.Add("stage clear ad");
            AdvertiseController.SendLogData(Placement.STAGE_CLEAR, AdvertiseController.ADX_REWARD_LOG_TYPE.SHOW, -1);
            var row = AdvertiseController.GetAdReward(Placement.STAGE_CLEAR);
            yield return ShowAndWait<PopupAdRewardOffer>(p => p.SetInfo(row));
        }

        bool seriesOver = false;
        // The callback can come several times: true adds a placement, false ends the series and
        // releases the loop below.
        TimePointEventManager.ShowRewardedItems(shown =>
        {
            if (shown) _adList.Add(Placement.TIMEPOINT_REWARD);
            else seriesOver = true;
        });
        while (!seriesOver) yield return null;
        _followUps.Add("time points");

        // The interstitial is started but not waited for; the buttons are enabled right after.
        if (_adList.Count > 0) CheckInterstitialAd();
        SetButtonEnable(true);
        SequenceDone = true;
    }

    /// <summary>
    /// Shows a popup and holds the calling coroutine until its close callback fires. Each call has
    /// its own signal; fill may be null for a popup that needs no data.
    /// </summary>
    private static IEnumerator ShowAndWait<T>(Action<T>? fill) where T : QelPopup
    {
        var closed = new WaitForSignal();
        PopupManager.Instance.Show<T>(fill, _ => closed.Signal());
        yield return closed.Wait();
    }

    /// <summary>
    /// Sets all stars off, then lights as many as were earned. Three stars take 3 × 0.25 + 0.15 =
    /// 0.9 seconds, none takes 0.15, not counting the frame in between.
    /// </summary>
    private IEnumerator StarAnimation()
    {
        SoundManager.Instance.Play("story_clear", "sfx_common");
        var world = GameConfig.worldType;
        if (world is not (EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN))
        {
            // Nothing to draw: the back key must not stay dead for it.
            _animComplete = true;
            yield break;
        }
        var anims = world == EWorldType.FOOD_OCEAN ? _oceanStarAnimList : _treeStarAnimList;
        foreach (var a in anims) a.Play(STATE_NAME_OFF);
        // One frame with every star off, so the first one is seen to light up.
        yield return null;
        _animComplete = false;
        SimpleLoading.Show(false);
        // Bounded by both the animators found and the stars earned, so neither a short list nor a
        // high star count runs past the end.
        for (int i = 0; i < anims.Count && i < _star; i++)
        {
            anims[i].Play(STATE_NAME_ON);
            StarsLit = i + 1;
            SoundManager.Instance.Play("story_resultstar" + (i + 1), "sfx_common");
            yield return new WaitForSeconds(STAR_STEP);
        }
        yield return new WaitForSeconds(0.15f);
        SimpleLoading.Hide(false);
        _animComplete = true;
    }

    /// <summary>
    /// The collected placements ordered for the interstitial: every name of the priority list (in its order) moves
    /// its first matching placement to the end, so unnamed placements keep their order at the front.
    /// </summary>
    public static List<Placement> OrderByPriority(IEnumerable<Placement> collected, string? priority)
    {
        // Works on a copy, so the caller's collection keeps its order. With X, Y, Z collected and
        // the priority "X,Z", moving X gives Y, Z, X and moving Z gives Y, X, Z. Names must match
        // exactly: line breaks are removed, but spaces are not trimmed.
        var list = collected.ToList();
        foreach (var name in (priority ?? string.Empty).Replace("\n", "").Replace("\r", "").Split(','))
        {
            int at = list.FindIndex(p => AdvertiseController.NameOf(p) == name);
            if (at < 0) continue;
            var found = list[at];
            list.RemoveAt(at);
            list.Add(found);
        }
        return list;
    }

    /// <summary>
    /// Tries the ordered placements from the front and plays the first one available, so unnamed
    /// placements come before named ones, and an earlier name before a later one. If none is
    /// available, PlayedInterstitial stays NONE.
    /// </summary>
    private void CheckInterstitialAd()
    {
        var ordered = OrderByPriority(_adList, Statics.Instance.systems.Get("stage_result_ad_priority", string.Empty));
        _adList.Clear();
        _adList.AddRange(ordered);
        foreach (var placement in ordered)
        {
            if (!AdvertiseController.IsAvailable(placement, false)) continue;
            PlayedInterstitial = placement;
            AdvertiseController.PlayInterstitial(placement, null, null);
            return;
        }
    }

    // ---- buttons ----

    public override void OnButtonEvent(Button? button)
    {
        if (_isClosed || button == null || !button.interactable) return;
        base.OnButtonEvent(button);
        if (button == BTN_Next || button == BTN_World || button == BTN_Close) CloseToMap();
        else if (button == BTN_Retry) CloseToRetry();
        else if (button == BTN_StarCafeEventAd)
        {
            GameEventManager.Get<StarCafeEventManager>().PlayRewardAd(OnCompleteStarCafeAd, Placement.STARCAFE_DOUBLE_TOKEN);
        }
    }

    public void OnCompleteStarCafeAd(bool complete)
    {
        // The popup may be gone by the time the advert ends, so it is checked before any button is
        // touched.
        if (!complete || !this.IsAlive()) return;
        int factor = Statics.Instance.starcafe_config.AdDoubleToken;
        // Only the extra is computed, since the play's own tokens are already counted: with a
        // factor of 2 and 5 tokens it is 10 - 5 = 5, with a factor of 3 it is 10.
        int additional = factor * _starCafeToken - _starCafeToken;
        // Swapped before the server answers, so the advert cannot be started a second time from
        // this button. The swap stays even if the request fails.
        BTN_StarCafeEventAd.SetActive(false);
        BTN_Retry.SetActive(true);
        SimpleLoading.Show(true);
        var cafe = GameEventManager.Get<StarCafeEventManager>();
        Server.Instance.starcafe_token(ok =>
        {
            // Hidden before the checks, so a failed request or a destroyed popup does not leave
            // the loading screen up.
            SimpleLoading.Hide(false);
            if (!ok || !this.IsAlive()) return;
            // The server is sent the extra alone, while the player sees the sum of both: 5 + 5 =
            // 10 in the example of factor 2.
            int total = additional + _starCafeToken;
            PopupManager.Instance.Show<PopupStarCafeAdRewardToken>(p => p.SetInfo(total));
            SetEventCellRewardCount(STAR_CAFE_EVENT, total);
        }, cafe.GetEventSeason(), additional);
    }

    public override bool OnCloseBackButton()
    {
        // Ignored while the stars play. After that the question can open even if later follow-ups
        // are still running.
        if (!_animComplete) return false;
        var key = GameConfig.Season == 2 ? "CONFIRM_GOTO_FOOD_TREE" : "CONFIRM_GOTO_FOOD_OCEAN";
        PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale(key), null, ok =>
        {
            // The popup can be closed or destroyed while the question is open, so its state is
            // checked again when the answer comes.
            if (!ok || !this.IsAlive() || _isClosed) return;
            CloseToMap();
        }));
        return true;
    }

    // ---- template ----

    private static GameObject Build()
    {
        // As the view fields are bound by name, the child names below have to match them; Awake
        // also looks up the stars by "IMG_star" and their number.
        var (root, body) = PopupTemplate.Create<PopupStageResult>("PopupStageResult", 640, 900);
        var brown = PlaceholderArt.Brown;
        foreach (var (theme, text) in new[] { ("OBJ_Tree", "TXT_TreeStage"), ("OBJ_Ocean", "TXT_OceanStage") })
        {
            var t = body.AddChild(theme).Stretch();
            StageTitle.Build(t, text, "Stage", "clear!");
            for (int i = 1; i <= 3; i++)
            {
                // Gives x = -150, 0 and 150, with the middle star 25 higher and larger (150
                // against 120) than its neighbours.
                float x = (i - 2) * 150, y = i == 2 ? -190 : -215;
                var star = t.AddChild("IMG_star" + i).Anchor(0.5f, 1f, i == 2 ? StarSize : 120, i == 2 ? StarSize : 120, x, y).Image(ItemArt.Instance.Large("item/star_off", StarSize));
                // A centred pivot makes the pop of the "on" state grow evenly around the star's
                // middle.
                star.Rect.pivot = new Vector2(0.5f, 0.5f);
                // Added without states: Awake registers them on each instance.
                star.Add<Animator>();
            }
        }
        PopupTemplate.CloseButton(body, "BTN_Close");
        var inset = body.AddChild("IMG_scores").Anchor(0.5f, 0.5f, 540, 200, 0, 50).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        foreach (var (label, field, y) in new[] { ("Score", "TXT_Score", -40f), ("Bonus", "TXT_BonusScore", -100f), ("Time", "TXT_ClearTime", -160f) })
        {
            inset.AddChild("TXT_label_" + label).Anchor(0f, 1f, 220, 50, 140, y + 10).Text(label, 30, brown, TextAnchor.MiddleLeft);
            inset.AddChild(field).Anchor(1f, 1f, 260, 50, -160, y + 10).Text(string.Empty, 34, brown, TextAnchor.MiddleRight, bold: true);
        }
        // Room for two lines of cells between the scores and the buttons: a long list wraps before it shrinks.
        body.AddChild("RT_reward").Anchor(0.5f, 0.5f, 560, 230, 0, -178);
        // Shares its place with Retry below and starts inactive, so Retry is what shows unless
        // SetEventButtonInfo swaps them.
        var cafe = PopupTemplate.Button(body, "BTN_StarCafeEventAd", string.Empty, "ui/button_blue", -150, 50, 260).Active(false);
        cafe.AddChild("TXT_StarCafeEventAd").Stretch(12, 14, 12, 8).Text(string.Empty, 26, Color.white, bold: true);
        PopupTemplate.Button(body, "BTN_Retry", "Retry", "ui/button_orange", -150, 50, 260);
        PopupTemplate.Button(body, "BTN_Next", "Next", "ui/button_green", 150, 50, 260);
        // Same place as Next; SetInfo leaves only one of the two active.
        PopupTemplate.Button(body, "BTN_World", "Map", "ui/button_green", 150, 50, 260);
        return root;
    }
}
