// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Startup;
using TwinTiles.Server;
using TwinTiles.Framework.Sound;
using TwinTiles.Events.Core;
using static TwinTiles.Events.Kitchen.KitchenLook;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Events.Kitchen;

/// <summary>
/// The ingredients a cooking lacks; for a food that counts in the running contest, a rewarded ad that grants one of
/// them (one to three units, by the contest sheet's weights).
/// </summary>
[Popup("Prefabs/Popup/PopupKitchenNeedMore", nameof(Build))]
public sealed class PopupKitchenNeedMore : QelPopup
{
    /// <summary>
    /// Names the contest setting that holds the weights for one, two, three and more units, as
    /// numbers separated by blanks; BonusCount reads it.
    /// </summary>
    public const string BonusRateKey = "ad_bonus_ingredient_rate";

    /// <summary>
    /// All ingredients of the food shown, whether lacking or not. Short picks out the lacking ones
    /// whenever it is asked.
    /// </summary>
    private ItemIdsData[] _materials = Array.Empty<ItemIdsData>();
    private GameObject? OBJ_Spice, OBJ_Spice2, OBJ_Spice3;
    private AbcSprites? ABC_img1, ABC_img2, ABC_img3;
    private Text? TXT_Count1, TXT_Count2, TXT_Count3, TXT_txtItemName, TXT_Message;
    private Button? BTN_Confirm, BTN_Close, BTN_WatchAd;
    /// <summary>
    /// Chosen in GetMaterialByAd before the ad starts, and read again by OnFinished to show what
    /// was won.
    /// </summary>
    private ItemIdsData _selectedMaterial;

    /// <summary>Draws from 0 up to, not including, the bound; tests script it.</summary>
    public static Func<int, int> Draw { get; set; } = bound => EngineRandom.Range(0, bound);

    public ItemIdsData SelectedMaterial => _selectedMaterial;
    public string NameText => TXT_txtItemName?.text ?? string.Empty;
    public string MessageText => TXT_Message?.text ?? string.Empty;
    public bool AdShown => BTN_WatchAd?.gameObject.activeSelf == true;

