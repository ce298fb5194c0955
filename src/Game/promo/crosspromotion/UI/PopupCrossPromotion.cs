/*
 * Builds a scrolling list of promotion cells and acts on taps. SetInfo is the way in and is called
 * again when the offer's countdown ends: it resets the templates, has CreateSlots choose rows and
 * fill cells, then has SetSlotPosition place them and size the container. _spOffer, _infoList and
 * _cellList belong to one build; an offer in force takes cell 0 and the rows sit one place further
 * on, a shift OnCellSelected undoes. Enrolment requests answer through callbacks, which close the
 * popup or open a link.
 */
using System.Globalization;
using TwinTiles.Promo.CrossPromotion.Static;

namespace TwinTiles.Promo.CrossPromotion.UI;

/// <summary>
/// The promotion popup: one cell per promotion of the maker's other apps, with the special offer in force as a
/// highlighted first cell with its countdown. A tap enrols the player (a user-promo request) and opens the app or
/// its store page. It stands beside the game's popup stack; the holder shows it and closes it on <see cref="OnClose"/>.
/// </summary>
public partial class PopupCrossPromotion : UIMono
{
    public delegate void Event_Button();

    public const string TemplatePath = "Prefabs/Popup/PopupCrossPromotion";
    public const float END_MARGIN = 10.0f;

    public enum IMG { bg = 0, Cover_R = 1, Cover_L = 2, Cover_T = 3, Cover_B = 4 }
    public enum BTN { help = 0, close = 1, helpClose = 2 }
    public enum TXT { help_label = 0, label_top = 1, label_bottom = 2, help_install = 3, help_mission = 4, help_play = 5 }
    public enum RT { container = 0 }

    public ScrollRect? m_ScrollRect;
    public CellCrossPromotionInfo? m_TemplateCell;
    public CellCrossPromotionInfoEvent? m_TemplateCellEvent;
    public Event_Button? OnClose;
    private CellCrossPromotionInfo?[] _cellList = Array.Empty<CellCrossPromotionInfo?>();
    private Xpromo[] _infoList = Array.Empty<Xpromo>();
    private SpecialOffer? _spOffer;
    /// <summary>
    /// Apps that ChooseSlots placed from the recommendations; emptied before each build, or old
    /// entries would keep their rows out of the ordered part.
    /// </summary>
    private readonly List<int> _recommendPromoApps = new();
    public int targetAppId;
    private bool _isVerticalMode;

    /// <summary>How many times it was built.</summary>
    public int Fills { get; private set; }
    public IReadOnlyList<CellCrossPromotionInfo?> Cells => _cellList;
    public IReadOnlyList<Xpromo> InfoList => _infoList;
    public SpecialOffer? Offer => _spOffer;
    public bool IsVerticalMode => _isVerticalMode;
    public bool IsHelpShown => Btn(BTN.helpClose) is { } b && b.gameObject.activeSelf;

    protected override System.Type? _EnumTextType() => typeof(TXT);
    protected override System.Type? _EnumImageType() => typeof(IMG);
    protected override System.Type? _EnumButtonType() => typeof(BTN);
    protected override System.Type? _EnumRectTransformType() => typeof(RT);
    protected override System.Type? _EnumInputFieldType() => null;

    public Image? Cover(IMG id) => Img(id);

    protected override void Awake()
    {
        base.Awake();
        m_ScrollRect ??= GetComponentInChildren<ScrollRect>(true);
        m_TemplateCellEvent ??= GetComponentInChildren<CellCrossPromotionInfoEvent>(true);
        // The offer cell derives from the plain one, so a search for the plain type finds both and
        // the offer cell has to be left out.
        m_TemplateCell ??= GetComponentsInChildren<CellCrossPromotionInfo>(true).FirstOrDefault(c => c is not CellCrossPromotionInfoEvent);
        m_TemplateCell?.Bind();
        m_TemplateCellEvent?.Bind();
        m_ScrollRect?.onValueChanged.AddListener(OnScrollEventForCover);
    }

