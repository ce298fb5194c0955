/*
 * Builds popup templates in a headless engine and measures the boxes of their labels, buttons and
 * pictures. The constructor installs the host's context and loads the tables and texts, Make turns
 * a template path into a live object, and Dispose ends the host. Box, Inside and UnfitButtonLabels
 * come through the static import of TitleLayoutTests, while Cross, Texts and Ancestors are defined
 * here. The theories gather the parts at fault as strings and hand them to None, so one failing
 * run names them together. Inactive children are measured as well, which is why several tests must
 * tell apart states that are never shown at once.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Events.Daily;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Offers;
using static TwinTiles.Tests.Startup.TitleLayoutTests;

namespace TwinTiles.Tests.Lobby.UI;

/// <summary>The shops', offers' and daily gifts' popups keep their labels inside their buttons and panels and their parts apart.</summary>
public sealed class ShopOfferLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no popup or loaded text
    /// carries over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Statics and Resources are reached through static members and not through _host, so the
    /// context has to be installed before anything is loaded.
    /// </summary>
    public ShopOfferLayoutTests()
    {
        GameApp.Install(_host.Context);
        Statics.Instance.LoadTablesAndTexts();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs two steps of the host before handing the object back, so that what the template does in
    /// its first frames is done before a box is read. The ! only quiets the compiler: a wrong path
    /// is not reported here by name.
    /// </summary>
    private GameObject Make(string template)
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(template)!);
        _host.Steps(2);
        return go;
    }

    /// <summary>
    /// Two boxes cross when they overlap by more than half a unit on both axes, so parts that
    /// merely touch or are off by rounding pass. With a ending at x 100, a box starting at 99.6 is
    /// clear of it (99.6 is not below 99.5), while one starting at 99 crosses if the heights
    /// overlap too.
    /// </summary>
    private static bool Cross(Rect a, Rect b) =>
        a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    /// <summary>
    /// The true takes in inactive children, so labels of states hidden in the template are checked
    /// as well.
    /// </summary>
    private static IEnumerable<Text> Texts(GameObject root) => root.GetComponentsInChildren<Text>(true);

    /// <summary>
    /// ToList runs the lazy query a single time, so the count and the message come from the same
    /// result.
    /// </summary>
    private static void None(IEnumerable<string> faults)
    {
        var list = faults.ToList();
        Assert.True(list.Count == 0, string.Join("\n", list));
    }

    /// <summary>
    /// Starts with t itself and ends at the root, whose parent is null. A test for "is on this
    /// button" or "is in the ribbon" thus also holds when t is that object.
    /// </summary>
    private static IEnumerable<Transform> Ancestors(Transform t)
    {
        for (var p = t; p != null; p = p.parent) yield return p;
    }

    /// <summary>The offers' popups and the attendance card: each shows one state at a time in its template.</summary>
    private static readonly string[] OneStateCards =
    {
        PopupStarterPack.TemplatePath, PopupOrupackOffer.TemplatePath, PopupPeriInstantOffer.TemplatePath, PopupPeriSaleOffer.TemplatePath,
        PopupFailurePointOffer.TemplatePath, PopupTimeEventOffer.TemplatePath, PopupPreventPUChurnOffer.TemplatePath, PopupPeriTour.TemplatePath,
        PopupDiscountCouponShop.TemplatePath, PopupAttendance.TemplatePath,
    };

    private static TheoryData<string> Rows(IEnumerable<string> templates)
    {
        var rows = new TheoryData<string>();
        foreach (var t in templates) rows.Add(t);
        return rows;
    }

    public static TheoryData<string> Cards => Rows(OneStateCards);

    /// <summary>
    /// Adds popups that get the fit check alone; the check for labels under buttons runs over
    /// OneStateCards.
    /// </summary>
    public static TheoryData<string> ShopsOffersAndGifts => Rows(OneStateCards.Concat(new[]
    {
        PopupItemShop.TemplatePath, PopupBuyItem.TemplatePath, PopupCashShop.TemplatePath, PopupOrupackMission.TemplatePath,
        PopupReceiveDiscountCoupon.TemplatePath, PopupConfirmDiscountCoupon.TemplatePath, PopupDailyRoulette.TemplatePath,
        PopupDailyRouletteReward.TemplatePath, PopupSpot.TemplatePath, TwinTiles.Lobby.UI.PopupOption.TemplatePath, TwinTiles.Social.PopupMessageBox.TemplatePath,
    }));

    /// <summary>A price as its label is given it: list prices end in the "WON" text, the starter pack's button has its own text, the cash shop's cells read the store's price, buy prices are the bare number.</summary>
    private static string PriceAsWritten(string template, string label, int won) =>
        label.Contains("origin", StringComparison.OrdinalIgnoreCase) ? won.ToCommaString() + ProjectExtension.Locale("WON")
        : template == PopupStarterPack.TemplatePath ? ProjectExtension.Locale("POPUP_STARTERPACK_PURCHASE_BUTTON_TEXT", won.ToCommaString())
        : template == PopupCashShop.TemplatePath ? PaymentManager.PriceText(won)
        : won.ToCommaString();

    /// <summary>
    /// Texts are written first and measured after, since a template's own sample price may be
    /// shorter than a real one. Three checks follow: labels against their buttons, prices against
    /// their own boxes, and labels against the Background panel.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShopsOffersAndGifts))]
    public void Every_label_stays_inside_its_button_and_panel_with_the_dearest_price_on_the_price_labels(string template)
    {
        var popup = Make(template);
        // Takes the larger of price and won in each payment row and then the largest of those, so
        // the labels are tried with the highest amount the table can give them.
        int dearest = Statics.Instance.payment.data.Max(p => Math.Max(p.price, p.won));
        // A price beside a peri picture is in peri, not money.
        var prices = Texts(popup).Where(t => t.name.Contains("price", StringComparison.OrdinalIgnoreCase) && t.transform.parent!.Find("IMG_peri") == null).ToList();
        foreach (var t in prices) t.text = PriceAsWritten(template, t.name, dearest);
        // The name TXT_won holds no "price", so the list above passes these labels by; they get
        // the currency text on their own.
        foreach (var t in Texts(popup).Where(t => t.name == "TXT_won")) t.text = ProjectExtension.Locale("WON");
        None(UnfitButtonLabels(popup));
        // Covers price labels that stand on no button too. preferredWidth is the width the text
        // asks for, with half a unit allowed for rounding.
        None(prices.Where(t => t.preferredWidth > t.rectTransform.rect.width + 0.5f).Select(t => $"{t.name} {t.preferredWidth} in {t.rectTransform.rect.width}"));
        // The title ribbon and the close button sit on the panel's edge on purpose.
        var panel = Box(popup, "Background");
        // Ancestors begins at the label, so a text at any depth under a ribbon or close button is
        // left out, whatever the case of the letters in "BTN_close".
        var outside = Texts(popup)
            .Where(t => !Ancestors(t.transform).Any(p => p.name is "IMG_ribbon" || p.name.StartsWith("BTN_close", StringComparison.OrdinalIgnoreCase)))
            .Where(t => !Inside(Box(t.gameObject), panel))
            .Select(t => $"{t.transform.parent!.name}/{t.name} {Box(t.gameObject)} outside {panel}");
        None(outside);
    }

    /// <summary>
    /// Works on the texts as the template has them, with no price put in. A label is excused from a
    /// button that is among its ancestors, and from one with the same box as its own button, which
    /// is an alternative to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cards))]
    public void No_label_of_an_offer_or_the_attendance_card_lies_under_a_button_it_is_not_on(string template)
    {
        var popup = Make(template);
        // A full-cell touch area has no picture and does not count; alternative buttons in one place are shown one at a time.
        var buttons = popup.GetComponentsInChildren<Button>(true).Where(b => b.GetComponent<Image>() is { sprite: not null }).ToList();
        var under = Texts(popup)
            .SelectMany(t =>
            {
                // Null for a label on no button. A box compared with null counts as different, so
                // such a label is held against all the pictured buttons.
                var own = t.GetComponentInParent<Button>() is { } mine ? Box(mine.gameObject) : (Rect?)null;
                return buttons.Where(b => !Ancestors(t.transform).Contains(b.transform) && Box(b.gameObject) != own && Cross(Box(t.gameObject), Box(b.gameObject)))
                    .Select(b => $"{t.transform.parent!.name}/{t.name} '{t.text}' under {b.name}");
            });
        None(under);
    }

    [Theory]
    [InlineData(TwinTiles.Social.PopupGiftStrawberry.TemplatePath)]
    [InlineData(TwinTiles.Social.PopupGiftHeart.TemplatePath)]
    public void A_gift_list_row_keeps_its_words_clear_of_its_buttons_and_every_icon_clear_of_the_word_beside_it(string template)
    {
        // The first row stands for the list, and First throws if the template has none.
        var row = Make(template).GetComponentsInChildren<TwinTiles.Social.GiftCellBase>(true).First().gameObject;
        // The friend's, the advert's and the invitation's faces of a row, one shown at a time: in each, no word under a button it is not on.
        Transform Face(Transform t) => Ancestors(t).First(p => p.parent == row.transform);
        // Face climbs to the direct child of the row that holds a part. It throws for the row
        // object itself, so a pictured button placed on the row's root would end the test with an
        // exception.
        var buttons = row.GetComponentsInChildren<Button>(true).Where(b => b.GetComponent<Image>() is { sprite: not null }).ToList();
        var under = Texts(row)
            .SelectMany(t =>
            {
                var own = t.GetComponentInParent<Button>() is { } mine ? Box(mine.gameObject) : (Rect?)null;
                // The faces lie over one another in the template, so a label and a button are
                // compared only when they share a face; without that test hidden faces would be
                // reported.
                return buttons.Where(b => Face(b.transform) == Face(t.transform) && !Ancestors(t.transform).Contains(b.transform) && Box(b.gameObject) != own && Cross(Box(t.gameObject), Box(b.gameObject)))
                    .Select(b => $"{t.transform.parent!.name}/{t.name} under {b.name}");
            });
        None(under);
        // A send button's picture and its word (or the time left) side by side, never one on the other.
        var icons = row.GetComponentsInChildren<Image>(true).Where(i => i.name == "IMG_icon").ToList();
        // With no icon found the check below would run over nothing and pass.
        Assert.NotEmpty(icons);
        // Takes only texts that are direct siblings of the icon; words deeper down or elsewhere in
        // the row are left to the check above.
        None(icons.SelectMany(i => i.transform.parent!.GetComponentsInChildren<Text>(true).Where(t => t.transform.parent == i.transform.parent)
            .Where(t => Cross(Box(i.gameObject), Box(t.gameObject))).Select(t => $"{i.transform.parent!.name}: {i.name} on {t.name}")));
    }

    [Theory]
    [InlineData(PopupPeriSaleOffer.TemplatePath, "ABC_Peri", "TXT_PeriCount")]
    [InlineData(PopupPeriSaleOffer.TemplatePath, "ABC_Peri", "TXT_OriginCount")]
    [InlineData(PopupPeriSaleOffer.TemplatePath, "ABC_Peri", "ITEM_RewardIcon1")]
    [InlineData(PopupPeriSaleOffer.TemplatePath, "IMG_time", "Package2")]
    [InlineData(PopupPeriSaleOffer.TemplatePath, "IMG_time", "Package3")]
    [InlineData(PopupPeriSaleOffer.TemplatePath, "IMG_percent", "Package0")]
    [InlineData(PopupPeriSaleOffer.TemplatePath, "IMG_percent", "Package1")]
    [InlineData(PopupDiscountCouponShop.TemplatePath, "TXT_PeriCount", "DiscountCouponItemInfo4")]
    [InlineData(PopupDiscountCouponShop.TemplatePath, "TXT_PeriCount", "DiscountCouponItemInfo3")]
    [InlineData(PopupDiscountCouponShop.TemplatePath, "ITEM_PeriIcon", "DiscountCouponItemInfo4")]
    [InlineData(PopupTimeEventOffer.TemplatePath, "TXT_price", "TXT_won")]
    public void Two_parts_of_a_popup_stand_apart(string template, string one, string other)
    {
        var popup = Make(template);
        var parts = popup.GetComponentsInChildren<Transform>(true);
        // A name may occur several times in a popup, so the boxes of all its bearers are kept and
        // each is compared with each of the other name's.
        var a = parts.Where(t => t.name == one).Select(t => Box(t.gameObject)).ToList();
        var b = parts.Where(t => t.name == other).Select(t => Box(t.gameObject)).ToList();
        // A renamed or misspelt part would give an empty list and a test that passes without
        // comparing anything.
        Assert.NotEmpty(a);
        Assert.NotEmpty(b);
        None(a.SelectMany(x => b.Where(y => Cross(x, y)).Select(y => $"{one} {x} on {other} {y}")));
    }

    [Fact]
    public void The_roulette_wheel_fills_its_panel_under_its_line()
    {
        var roulette = Make(PopupDailyRoulette.TemplatePath);
        var (panel, line, pointer, wheel) = (Box(roulette, "Background"), Box(roulette, "TXT_Desc"), Box(roulette, "IMG_pointer"), Box(roulette, "IdleAnimator"));
        // Y grows upward, so the pointer's top must lie at or below the bottom of the line of
        // text, with half a unit of slack.
        Assert.True(pointer.yMax <= line.yMin + 0.5f, $"{pointer} over {line}");
        // Being inside is not enough, as a small wheel would be too; the range below therefore
        // limits the gap as well. A wheel 500 high may leave from 0 to 50 units under it.
        Assert.True(Inside(wheel, panel), wheel + " outside " + panel);
        // Measured at the template's opening scale: a tenth of the wheel's height at most stays empty under it.
        Assert.InRange(wheel.yMin - panel.yMin, 0f, wheel.height / 10);
    }

    [Fact]
    public void The_ad_start_buttons_icon_label_and_tag_stand_side_by_side_inside_it()
    {
        var shop = Make(PopupItemShop.TemplatePath);
        var button = Box(shop, "BTN_gameStartAd");
        var (icon, label, tag) = (Box(shop, "ITEM_AdRewardIcon"), Box(shop, "TXT_free"), Box(shop, "IMG_ad"));
        // Reads from left to right: icon, label, tag, each starting no more than half a unit
        // before its neighbour ends.
        Assert.True(icon.xMax <= label.xMin + 0.5f && label.xMax <= tag.xMin + 0.5f, $"{icon} {label} {tag}");
        foreach (var r in new[] { icon, label, tag }) Assert.True(Inside(r, button), r + " outside " + button);
    }

    [Fact]
    public void The_relay_packs_peri_and_its_amount_lie_beside_the_pack_picture_inside_the_inset()
    {
        var offer = Make(PopupOrupackOffer.TemplatePath);
        var (pack, peri, amount, inset) = (Box(offer, "IMG_Pack"), Box(offer, "IMG_Peri"), Box(offer, "TXT_Peri"), Box(offer, "IMG_inset"));
        Assert.False(Cross(amount, pack), $"{amount} on {pack}");
        Assert.False(Cross(peri, pack), $"{peri} on {pack}");
        foreach (var r in new[] { pack, peri, amount }) Assert.True(Inside(r, inset), r + " outside " + inset);
        // The ribbon is held clear of the peri picture alone; nothing here keeps it off the pack
        // or inside the inset.
        Assert.False(Cross(peri, Box(offer, "IMG_sale")), "the sale ribbon lies on the peri");
    }

    [Fact]
    public void No_days_heading_is_covered_by_its_stamp_its_next_mark_or_a_toast_and_the_notice_follows_the_grid()
    {
        var card = Make(PopupAttendance.TemplatePath);
        var toastView = Make(UIIndicator.TemplatePath);
        var toast = TwinTiles.Tests.Window.Pixels.Part(toastView.transform, "OBJ_indicator");
        // Puts the toast straight at GOAL_POS_Y without playing its movement, then steps once
        // before the box is read.
        toast.anchoredPosition = toast.anchoredPosition with { Y = IndicatorManager.GOAL_POS_Y };
        _host.Steps(1);
        var toastBox = Box(toast.gameObject);
        var cells = card.GetComponentsInChildren<UIAttendanceCell>(true);
        // One cell for each day of the week and one more; a missing cell would otherwise escape
        // the loop unnoticed.
        Assert.Equal(AttendanceAssistant.DaysPerWeek + 1, cells.Length);
        foreach (var cell in cells)
        {
            // Headings go by two kinds of name: any that begins with TXT_Title, and exactly
            // TXT_label.
            var headings = Texts(cell.gameObject).Where(t => t.name.StartsWith("TXT_Title", StringComparison.Ordinal) || t.name == "TXT_label").Select(t => Box(t.gameObject)).ToList();
            Assert.NotEmpty(headings);
            foreach (var h in headings)
            {
                // The covers are looked up inside the cell itself, so a stamp is compared with its
                // own day's heading and not with a neighbour's.
                foreach (var cover in new[] { "MotionStamp", "MotionNextReward" })
                    Assert.False(Cross(h, Box(cell.gameObject, cover)), $"{cell.name}: {cover} on its heading");
                Assert.False(Cross(h, toastBox), $"{cell.name}: the toast {toastBox} on its heading {h}");
            }
        }
        float gridBottom = cells.Min(c => Box(c.gameObject).yMin);
        var notice = Box(card, "TXT_Notice");
        // The notice's top must be 0 to 40 units below the lowest cell. With the grid ending at
        // 300, a top at 270 passes (30), while 310 (-10, over the grid) and 250 (50, too far off)
        // fail.
        Assert.InRange(gridBottom - notice.yMax, 0f, 40f);
        Assert.True(Inside(notice, Box(card, "Background")), notice.ToString());
    }
}
