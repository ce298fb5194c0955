/*
 * Builds the JSON text of one request to the billing plugin. getParamString makes a new object on
 * each call: MakeParams puts in the action and the test mode, AddParams lets a subclass add its
 * own fields, and the result is serialised. Each subclass fixes its action in its constructor and
 * holds its arguments in readonly fields until the text is asked for.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Native.Payment;

namespace TwinTiles.Economy;

/// <summary>One request to the billing plugin; the base serves the actions without parameters.</summary>
public class PaymentCall
{
    /// <summary>
    /// Letters outside ASCII are written as themselves, not as numeric escapes; quotes, angle
    /// brackets and ampersands are still escaped.
    /// </summary>
    private static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    protected readonly PaymentAction _action;
    public readonly bool isSandbox;

    public PaymentCall(PaymentAction inAction, bool inIsSandbox)
    {
        _action = inAction;
        isSandbox = inIsSandbox;
    }

    public PaymentAction getAction() => _action;

    /// <summary>
    /// The test flag travels as the text "1" or "0", not as a JSON boolean.
    /// </summary>
    protected JsonObject MakeParams() => new()
    {
        [PaymentStringKeys.Params.action] = _action.ToString(),
        [PaymentStringKeys.Params.testMode] = isSandbox ? "1" : "0",
    };

    /// <summary>
    /// Runs after the common keys are set, so an override that reuses one of them replaces its
    /// value.
    /// </summary>
    protected virtual void AddParams(JsonObject data) { }

    public virtual string getParamString()
    {
        var data = MakeParams();
        AddParams(data);
        return data.ToJsonString(Compact);
    }
}

/// <summary>Forgets one order; always outside test mode.</summary>
public sealed class PaymentCallClearHistroy : PaymentCall
{
    private readonly string _orderId;
    public PaymentCallClearHistroy(string inOrderId) : base(PaymentAction.CLEAR_HISTORY, false) => _orderId = inOrderId;
    protected override void AddParams(JsonObject data) => data[PaymentStringKeys.Params.orderId] = _orderId;
}

public sealed class PaymentCallProduntInfo : PaymentCall
{
    private readonly List<string>? _itemIds, _subsIds;

    public PaymentCallProduntInfo(List<string>? inItemIds, List<string>? inSubsIds, bool inTestMode) : base(PaymentAction.GET_PRODUCT_INFO, inTestMode)
    {
        _itemIds = inItemIds;
        _subsIds = inSubsIds;
    }

    protected override void AddParams(JsonObject data)
    {
        // A null list leaves its key out, while an empty one is sent as [].
        if (_itemIds != null) data[PaymentStringKeys.Params.itemIds] = new JsonArray(_itemIds.Select(i => (JsonNode?)i).ToArray());
        if (_subsIds != null) data[PaymentStringKeys.Params.subsIds] = new JsonArray(_subsIds.Select(i => (JsonNode?)i).ToArray());
    }
}

public sealed class PaymentCallPurchase : PaymentCall
{
    private readonly string _itemId, _itemType, _extraData;

    public PaymentCallPurchase(string inItemId, string inItemType, string inExtraData, bool inTestMode) : base(PaymentAction.PURCHASE, inTestMode)
    {
        _itemId = inItemId;
        _itemType = inItemType;
        _extraData = inExtraData;
    }

    /// <summary>
    /// Unlike the product query, this writes its three keys whatever their values.
    /// </summary>
    protected override void AddParams(JsonObject data)
    {
        data[PaymentStringKeys.Params.itemId] = _itemId;
        data[PaymentStringKeys.Params.itemType] = _itemType;
        data[PaymentStringKeys.Params.extraData] = _extraData;
    }
}
