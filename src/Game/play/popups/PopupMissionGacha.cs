// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Text.Json.Nodes;
using System.Collections;
using TwinTiles.Data.Items;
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
/// The lucky box a play earned: the prize is drawn from the lucky-box table when the box is filled, reported as the
/// stage's bonus reward when the player taps it, and shown once the box opens. Its owner goes on from the close
/// callback given to <see cref="SetInfo"/>, called exactly once.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupMissionGacha : PlayPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupMissionGacha";
    public const float OPEN_SECONDS = 0.83f;
    private const int BoxSize = 240;

    public enum IngameType
    {
        Normal = 0,
        Bonus = 1,
    }

    private Button? BTN_luckyBox;
    private Text? TXT_Desc;
    private Animator? _motion;

    private ItemIdsData _reward;
    private int _curStage;
    private bool _touchedBox;
    private Action? _closeCallback;

    public ItemIdsData Reward => _reward;
    public bool Touched => _touchedBox;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_luckyBox);
        _motion = BTN_luckyBox?.GetComponent<Animator>();
        var image = BTN_luckyBox?.GetComponent<Image>();
        var box = BTN_luckyBox?.transform;
        _motion?.AddState("open", 0.5f, sample: (n, _) =>
        {
            if (image != null) image.sprite = ItemArt.Instance.Large(n < 0.5f ? "item/box" : "item/box_open", BoxSize);
            float s = 1f + 0.3f * MathF.Sin(MathF.PI * Math.Clamp(n, 0, 1));
            if (box != null) box.localScale = new Vector3(s, s, 1);
        });
    }

    public void SetInfo(int inStage, Action? cloaseCallback, IngameType ingameType)
    {
        _closeCallback = cloaseCallback;
        _curStage = inStage;
        _touchedBox = false;
        SetText(TXT_Desc, ProjectExtension.Locale("CLICK_LUCKY_BOX"));
        SoundManager.Instance.Play("story_episodedrum", "sfx_common");
        var prize = DrawPrize(GameConfig.Season);
        if (prize == null)
        {
            // No prize can be drawn: nothing is offered, and the owner goes on.
            QelDebug.LogWarning("[PopupMissionGacha::SetInfo] the lucky-box table has no rows; no lucky box is offered.");
            Finish();
            return;
        }
        _reward = prize.Value;
        if (ingameType == IngameType.Normal)
            AdvertiseController.SendLogData(AdvertiseController.AD_Placement.LUCKY_BOX, AdvertiseController.ADX_INTERSTITIAL_LOG_TYPE.SHOW, -1);
    }

    /// <summary>
    /// The prize: rows by rate (on a copy), a draw of 0 .. 999 takes the first row whose running sum reaches it (else, or
    /// for a row of id 0, the last); the season's stamina replaces the other world's; the count is drawn from min .. max.
    /// None for a table without rows.
    /// </summary>
    public static ItemIdsData? DrawPrize(int season)
    {
        var table = Statics.Instance.luckbox_reward;
        if (table.Count == 0) return null;
        return table.Pick(season);
    }

    /// <summary>The box is never dismissed without its prize: the back key opens it as a tap does.</summary>
    public override bool OnCloseBackButton()
    {
        if (_isAnimatingNow || _isClosed) return false;
        OnButtonEvent(BTN_luckyBox);
        return true;
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isClosed) return;
        base.OnButtonEvent(button);
        if (button == null || button != BTN_luckyBox || _touchedBox) return;
        _touchedBox = true;
        var attr = new JsonObject { ["bonus_reward"] = _reward.GetItemIds() };
        SimpleLoading.Show(true);
        Server.Instance.stageExt_attr_set(ok =>
        {
            SimpleLoading.Hide(false);
            if (!this.IsAlive()) return;
            if (!ok)
            {
                Finish();
                return;
            }
            if (BTN_luckyBox != null) BTN_luckyBox.interactable = false;
            StartCoroutine(Open());
        }, GameConfig.Season, _curStage, attr);
    }

    private IEnumerator Open()
    {
        TXT_Desc.SetActive(false);
        _motion?.Play("open");
        var sound = SoundManager.Instance;
        sound.StopClip("story_episodedrum", "sfx_common");
        sound.Play("vivoz_cooking_complete", "sfx_common");
        yield return new WaitForSeconds(OPEN_SECONDS);
        var reward = _reward;
        var closed = _closeCallback;
        _closeCallback = null;
        CloseNow();
        // The lobby's top bar refreshes itself with the new amounts when the lobby comes back.
        PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(reward, string.Empty), _ => closed?.Invoke());
    }

    private void Finish()
    {
        var closed = _closeCallback;
        _closeCallback = null;
        CloseNow();
        closed?.Invoke();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupMissionGacha>("PopupMissionGacha", 540, 600);
        PopupTemplate.Title(body, "Lucky box");
        var box = body.AddChild("BTN_luckyBox").Anchor(0.5f, 0.5f, BoxSize, BoxSize, 0, 30).Image(ItemArt.Instance.Large("item/box", BoxSize)).Button();
        box.Rect.pivot = new Vector2(0.5f, 0.5f);
        box.Add<Animator>();
        body.AddChild("TXT_Desc").Anchor(0.5f, 0f, 480, 60, 0, 80).Text(string.Empty, 30, PlaceholderArt.Brown, bold: true);
        return root;
    }
}
