/*
 * Fills one cell of a promotion list and loads its two pictures. SetInfo writes the texts, places
 * the reward amount with its icon and unit, picks what to show from the status, and then asks the
 * loader for the reward icon and the banner. Both arrive in callbacks, which compare the url with
 * _bannerUrl or _rewardIconUrl and drop a picture the cell no longer wants. Dispose returns the
 * pictures and puts the icon back in place, and the virtual members let a subclass supply other
 * elements to the shared steps.
 */
using System.Collections;
using System.Globalization;

namespace TwinTiles.Promo.CrossPromotion.UI;

/// <summary>One promotion of the list: the app's banner and name, a text, the reward and the player's progress.</summary>
public class CellCrossPromotionInfo : UIMono
{
    public delegate void EVENT_CELL_SELECT(int idx);

    public enum IMG { banner = 0, doing = 1, confirm = 2, reward_icon = 3 }
    public enum BTN { collider = 0 }
    public enum TXT { index = 0, target_name = 1, info = 2, reward_label = 3, reward_label_won = 4, confirm_label = 5 }
    public enum Status { None = 0, Doing = 1, Done = 2 }

    public const float DefaultWidth = 185f;
    public const float DefaultHeight = 225f;
    public const float RewardGap = 10f;

    public EVENT_CELL_SELECT? OnSelected;
    /// <summary>
    /// Position given by SetInfo and handed to OnSelected on a tap; -1 while the cell stands for no
    /// entry.
    /// </summary>
    public int index = -1;
    protected string _bannerUrl = string.Empty;
    protected string _rewardIconUrl = string.Empty;
    /// <summary>
    /// Home position of the reward icon. SetUnitLabel shifts the icon relative to where it stands,
    /// so SetInfo starts from here each time, or a refilled cell would drift to the left.
    /// </summary>
    public Vector2 reward_icon_defalut_pos = new(-38, 2);

    public string BannerUrl => _bannerUrl;
    public string RewardIconUrl => _rewardIconUrl;
    public Status CurrentStatus { get; private set; }

    protected override System.Type? _EnumTextType() => typeof(TXT);
    protected override System.Type? _EnumImageType() => typeof(IMG);
    protected override System.Type? _EnumButtonType() => typeof(BTN);
    protected override System.Type? _EnumRectTransformType() => null;
    protected override System.Type? _EnumInputFieldType() => null;

    public virtual float width() => DefaultWidth;
    public virtual float height() => DefaultHeight;

    public void Reset() => index = -1;

    public Text? TextOf(TXT id) => Txt(id);
    public Image? ImageOf(IMG id) => Img(id);

    public override void OnButtonEvent(int buttonId)
    {
        if (buttonId == (int)BTN.collider) OnSelected?.Invoke(index);
    }

    public virtual void SetInfo(int idx, string? bannerUrl, string? rewardIcon, string? infoText, string? rewardValue, string? buttonLabel, Status status, int inDestAppId)
    {
        Bind();
        CurrentStatus = status;
        index = idx;
        _bannerUrl = bannerUrl ?? string.Empty;
        _rewardIconUrl = rewardIcon ?? string.Empty;
        SetIndexAndName(idx, inDestAppId);
        // The texts go in first, because the placing below depends on the label's content and on
        // whether it is active.
        SetText(Txt(TXT.info), infoText, showWhenGiven: true);
        SetText(Txt(TXT.reward_label), rewardValue, showWhenGiven: true);
        // Without a button label the text already on the element stays.
        if (!string.IsNullOrEmpty(buttonLabel) && Txt(TXT.confirm_label) is { } confirm) confirm.text = buttonLabel;
        var icon = Img(IMG.reward_icon);
        if (icon != null) ((RectTransform)icon.transform).anchoredPosition = reward_icon_defalut_pos;
        Util.FitIconTextPositionX(icon, Txt(TXT.reward_label), 0f, RewardGap);
        // Has to run before the reward label is hidden below, since it skips a label that is not
        // active.
        SetUnitLabel(Txt(TXT.reward_label), Txt(TXT.reward_label_won), icon, moveLabels: true);

        if (status == Status.Done)
        {
            Show(Img(IMG.confirm), true);
            Show(Txt(TXT.confirm_label), true);
            Show(Img(IMG.doing), false);
            Show(Txt(TXT.reward_label), false);
            Show(Txt(TXT.reward_label_won), false);
            Show(icon, false);
            // A finished promotion shows no reward. Emptying the url sends it into the branch
            // without an icon below, so nothing is requested and a late reply for an earlier icon
            // no longer matches.
            _rewardIconUrl = string.Empty;
        }
        else
        {
            Show(Img(IMG.confirm), false);
            Show(Txt(TXT.confirm_label), false);
            Show(Img(IMG.doing), status == Status.Doing);
        }
        // Without an icon the amount is hidden too, and the confirm frame with its text takes
        // their place, even when the status is not Done.
        if (Util.IsNullOrEmpty(_rewardIconUrl))
        {
            Show(icon, false);
            Show(Txt(TXT.reward_label), false);
            Show(Img(IMG.confirm), true);
            Show(Txt(TXT.confirm_label), true);
        }
        else
        {
            // Icon, frame and amount stay hidden until the picture arrives, then RequestRewardIcon
            // shows them together. The confirm text stays hidden.
            Show(icon, false);
            Show(Img(IMG.confirm), false);
            Show(Txt(TXT.reward_label), false);
            RequestRewardIcon(_rewardIconUrl);
        }
        RequestBanner();
    }