    public void SetInfo()
    {
        Fills++;
        m_TemplateCell?.Reset();
        m_TemplateCellEvent?.Reset();
        ShowHelpBubble(false);
        SetText();
        _isVerticalMode = Screen.width < Screen.height;
        CreateSlots();
        SetSlotPosition();
    }

    public override void OnButtonEvent(int buttonId)
    {
        switch ((BTN)buttonId)
        {
            case BTN.help:
                ShowHelpBubble(!IsHelpShown);
                break;
            case BTN.close:
                // The cells give back their pictures before the holder hears of the closing and
                // can take the popup away.
                Dispose();
                OnClose?.Invoke();
                break;
            case BTN.helpClose:
                ShowHelpBubble(false);
                break;
        }
    }

    public void ShowHelpBubble(bool visible) => Show(Btn(BTN.helpClose), visible);

    public void SetText()
    {
        void Put(TXT id, string key)
        {
            if (Txt(id) is { } t) t.text = Manager.GetUIText(key);
        }
        Put(TXT.help_label, "POPUP_HELP_LABEL");
        Put(TXT.label_top, "POPUP_HELP_TITLE");
        Put(TXT.label_bottom, "POPUP_HELP_DESCRIPTION");
        Put(TXT.help_install, "POPUP_HELP_INFO_INSTALL");
        Put(TXT.help_mission, "POPUP_HELP_INFO_MISSION");
        Put(TXT.help_play, "POPUP_HELP_INFO_PLAY");
    }

    /// <summary>The setting's whole number; a missing one is null, one that is not a whole number counts 0.</summary>
    private static int? Setting(string key) => Manager.GetSystemValue(key) is { } row ? row.intValue : null;

