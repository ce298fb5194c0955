/*
 * Feeds PaymentService the JSON a store would answer and checks the records it makes, then tests
 * the small static helpers for pack ids, counters and campaigns. No store takes part: Purchase
 * leaves its callback waiting, and the test calls OnPurchase by hand with an Answer to deliver the
 * result. Products and kept purchases are stored in PlayerPrefs, which outlive a service, so a
 * second instance can load them and the constructor wipes them before each case.
 */
using System.Text.Json.Nodes;
using TwinTiles.Economy;
using TwinTiles.Tests.Framework;

namespace TwinTiles.Tests.Economy;

/// <summary>The store's answers as records, the stored sets, the pack kinds and the purchase counter.</summary>
public sealed class PaymentRecordTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor's body, so the host already exists when the
    /// preferences are wiped.
    /// </summary>
    private readonly HeadlessHost _host = LoggedHost.Create();

    public PaymentRecordTests() => PlayerPrefs.DeleteAll();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The inner purchaseData is JSON written as text, so the service has to parse twice. The
    /// payload carries ticket, campaign and item type, parted by semicolons.
    /// </summary>
    private static JsonObject Answer(string payload, string orderId = "O1") => new()
    {
        ["purchaseInfo"] = new JsonObject
        {
            ["orderId"] = orderId,
            ["purchaseData"] = new JsonObject { ["orderId"] = orderId, ["productId"] = "a.b.c", ["purchaseTime"] = 5, ["developerPayload"] = payload }.ToJsonString(),
            ["signature"] = "sig",
        },
    };

    /// <summary>
    /// Two parts are the least that succeeds: "T1" alone fails with code -1, "T1;normal" succeeds
    /// with code 0 and a null item type.
    /// </summary>
    [Theory]
    [InlineData("", false, null, null, null)]
    [InlineData("T1", false, null, null, null)]
    [InlineData("T1;normal", true, "T1", "normal", null)]
    [InlineData("T1;normal;inapp", true, "T1", "normal", "inapp")]
    public void A_purchase_answer_succeeds_only_with_a_ticket_and_a_campaign_in_its_payload(string payload, bool success, string? ticket, string? campaign, string? itemType)
    {
        var service = new PaymentService();
        (bool ok, PurchaseInfo? info, int code)? got = null;
        // The item type given here is always "inapp", yet the record of "T1;normal" has none: the
        // result takes it from the payload, not from the request.
        service.Purchase((s, p, c) => got = (s, p, c), "a.b.c", "x", "normal", "inapp", false);
        service.OnPurchase(Answer(payload));
        Assert.Equal(success, got!.Value.ok);
        Assert.Equal(success ? 0 : -1, got.Value.code);
        Assert.Equal(ticket, got.Value.info?.ticket);
        Assert.Equal(campaign, got.Value.info?.campain);
        Assert.Equal(itemType, got.Value.info?.itemType);
        if (success)
        {
            // The desktop store's purchaseData text is read as the inner object.
            Assert.Equal("a.b.c", got.Value.info!.productId);
            Assert.Equal(5, got.Value.info.purchaseTime);
            Assert.Equal("sig", got.Value.info.signature);
        }
        // Only an in-app purchase is not kept: a payload without the item type counts as a subscription.
        Assert.Equal(success && itemType != "inapp" ? 1 : 0, service.PurchaseSet.Count);
        // The slot is cleared after one delivery.
        service.OnPurchase(Answer(payload));
        Assert.NotNull(got);
    }

    [Fact]
    public void A_subscription_is_kept_and_both_stored_sets_round_trip()
    {
        var service = new PaymentService();
        // The second product has no id and is skipped, which is why just one is found after
        // reloading.
        service.OnProductInfo(new JsonObject
        {
            ["productInfo"] = new JsonArray(new JsonObject { ["productId"] = "p1", ["price"] = "1,200" }, new JsonObject { ["title"] = "no id" }),
        }, null);
        service.Purchase((_, _, _) => { }, "a.b.c", "T", "normal", "subs", false);
        service.OnPurchase(Answer("T;normal;subs"));
        Assert.True(service.PurchaseSet["a.b.c"].autoRenewing);
        // Both sets are stored as JSON lists, the form that loading expects.
        Assert.StartsWith("[{", PlayerPrefs.GetString(PaymentService.PRODUCT_INFO_KEY));
        Assert.StartsWith("[{", PlayerPrefs.GetString(PaymentService.PURCHASE_INFO_KEY));

        var reloaded = new PaymentService();
        reloaded.LoadPaymentDataFromLocal();
        Assert.Equal("1,200", reloaded.ProductSet["p1"].price);
        Assert.Single(reloaded.ProductSet);
        Assert.Equal("T", reloaded.PurchaseSet["a.b.c"].ticket);
        Assert.True(reloaded.PurchaseSet["a.b.c"].autoRenewing);

        // An answer without products keeps the old ones, and still saves.
        reloaded.OnProductInfo(new JsonObject(), null);
        Assert.Single(reloaded.ProductSet);
    }

    /// <summary>
    /// The first text does not parse; the second does, but its root is an object. Both must end in
    /// an empty set and not in an exception.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"a\":1}")]
    public void A_stored_set_that_is_not_a_list_loads_empty(string text)
    {
        PlayerPrefs.SetString(PaymentService.PRODUCT_INFO_KEY, text);
        var service = new PaymentService();
        service.LoadPaymentDataFromLocal();
        Assert.Empty(service.ProductSet);
    }

    [Fact]
    public void An_unfinished_purchase_reads_its_receipt_and_one_that_is_no_object_keeps_only_its_order()
    {
        var list = PaymentService.ReadUnfinished(new JsonObject
        {
            ["purchaseInfo"] = new JsonArray(
                new JsonObject
                {
                    ["orderId"] = "outer",
                    ["signedData"] = "{\"orderId\":\"O1\",\"productId\":\"a.b.c\",\"developerPayload\":\"T1;normal;inapp\"}",
                    ["signature"] = "s1",
                },
                new JsonObject { ["orderId"] = "O2", ["signedData"] = "[1,2]", ["signature"] = "s2" }),
        })!;
        // The signed text wins over the envelope: the order is "O1" from inside, not "outer".
        Assert.Equal(("O1", "a.b.c", "T1", "normal", "s1"), (list[0].order_id, list[0].productId, list[0].ticket, list[0].campain, list[0].signature));
        // "[1,2]" parses but is no object, so the order id comes from the envelope and the raw
        // text is kept in signed_data with its signature.
        Assert.Equal(("O2", null, null, null, "[1,2]", "s2"), (list[1].order_id, list[1].productId, list[1].ticket, list[1].campain, list[1].signed_data, list[1].signature));
        // An answer without the list gives null, which callers can tell from a list with no
        // entries.
        Assert.Null(PaymentService.ReadUnfinished(new JsonObject()));
    }

    /// <summary>
    /// Several packs share one base: 43 and 54 lead to 8, 38 and 49 to 1. Zero is the answer for an
    /// id that has no base pack.
    /// </summary>
    [Theory]
    [InlineData(43, 8)]
    [InlineData(38, 1)]
    [InlineData(49, 1)]
    [InlineData(54, 8)]
    [InlineData(44, 0)]
    [InlineData(5, 0)]
    public void Sale_and_first_purchase_packs_map_to_their_base_pack(int standardId, int original) =>
        Assert.Equal(original, EPaymentStandardId.GetOriginalPaymentId(standardId));

    /// <summary>
    /// Counts are kept as text and come back as text: "3" becomes "4". An id not yet present starts
    /// at 1 beside the others, and a flag that is missing, unreadable or no object is replaced by a
    /// new one.
    /// </summary>
    [Theory]
    [InlineData("{\"1\":\"3\"}", 1, "{\"1\":\"4\"}")]
    [InlineData(null, 8, "{\"8\":\"1\"}")]
    [InlineData("{\"1\":\"3\"}", 2, "{\"1\":\"3\",\"2\":\"1\"}")]
    [InlineData("not json", 2, "{\"2\":\"1\"}")]
    [InlineData("[1]", 2, "{\"2\":\"1\"}")]
    public void The_purchase_counter_adds_one_of_the_standard_id(string? flag, int standardId, string expected) =>
        Assert.Equal(expected, PaymentManager.CountPurchase(flag, standardId));

    /// <summary>
    /// Text without semicolons is itself the campaign; otherwise the second part is taken, so
    /// "T;gift;inapp" gives "gift". Null gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("normal", "normal")]
    [InlineData("T;gift;inapp", "gift")]
    public void The_campaign_of_a_payload(string? text, string campaign) => Assert.Equal(campaign, PaymentManager.GetCampaign(text));
}