    protected virtual Text? IndexText => Txt(TXT.index);
    protected virtual Text? NameText => Txt(TXT.target_name);

    protected void SetIndexAndName(int idx, int destAppId)
    {
        // Shown counting from one with at least two digits: index 0 gives "01", 9 gives "10" and
        // 99 gives "100".
        if (IndexText is { } number) number.text = (idx + 1).ToString("00", CultureInfo.InvariantCulture);
        if (NameText is { } name)
        {
            name.text = Manager.GetDestAppName(destAppId);
            var rt = (RectTransform)name.transform;
            // The preferred width follows the text, so the name must be set first. The height is
            // kept.
            rt.sizeDelta = new Vector2(name.preferredWidth + 12, rt.sizeDelta.Y);
        }
    }

    /// <summary>
    /// An empty value leaves the old text in place; with showWhenGiven the object is switched off,
    /// so the old text is not seen.
    /// </summary>
    protected static void SetText(Text? text, string? value, bool showWhenGiven)
    {
        if (text == null) return;
        bool given = !string.IsNullOrEmpty(value);
        if (given) text.text = value!;
        if (showWhenGiven) text.gameObject.SetActive(given);
    }

    /// <summary>"12" followed by the million unit: the unit takes its own label right after the amount.</summary>
    protected static void SetUnitLabel(Text? label, Text? won, Image? icon, bool moveLabels)
    {
        if (won == null) return;
        var value = label?.text ?? string.Empty;
        string? unit = null;
        var million = Manager.GetUIText("XP_MILLION");
        var hundredMillion = Manager.GetUIText("XP_HUNDRED_MILLION");
        // The empty check matters: each string contains the empty one, and Replace throws on an
        // empty search text. When both units occur in the value, this one wins.
        if (!string.IsNullOrEmpty(million) && value.Contains(million, StringComparison.Ordinal)) unit = million;
        else if (!string.IsNullOrEmpty(hundredMillion) && value.Contains(hundredMillion, StringComparison.Ordinal)) unit = hundredMillion;
        // SetText may have left an old amount on a label it switched off, so the active flag is
        // tested as well as the text.
        if (unit == null || label == null || !label.gameObject.activeSelf)
        {
            won.gameObject.SetActive(false);
            return;
        }
        label.text = value.Replace(unit, string.Empty, StringComparison.Ordinal);
        won.text = unit;
        won.gameObject.SetActive(true);
        var labelRt = (RectTransform)label.transform;
        if (moveLabels)
        {
            // Amount and icon move left by half the unit's width, which keeps the group centred.
            // With a unit 20 wide and an amount 40 wide at x 30, the amount moves to 20 and the
            // unit starts at 60.
            float shift = won.preferredWidth / 2f;
            labelRt.anchoredPosition -= new Vector2(shift, 0);
            if (icon != null) ((RectTransform)icon.transform).anchoredPosition -= new Vector2(shift, 0);
        }
        var wonRt = (RectTransform)won.transform;
        // With the pivot on the left edge, the x set next is where the unit begins. The label's
        // width is read after the unit was cut from its text.
        wonRt.pivot = new Vector2(0, 0.5f);
        wonRt.anchoredPosition = new Vector2(labelRt.anchoredPosition.X + label.preferredWidth, 0);
    }

    protected virtual Image? BannerImage => Img(IMG.banner);
    protected virtual Image? RewardIconImage => Img(IMG.reward_icon);
    protected virtual Image? ConfirmImage => Img(IMG.confirm);
    protected virtual Text? RewardLabel => Txt(TXT.reward_label);

    /// <summary>Asks the loader for the reward icon; on arrival the icon, the confirm frame and the amount show.</summary>
    protected void RequestRewardIcon(string url)
    {
        UrlImageLoader.it.GetImage(url, (got, tex) =>
        {
            var icon = RewardIconImage;
            // Cells are refilled while requests are under way, so a reply counts only if its url
            // is still the current one; others go back to the loader.
            if (!this.IsAlive() || got != _rewardIconUrl || tex == null || icon == null)
            {
                UrlImageLoader.it.ReturnToPool(got);
                return;
            }
            icon.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), Vector2.Zero);
            Show(icon, true);
            Show(ConfirmImage, true);
            Show(RewardLabel, true);
        }, false);
    }

    protected void RequestBanner()
    {
        var banner = BannerImage;
        // Without a url the banner element is left as it is, neither hidden nor changed.
        if (Util.IsNullOrEmpty(_bannerUrl)) return;
        Show(banner, false);
        UrlImageLoader.it.GetImage(_bannerUrl, (got, tex) =>
        {
            var image = BannerImage;
            if (!this.IsAlive() || got != _bannerUrl || tex == null || image == null)
            {
                UrlImageLoader.it.ReturnToPool(got);
                return;
            }
            image.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
            Show(image, true);
        }, false);
    }

    /// <summary>Moves the reward icon home and gives both pictures back to the loader.</summary>
    public virtual void Dispose()
    {
        if (RewardIconImage is { } icon) ((RectTransform)icon.transform).anchoredPosition = reward_icon_defalut_pos;
        ReturnPictures();
    }

    protected void ReturnPictures()
    {
        if (!Util.IsNullOrEmpty(_bannerUrl)) UrlImageLoader.it.ReturnToPool(_bannerUrl);
        if (!Util.IsNullOrEmpty(_rewardIconUrl)) UrlImageLoader.it.ReturnToPool(_rewardIconUrl);
        // With both urls empty, a second call returns nothing and a reply still on its way is not
        // shown.
        _bannerUrl = string.Empty;
        _rewardIconUrl = string.Empty;
    }
}