    /// <summary>The slot rows: recommended apps first, then the ordered rows, link promotions to the front.</summary>
    public static List<Xpromo> ChooseSlots(List<Xpromo> candidates, List<int> recommendedApps, int? byWeight, int? byOrder, List<int> placedApps)
    {
        // With byWeight 2, byOrder 3 and recommended apps 7, 9 and 4, all with rows, the first
        // pass takes 7 and 9 and stops; the second adds other rows until there are five. Limits
        // are tested after each step, so the first entry of a list is looked at even with a limit
        // of 0. A null byWeight ends both loops after one entry, a null byOrder only the second.
        var slots = new List<Xpromo>();
        foreach (var app in recommendedApps)
        {
            // An app without a row of non-zero id is passed over and not noted as placed, so a row
            // of it can still enter in the second pass.
            var row = candidates.FirstOrDefault(x => x.id != 0 && x.dest_app_id == app);
            if (row != null)
            {
                slots.Add(row);
                placedApps.Add(app);
            }
            if (byWeight == null || slots.Count >= byWeight) break;
        }
        foreach (var row in candidates)
        {
            if (!placedApps.Contains(row.dest_app_id)) slots.Add(row);
            if (byWeight == null || byOrder == null || slots.Count >= byWeight + byOrder) break;
        }
        // Each link row met from the start moves to the front, so the last of them leads.
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].RequiredKey != Xpromo.ERequiredKey.app_link) continue;
            var link = slots[i];
            // Taking row i out and putting it in front shifts only the rows before it, so the loop
            // misses none: A, L1, B, L2 becomes L1, A, B, L2 and then L2, L1, A, B.
            slots.RemoveAt(i);
            slots.Insert(0, link);
        }
        return slots;
    }

    public void CreateSlots()
    {
        // The covers lie over the list, so they must let drags and taps through to the cells.
        foreach (var cover in new[] { IMG.Cover_R, IMG.Cover_L, IMG.Cover_T, IMG.Cover_B })
            if (Img(cover) is { } c) c.raycastTarget = false;
        // The previous build gives its pictures back; its copies go, the templates stay.
        foreach (var cell in _cellList)
        {
            if (cell == null || cell.index == -1) continue;
            cell.Dispose();
            if (cell != m_TemplateCell && cell != m_TemplateCellEvent) Destroy(cell.gameObject);
        }
        m_TemplateCell?.Reset();
        m_TemplateCellEvent?.Reset();

        _spOffer = Manager.GetValidSpecialOffer();
        var candidates = Manager.GetValidCrossPromotionInfoList(_spOffer?.related_xpromo_id ?? 0);
        _recommendPromoApps.Clear();
        var slots = ChooseSlots(candidates, Manager.GetRecommendXPromoApps(), Setting(CSystemID.PROMO_COUNT_BY_WEIGHT), Setting(CSystemID.PROMO_COUNT_BY_ORDER), _recommendPromoApps);
        _infoList = slots.ToArray();
        int shift = _spOffer != null ? 1 : 0;
        // Slot 0 is kept for the offer even when its template is missing, so the row numbers still
        // agree with OnCellSelected.
        _cellList = new CellCrossPromotionInfo?[slots.Count + shift];

        if (_spOffer != null && m_TemplateCellEvent != null)
        {
            var offer = _spOffer;
            var cell = m_TemplateCellEvent;
            // Activated first because SetEventData starts a countdown only on an active cell.
            cell.gameObject.SetActive(true);
            bool progressing = Manager.GetUserPromo(offer.related_xpromo_id) is { Status: Status.progressing };
            // The amount is the third colon-separated part: in 1:2:500 it is 500, passed on with a
            // plus in front. With fewer than three parts no reward is given.
            var parts = (offer.reward_item_ids ?? string.Empty).Split(':');
            string? reward = parts.Length >= 3 ? "+" + Util.ParseLargeIntValue(parts[2]) : null;
            cell.SetInfo(0, offer.banner_url, offer.reward_icon, offer.banner_text, reward, null, offer.badge_label, progressing, offer.dest_app_id);
            // Follows SetInfo, which would stop the countdown. An end that cannot be parsed
            // becomes the earliest date, so the countdown counts as over at its first step.
            if (offer.timer == 1)
                cell.SetEventData(SetInfo, GetNow, Util.TryParseDate(offer.ended, out var end) ? end : DateTime.MinValue);
            cell.OnSelected = OnCellSelected;
            _cellList[0] = cell;
        }

        var now = TimeManager.GetUtcNow();
        for (int i = 0; i < slots.Count; i++)
        {
            var row = slots[i];
            var status = CellCrossPromotionInfo.Status.None;
            var text = row.banner_text;
            var promo = Manager.GetUserPromo(row.id);
            if (promo is { Status: Status.complete })
            {
                status = CellCrossPromotionInfo.Status.Done;
                text = DefaultText(row);
            }
            else if (promo is { Status: Status.progressing }) status = CellCrossPromotionInfo.Status.Doing;
            // Comes last so that it overrides the player's own progress: a row without an id or
            // outside its dates shows as done.
            if (row.id == 0 || !row.IsAvailableDate(now))
            {
                status = CellCrossPromotionInfo.Status.Done;
                text = DefaultText(row);
            }
            // A written-out backslash and n becomes a line break, then pairs of breaks are halved
            // in a single pass, so two breaks give one and four give two.
            text = (text ?? string.Empty).Replace("\\n", "\n", StringComparison.Ordinal).Replace("\n\n", "\n", StringComparison.Ordinal);
            if (m_TemplateCell == null) continue;
            // The first row uses the template itself and later rows get copies, since SetInfo has
            // by then given the template an index other than -1.
            var cell = m_TemplateCell.index == -1 ? m_TemplateCell : Instantiate(m_TemplateCell, m_TemplateCell.transform.parent);
            cell.gameObject.SetActive(true);
            cell.SetInfo(i + shift, row.banner_url, row.reward_icon, text, "+" + Util.ParseLargeIntValue(row.reward_value), row.banner_btn, status, row.dest_app_id);
            cell.OnSelected = OnCellSelected;
            _cellList[i + shift] = cell;
        }
        // A template still at -1 was not used in this build and must not show as an empty cell.
        if (m_TemplateCell != null && m_TemplateCell.index == -1) m_TemplateCell.gameObject.SetActive(false);
        if (m_TemplateCellEvent != null && m_TemplateCellEvent.index == -1) m_TemplateCellEvent.gameObject.SetActive(false);
    }

    private static string DefaultText(Xpromo row) => Manager.GetUIText(string.Format(CultureInfo.InvariantCulture, "APP_{0}_DEFAULT", row.dest_app_id));

    public void SetSlotPosition()
    {
        var container = Rt(RT.container);
        if (_cellList.Length == 0 || container == null) return;
        bool wide = Screen.width > Screen.height;
        CellCrossPromotionInfo? previous = null;
        foreach (var cell in _cellList)
        {
            if (cell == null) continue;
            var rt = (RectTransform)cell.transform;
            rt.SetParent(container, false);
            rt.localScale = Vector3.One;
            if (wide)
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
                rt.pivot = new Vector2(0, 0.5f);
                rt.anchoredPosition = previous == null ? Vector2.Zero : new Vector2(((RectTransform)previous.transform).anchoredPosition.X + previous.width(), 0);
            }
            else
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
                rt.pivot = new Vector2(0.5f, 1);
                rt.anchoredPosition = previous == null ? Vector2.Zero : new Vector2(0, ((RectTransform)previous.transform).anchoredPosition.Y - previous.height());
            }
            previous = cell;
        }
        var last = (RectTransform)previous!.transform;
        if (wide)
        {
            container.anchorMin = new Vector2(0, 0);
            container.anchorMax = new Vector2(0, 1);
            container.pivot = new Vector2(0, 0.5f);
            container.sizeDelta = new Vector2(last.anchoredPosition.X + previous.width() + END_MARGIN, container.sizeDelta.Y);
            if (m_ScrollRect != null) { m_ScrollRect.horizontal = true; m_ScrollRect.vertical = false; }
            Show(Img(IMG.Cover_L), false);
            Show(Img(IMG.Cover_R), true);
            Show(Img(IMG.Cover_T), false);
            Show(Img(IMG.Cover_B), false);
        }
        else
        {
            container.anchorMin = new Vector2(0, 1);
            container.anchorMax = new Vector2(1, 1);
            container.pivot = new Vector2(0.5f, 1);
            // Cells hang down from 0, so y is negative: three cells of height 225 end with y at
            // -450, and 225 + 450 + 10 gives a container height of 685.
            container.sizeDelta = new Vector2(container.sizeDelta.X, previous.height() - last.anchoredPosition.Y + END_MARGIN);
            if (m_ScrollRect != null) { m_ScrollRect.horizontal = false; m_ScrollRect.vertical = true; }
            Show(Img(IMG.Cover_T), false);
            Show(Img(IMG.Cover_B), true);
            Show(Img(IMG.Cover_L), false);
            Show(Img(IMG.Cover_R), false);
        }
        container.anchoredPosition = Vector2.Zero;
        // Checked after the container has its size, and overrides the covers set above: content
        // that fits the view needs none.
        if (m_ScrollRect?.content is { } c && m_ScrollRect.viewRect is { } v
            && (wide ? c.rect.width <= v.rect.width : c.rect.height <= v.rect.height))
            foreach (var cover in new[] { IMG.Cover_T, IMG.Cover_B, IMG.Cover_L, IMG.Cover_R }) Show(Img(cover), false);
    }

    public void OnScrollEventForCover(Vector2 scrollProgress)
    {
        // A list that fits its view has no edge to hint at.
        if (m_ScrollRect?.content is { } content && m_ScrollRect.viewRect is { } view
            && (_isVerticalMode ? content.rect.height <= view.rect.height : content.rect.width <= view.rect.width))
        {
            foreach (var cover in new[] { IMG.Cover_T, IMG.Cover_B, IMG.Cover_L, IMG.Cover_R }) Show(Img(cover), false);
            return;
        }
        if (_isVerticalMode)
        {
            // Vertical progress runs from 1 at the top to 0 at the bottom, while horizontal
            // progress grows from left to right; the small margin absorbs rounding near the ends.
            Show(Img(IMG.Cover_T), scrollProgress.Y < 0.9999f);
            Show(Img(IMG.Cover_B), scrollProgress.Y > 0.0001f);
        }
        else
        {
            Show(Img(IMG.Cover_L), scrollProgress.X > 0f);
            Show(Img(IMG.Cover_R), scrollProgress.X < 1f);
        }
    }

    public void OnCellSelected(int idx)
    {
        if (_spOffer != null && idx == 0)
        {
            var offer = _spOffer;
            if (offer.related_xpromo_id > 0)
            {
                var promo = Manager.GetUserPromo(offer.related_xpromo_id);
                // A normal enrolment under way gets a type update instead of a second request;
                // with none yet, one of type SpOffer is requested. In the other cases nothing is
                // sent and the offer opens at once.
                if (promo is { Status: Status.progressing, RequestType: RequestType.Normal })
                {
                    Manager.UpdateUserPromoTypes(OnSpecialOfferRequestDone, new[] { promo.Id ?? string.Empty });
                    return;
                }
                if (promo == null && Manager.GetXpromo(offer.related_xpromo_id) != null)
                {
                    Manager.RequestUserPromo(OnSpecialOfferRequestDone, offer.related_xpromo_id.ToString(CultureInfo.InvariantCulture),
                        RequestType.SpOffer, Server.Path.TreasurePopup_SpecialOffer);
                    return;
                }
            }
            OnSpecialOfferRequestDone(false);
            return;
        }
        int at = _spOffer != null ? idx - 1 : idx;
        if (at < 0 || at >= _infoList.Length) return;
        var row = _infoList[at];
        if (row.RequiredKey == Xpromo.ERequiredKey.app_link)
        {
            // A link row opens its app without an enrolment and leaves the popup open.
            Manager.GoToApp(row.dest_app_id);
            return;
        }
        var userPromo = Manager.GetUserPromo(row.id);
        // Enrols only for a row with an id that is within its dates and neither under way nor
        // complete; the others just close the popup and open the app. The callback does not look
        // at the result it is given, so the app opens whether that is true or false.
        if (row.id != 0 && userPromo is not { Status: Status.progressing or Status.complete } && row.IsAvailableDate(TimeManager.GetUtcNow()))
        {
            targetAppId = row.dest_app_id;
            Manager.RequestUserPromo(_ =>
            {
                CloseAsButton();
                Manager.GoToApp(targetAppId);
            }, row.id.ToString(CultureInfo.InvariantCulture), RequestType.Normal, Server.Path.TreasurePopup_Normal);
            return;
        }
        CloseAsButton();
        Manager.GoToApp(row.dest_app_id);
    }

    private void CloseAsButton() => OnButtonEvent((int)BTN.close);

    public void OnSpecialOfferRequestDone(bool isSuccess)
    {
        // The countdown may have rebuilt the popup without an offer while the request was out.
        if (_spOffer == null) return;
        // A link takes precedence over the app, and on this path the popup stays open.
        if (!Util.IsNullOrEmpty(_spOffer.link_url))
        {
            GoToURL(_spOffer.link_url);
            return;
        }
        // Read before closing, since OnClose hands control to the holder and the offer may be gone
        // afterwards.
        int app = _spOffer.dest_app_id;
        CloseAsButton();
        Manager.GoToApp(app);
    }

    public void GoToURL(string? url)
    {
        // Null and addresses that do not begin with lower-case http are ignored.
        if (url != null && url.StartsWith("http", StringComparison.Ordinal)) Manager.Launcher.OpenUrl(url);
    }

    public DateTime GetNow() => TimeManager.GetUtcNow();

    public void Dispose()
    {
        // Disposes the cells in use but destroys none of them and keeps the list.
        foreach (var cell in _cellList)
            if (cell != null && cell.index != -1) cell.Dispose();
    }

    public void PrintLog(string text) { }
    public void PrintLogFormat(string format, params object[] args) { }
}