    /// <summary>The slots shown, in order, as (picture frame, missing amount).</summary>
    public IEnumerable<(int frame, string count)> ShownSlots =>
        new[] { (OBJ_Spice, ABC_img1, TXT_Count1), (OBJ_Spice2, ABC_img2, TXT_Count2), (OBJ_Spice3, ABC_img3, TXT_Count3) }
            .Where(s => s.Item1?.activeSelf == true).Select(s => (s.Item2?.currentLabel ?? -1, s.Item3?.text ?? string.Empty));

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_Confirm, BTN_Close, BTN_WatchAd }) Listen(b);
    }

    /// <summary>
    /// Prepares the popup for one food: heading, then the choice between the ad offer and the plain
    /// notice, then the lacking ingredients.
    /// </summary>
    public void SetInfo(KitchenFood row)
    {
        var kitchen = KitchenManager.Instance;
        _materials = ItemIdsData.ParseItemIDs(row.need);
        int index = kitchen.GetIndexById(row.id);
        int level = row.level;
        // Level 0 gets no tag, the top level gets "[Max]", and anything between gets its number,
        // as in "[Lv.2]".
        string tag = level == 0 ? string.Empty
            : kitchen.CheckMaxLevel(index, level) ? "[Max]" : string.Format(CultureInfo.InvariantCulture, "[Lv.{0}]", level);
        SetText(TXT_txtItemName, ProjectExtension.Locale(row.name, tag));
        // All slots and buttons go off first, because the methods called below only turn things
        // on; without this, a second call would keep views from the first.
        foreach (var o in new[] { OBJ_Spice, OBJ_Spice2, OBJ_Spice3 }) o?.SetActive(false);
        foreach (var b in new[] { BTN_Confirm, BTN_Close, BTN_WatchAd }) b?.gameObject.SetActive(false);
        // The ad needs both a food that counts in the contest and an ad ready for this placement.
        // The showing is logged only when the offer really appears.
        if (GameEventManager.Get<KitchenEventManager>().IsEventFood(index) && AdvertiseController.IsAvailable(Placement.KITCHEN_EVENT, false))
        {
            AdvertiseController.SendLogData(Placement.KITCHEN_EVENT, AdvertiseController.ADX_REWARD_LOG_TYPE.SHOW, -1);
            SetWatchAd();
        }
        else SetNormal();
        SetDisplay();
    }

    /// <summary>
    /// Close and Watch ad stand side by side on either side of the middle, where the OK button of
    /// SetNormal sits, so the two layouts are not to be mixed.
    /// </summary>
    public void SetWatchAd()
    {
        BTN_Close?.gameObject.SetActive(true);
        BTN_WatchAd?.gameObject.SetActive(true);
        SetText(TXT_Message, ProjectExtension.Locale("KITCHEN_MATERIAL_NEED_AD"));
    }

    public void SetNormal()
    {
        BTN_Confirm?.gameObject.SetActive(true);
        SetText(TXT_Message, ProjectExtension.Locale("KITCHEN_MATERIAL_NEED"));
    }

    /// <summary>
    /// Evaluated anew on each pass, so the result follows the player's current stock. Callers that
    /// need a count and an index should copy it into a list first.
    /// </summary>
    private IEnumerable<ItemIdsData> Short() => _materials.Where(m => !KitchenManager.CheckEnoughMaterial(m.item_subId, m.item_count));

    public void SetDisplay()
    {
        var slots = new[] { (OBJ_Spice, ABC_img1, TXT_Count1), (OBJ_Spice2, ABC_img2, TXT_Count2), (OBJ_Spice3, ABC_img3, TXT_Count3) };
        // Counts filled slots, not ingredients, so the shown ones stay packed to the left: if the
        // first and third ingredients are lacking, they take slots one and two.
        int next = 0;
        foreach (var m in Short())
        {
            if (next >= slots.Length) break;
            var (obj, img, count) = slots[next++];
            obj?.SetActive(true);
            img?.GotoAndStop(m.item_subId - KitchenManager.FOOD_ITEM_DELTA);
            int owned = KitchenManager.GetMaterialCount(m.item_subId.ToString(CultureInfo.InvariantCulture));
            // Shows what is still missing, not the whole need: 5 needed and 2 owned gives 3.
            SetText(count, (m.item_count - owned).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The bonus units: the position (from 1) of the first weight whose running total exceeds the draw; 1 without weights.</summary>
    public static int BonusCount(string? weights, Func<int, int> draw)
    {
        if (weights == null) return 1;
        // Split at any white space. With "70 20 10" the sum is 100 and the draw runs from 0 to 99:
        // 0 to 69 gives 1 unit, 70 to 89 gives 2, and 90 to 99 gives 3.
        var list = weights.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Select(QelGsExtension.ToInt).ToList();
        int sum = list.Sum();
        // Covers empty text and weights that are all zero, and keeps the draw from being asked for
        // a number below zero or below nothing.
        if (sum <= 0) return 1;
        int r = draw(sum), total = 0;
        for (int k = 0; k < list.Count; k++)
        {
            total += list[k];
            // Strictly greater, so an entry of weight 0 can never be picked: it leaves the running
            // total as it was.
            if (total > r) return k + 1;
        }
        // Reached only if the draw returns the sum or more, which a draw that keeps to its bound
        // does not do.
        return 1;
    }

    /// <summary>
    /// The shortage is worked out again at the press, and with nothing lacking no ad is played.
    /// Otherwise each lacking ingredient has the same chance, however much of it is missing.
    /// </summary>
    public void GetMaterialByAd()
    {
        var shortList = Short().ToList();
        if (shortList.Count == 0) return;
        var chosen = shortList[Draw(shortList.Count)];
        var config = Statics.Instance.kitchen_event_config;
        int b = BonusCount(config.ContainsKey(BonusRateKey) ? config[BonusRateKey]?.value : null, Draw);
        // Takes the type and id of the chosen ingredient but the drawn number of units, so the
        // reward may be less or more than the amount missing.
        _selectedMaterial = new ItemIdsData((int)chosen.item_type, chosen.item_subId, b);
        AdvertiseController.PlayRewardVideo(Placement.KITCHEN_EVENT, _selectedMaterial, OnFinished, OnTimeout, () =>
        {
            // Closes the popup only for a player who has passed the age gate with an age below the
            // basis; an age equal to it leaves the popup open.
            var gate = AgeGateManager.Instance;
            if (gate.IsPassed && gate.Age < gate.BasisAge) Close(true, false, false);
        });
    }

    /// <summary>
    /// Closes this popup before opening the result. The material is copied to a local first, so the
    /// result popup's setup does not depend on the field.
    /// </summary>
    public void OnFinished(bool success, ItemIdsData reward)
    {
        Close(true, false, false);
        var item = _selectedMaterial;
        if (success) PopupManager.Instance.Show<PopupAdGetReward>(p => p.SetInfo(item, PopupAdGetReward.TitleType.Normal, string.Empty));
        else PopupManager.Instance.Show<PopupAdNoReward>(p => p.SetInfo(string.Empty));
    }

    /// <summary>
    /// No ad came in time: the popup closes and an alert takes its place, without a reward popup.
    /// </summary>
    public void OnTimeout()
    {
        Close(true, false, false);
        SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"));
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses during the opening or closing animation are dropped, so a quick second tap
        // cannot close the popup twice or start a second ad.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Confirm || button == BTN_Close) Close(true, false, false);
        else if (button == BTN_WatchAd) GetMaterialByAd();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchenNeedMore>("PopupKitchenNeedMore", 560, 560);
        PopupTemplate.Title(body, "Need more");
        body.AddChild("TXT_txtItemName").Anchor(0.5f, 1f, 500, 44, 0, -90).Text(string.Empty, 32, Brown, bold: true);
        // The slots are centred at -150, 0 and 150 and start hidden. As in the recipe panel, the
        // first slot's name has no number, while its picture and count are numbered from 1.
        for (int i = 0; i < 3; i++)
        {
            var slot = body.AddChild(i == 0 ? "OBJ_Spice" : "OBJ_Spice" + (i + 1)).Anchor(0.5f, 1f, 130, 130, -150 + i * 150, -150)
                .Image(Ui("ui/panel_inset"), type: ImageType.Sliced).Active(false);
            Material(slot, "ABC_img" + (i + 1), 0, 14, 76);
            slot.AddChild("TXT_Count" + (i + 1)).Anchor(0.5f, 0f, 120, 36, 0, 18).Text("0", 28, Color.Hex("#E03131"), bold: true);
        }
        body.AddChild("TXT_Message").Anchor(0.5f, 1f, 500, 90, 0, -300).Text(string.Empty, 26, Brown, bold: true);
        // The one button visible from the start; the other two are switched off here and come on
        // through SetWatchAd.
        PopupTemplate.Button(body, "BTN_Confirm", "OK", "ui/button_green", 0, 40, 240, 90);
        PopupTemplate.Button(body, "BTN_Close", "Close", "ui/button_blue", -130, 40, 220, 90).Go.SetActive(false);
        var ad = PopupTemplate.Button(body, "BTN_WatchAd", "Watch ad", "ui/button_orange", 130, 40, 220, 90);
        ad.Go.SetActive(false);
        return root;
    }
}

/// <summary>The kitchen's three-page guide: gathering ingredients, cooking, levelling up.</summary>
[Popup("Prefabs/Popup/PopupKitchenHowto", nameof(Build))]
public sealed class PopupKitchenHowto : QelPopup
{
    /// <summary>A page tab and the mark it shows while its page is open.</summary>
    public sealed class ToggleButton
    {
        public Button? button;
        public GameObject? selected;
        /// <summary>
        /// Does nothing for a tab that has no mark.
        /// </summary>
        public void Select(bool on) => selected?.SetActive(on);
    }

    /// <summary>
    /// Filled in Awake in page order; SetDisplay matches a tab's position in this list with _index.
    /// </summary>
    public List<ToggleButton> toggleButtonList = new();
    /// <summary>
    /// The open page, 0 to 2. Any other value would leave all the pages hidden.
    /// </summary>
    private int _index;
    private Image? IMG_getMeterial, IMG_cooking, IMG_levelUp;
    private Text? TXT_Title0, TXT_Title1, TXT_Title2;
    private Button? BTN_btnClose;

    public int PageIndex => _index;

    protected override void Awake()
    {
        base.Awake();
        for (int i = 0; i < 3; i++)
        {
            // Tabs are looked up by path and not bound to fields, so the path and the names have
            // to agree with Build. A missing tab is skipped.
            var tab = transform.Find("Background/OBJ_tabs/BTN_page" + i);
            if (tab == null) continue;
            var entry = new ToggleButton { button = tab.GetComponent<Button>(), selected = tab.Find("IMG_selected")?.gameObject };
            // A copy for the listener: the loop variable is shared by all rounds, and by the time
            // of a press it would be 3 for each tab.
            int position = i;
            entry.button?.onClick.AddListener(() =>
            {
                UiSound.PlayClick();
                _index = position;
                SetDisplay();
            });
            toggleButtonList.Add(entry);
        }
        Listen(BTN_btnClose);
    }

    /// <summary>
    /// Each opening starts at the first page, whichever page was left open the last time.
    /// </summary>
    protected override void PrevOpen()
    {
        base.PrevOpen();
        _index = 0;
        SetDisplay();
    }

    public void SetLocale() { }
    public void SetInfo() { }

    /// <summary>
    /// Works out all tabs, pictures and titles from _index alone, so it can be called again at any
    /// time without changing the page.
    /// </summary>
    public void SetDisplay()
    {
        for (int i = 0; i < toggleButtonList.Count; i++) toggleButtonList[i].Select(i == _index);
        IMG_getMeterial?.gameObject.SetActive(_index == 0);
        TXT_Title0?.gameObject.SetActive(_index == 0);
        IMG_cooking?.gameObject.SetActive(_index == 1);
        TXT_Title1?.gameObject.SetActive(_index == 1);
        IMG_levelUp?.gameObject.SetActive(_index == 2);
        TXT_Title2?.gameObject.SetActive(_index == 2);
    }

    /// <summary>
    /// Does from code what a tab press does, click sound included. The index is taken as given and
    /// should be 0 to 2.
    /// </summary>
    public void SetIndex(int index)
    {
        UiSound.PlayClick();
        _index = index;
        SetDisplay();
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnClose) Close(true, false, false);
        SetDisplay();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchenHowto>("PopupKitchenHowto", 600, 760);
        PopupTemplate.Title(body, "How to cook");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        // The first two names in each row must equal the bound fields, and the rows must follow
        // the page numbers that SetDisplay tests.
        var pages = new (string img, string title, string text, Sprite picture)[]
        {
            ("IMG_getMeterial", "TXT_Title0", "Gather ingredients in stages", ItemArt.Instance.Large("item/kitchen_201", 300)),
            ("IMG_cooking", "TXT_Title1", "Cook foods in the kitchen", KitchenArt.Instance.Large("kitchen/pot", 300)),
            ("IMG_levelUp", "TXT_Title2", "Level up foods for stronger skills", KitchenArt.Instance.Large("kitchen/food_7", 300)),
        };
        foreach (var (img, title, text, picture) in pages)
        {
            // All three pages lie on the same spot and start hidden; SetDisplay turns on the
            // current one.
            body.AddChild(img).Anchor(0.5f, 1f, 300, 300, 0, -150).Image(picture).Active(false);
            body.AddChild(title).Anchor(0.5f, 1f, 520, 90, 0, -470).Text(text, 32, Brown, bold: true).Active(false);
        }
        var tabs = body.AddChild("OBJ_tabs").Anchor(0.5f, 0f, 300, 60, 0, 70);
        for (int i = 0; i < 3; i++)
        {
            var tab = tabs.AddChild("BTN_page" + i).Anchor(0.5f, 0.5f, 50, 50, -80 + i * 80, 0).Image(EventArt.Instance.Get("event/mark")).Button();
            tab.AddChild("IMG_selected").Stretch(6, 6, 6, 6).Image(EventArt.Instance.Get("event/mark_on")).Active(false);
        }
        return root;
    }
}

/// <summary>One kitchen food's page: its picture, name and level or top mark, and its effect.</summary>
[Popup("Prefabs/Popup/PopupKitchenShopInfo", nameof(Build))]
public sealed class PopupKitchenShopInfo : QelPopup
{
    private KitchenFood? _food;
    private int _index;
    private AbcSprites? ABC_food;
    private Text? TXT_txtName, TXT_txtInfo, TXT_txtLevel;
    private Image? IMG_max;
    private Button? BTN_btnSuccess, BTN_close;

    public string NameText => TXT_txtName?.text ?? string.Empty;
    public string InfoText => TXT_txtInfo?.text ?? string.Empty;
    public bool LevelShown => TXT_txtLevel?.gameObject.activeSelf == true;
    public bool MaxShown => IMG_max?.gameObject.activeSelf == true;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnSuccess);
        Listen(BTN_close);
    }

    /// <summary>
    /// Shows a food at the level of the row passed in. SetCollectionInfo is the other way in and
    /// shows a food without any level.
    /// </summary>
    public void SetFoodInfo(KitchenFood row)
    {
        _index = KitchenManager.Instance.GetFoodIndexByType(row.type);
        _food = row;
        ABC_food?.GotoAndStop(_index);
        // A row that lists no ingredients has nothing further to cook, and that is how the top
        // level is recognised here, without asking CheckMaxLevel.
        bool top = string.IsNullOrEmpty(row.need);
        // The name's own tag is filled with nothing and the level is appended afterwards, giving
        // "[MAX]" or, for level 2, "[Lv.2]".
        SetText(TXT_txtName, ProjectExtension.Locale(row.name, string.Empty) + (top ? "[MAX]" : string.Format(CultureInfo.InvariantCulture, "[Lv.{0}]", row.level)));
        TXT_txtInfo?.gameObject.SetActive(true);
        SetText(TXT_txtInfo, ProjectExtension.Locale(row.effect, row.value.ToString("0.##", CultureInfo.InvariantCulture)));
        // The level line and the top mark share one spot in Build, so they are switched as
        // opposites.
        TXT_txtLevel?.gameObject.SetActive(!top);
        SetText(TXT_txtLevel, string.Format(CultureInfo.InvariantCulture, "LV.{0}", row.level));
        IMG_max?.gameObject.SetActive(top);
    }

    public void SetCollectionInfo(string type)
    {
        var kitchen = KitchenManager.Instance;
        // The type arrives as text and is turned into a number, then an index, and the index finds
        // the food.
        _index = kitchen.GetFoodIndexByType(QelGsExtension.ToInt(type));
        _food = kitchen.GetSelectFoodInfo(_index);
        ABC_food?.GotoAndStop(_index);
        // With no food for the type, only the picture has been set; the texts keep what they held.
        if (_food == null) return;
        SetText(TXT_txtName, ProjectExtension.Locale(_food.name, string.Empty));
        var info = ProjectExtension.Locale(_food.effectInfo);
        // A lookup that yields the word "null" means there is no general text, so the effect
        // sentence is used with its value left blank.
        SetText(TXT_txtInfo, info == "null" ? ProjectExtension.Locale(_food.effect, string.Empty) : info);
        // Neither the level nor the top mark applies here, and both are hidden in case SetFoodInfo
        // had turned one on.
        TXT_txtLevel?.gameObject.SetActive(false);
        IMG_max?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Each listened button closes the page, so there is no need to tell them apart.
    /// </summary>
    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchenShopInfo>("PopupKitchenShopInfo", 540, 560);
        PopupTemplate.Title(body, "Kitchen food");
        PopupTemplate.CloseButton(body);
        Food(body, "ABC_food", 0, -90, 170, 0.5f, 1f);
        // Placed exactly where the level line goes and hidden at first; SetFoodInfo shows one of
        // the two.
        var max = body.AddChild("IMG_max").Anchor(0.5f, 1f, 100, 36, 70, -230).Image(Ui("ui/button_orange"), type: ImageType.Sliced).Active(false);
        max.AddChild("TXT_max").Stretch().Text("MAX", 24, Color.white, bold: true);
        body.AddChild("TXT_txtLevel").Anchor(0.5f, 1f, 120, 36, 70, -230).Text(string.Empty, 26, Brown, bold: true);
        body.AddChild("TXT_txtName").Anchor(0.5f, 1f, 480, 46, 0, -280).Text(string.Empty, 32, Brown, bold: true);
        body.AddChild("TXT_txtInfo").Anchor(0.5f, 1f, 480, 80, 0, -330).Text(string.Empty, 26, Brown);
        PopupTemplate.Button(body, "BTN_btnSuccess", "OK", "ui/button_green", 0, 36, 240, 90);
        return root;
    }
}
