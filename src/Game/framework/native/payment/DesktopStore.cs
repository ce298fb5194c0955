using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TwinTiles.GameServer;

namespace TwinTiles.Framework.Native.Payment;

/// <summary>One product of the desktop store: a row of the payment sheet.</summary>
public sealed class DesktopStoreProduct
{
    public int id;
    public string market = string.Empty;
    public string market_item_id = string.Empty;
    public int standard_id;
    public string name = string.Empty;
    public int count;
    public int count_bonus;
    public int price;
}

/// <summary>
/// The desktop store's products: the payment sheet's rows of the store's market. The sheet is read
/// from statics/payment when the game ships it, else from the small catalogue in settings.
/// </summary>
public sealed class DesktopStoreCatalogue
{
    public static readonly string[] Sources = { "statics/payment", "settings/desktop_store_catalogue" };

    private sealed class Sheet
    {
        public List<DesktopStoreProduct> data = new();
    }

    public IReadOnlyList<DesktopStoreProduct> Products { get; }

    public DesktopStoreCatalogue(IEnumerable<DesktopStoreProduct> products) => Products = products.ToArray();

    public static DesktopStoreCatalogue Load(string market)
    {
        foreach (var source in Sources)
        {
            var asset = Resources.Load<TextAsset>(source);
            if (asset == null) continue;
            try
            {
                var sheet = JsonSerializer.Deserialize<Sheet>(asset.text, ResourceRegistry.JsonOptions);
                var rows = (sheet?.data ?? new()).Where(p => p != null && p.market == market).ToArray();
                if (rows.Length > 0) return new DesktopStoreCatalogue(rows);
            }
            catch (JsonException e)
            {
                Debug.LogWarning($"[PAYMENT] store catalogue '{source}' unreadable, skipped: {e.Message}");
            }
        }
        return new DesktopStoreCatalogue(Array.Empty<DesktopStoreProduct>());
    }

    private static readonly string[] DeploySegments = { "dev", "dev_stable", "stage", "service" };

    /// <summary>The product of a store id, also in the per-deploy form (a.b.dev.c for a.b.c).</summary>
    public DesktopStoreProduct? Find(string? itemId)
    {
        if (string.IsNullOrEmpty(itemId)) return null;
        var exact = Products.FirstOrDefault(p => p.market_item_id == itemId);
        if (exact != null) return exact;
        var parts = itemId.Split('.');
        if (parts.Length < 3 || !DeploySegments.Contains(parts[^2])) return null;
        var plain = string.Join('.', parts[..^2].Append(parts[^1]));
        return Products.FirstOrDefault(p => p.market_item_id == plain);
    }
}

/// <summary>A purchase the desktop store took; "purchased" until the game clears it.</summary>
public sealed class DesktopStoreOrder
{
    public string orderId = string.Empty;
    public string productId = string.Empty;
    public string itemType = string.Empty;
    public string extraData = string.Empty;
    public long purchaseTime;
    public string state = PendingState;

    public const string PendingState = "pending";
    public const string PurchasedState = "purchased";
}

/// <summary>
/// The order history of the desktop store in one file, so unfinished purchases survive a restart.
/// Written atomically; a damaged file is set aside (never deleted) and the history starts empty.
/// </summary>
public sealed class DesktopStoreOrders
{
    private sealed class FileForm
    {
        public List<DesktopStoreOrder> orders = new();
    }

    private readonly string _path;
    private readonly List<DesktopStoreOrder> _orders = new();

    public DesktopStoreOrders(string path)
    {
        _path = path;
        Load();
    }

    public static string DefaultPath => Path.Combine(Application.persistentDataPath, "desktop_store", "orders.json");

    public IReadOnlyList<DesktopStoreOrder> All => _orders;
    public IEnumerable<DesktopStoreOrder> Unfinished => _orders.Where(o => o.state == DesktopStoreOrder.PurchasedState);
    public DesktopStoreOrder? Pending => _orders.FirstOrDefault(o => o.state == DesktopStoreOrder.PendingState);

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var form = JsonSerializer.Deserialize<FileForm>(File.ReadAllText(_path), ResourceRegistry.JsonOptions) ?? new FileForm();
            // An order still pending was never paid: the window closed while its dialog was open.
            int dropped = form.orders.RemoveAll(o => o == null || o.state != DesktopStoreOrder.PurchasedState || string.IsNullOrEmpty(o.orderId));
            _orders.AddRange(form.orders);
            if (dropped > 0) Debug.Log($"[PAYMENT] {dropped} purchase(s) left open at the last exit were never paid and are dropped.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = _path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Debug.LogWarning($"[PAYMENT] order history unreadable ({e.GetType().Name}); kept aside as {Path.GetFileName(aside)}.");
            try { File.Move(_path, aside); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void Save()
    {
        var text = JsonSerializer.Serialize(new FileForm { orders = _orders.ToList() }, new JsonSerializerOptions(ResourceRegistry.JsonOptions) { WriteIndented = true });
        AtomicFile.WriteAllText(_path, text);
    }

    public DesktopStoreOrder Open(string productId, string itemType, string extraData, long now)
    {
        var order = new DesktopStoreOrder
        {
            orderId = "DESKTOP." + Guid.NewGuid().ToString("N")[..20].ToUpperInvariant(),
            productId = productId,
            itemType = itemType,
            extraData = extraData,
            purchaseTime = now,
        };
        _orders.Add(order);
        Save();
        return order;
    }

    public void MarkPurchased(DesktopStoreOrder order)
    {
        order.state = DesktopStoreOrder.PurchasedState;
        Save();
    }

    public void Remove(DesktopStoreOrder order)
    {
        _orders.Remove(order);
        Save();
    }

    public bool Clear(string orderId)
    {
        bool removed = _orders.RemoveAll(o => o.orderId == orderId && o.state == DesktopStoreOrder.PurchasedState) > 0;
        if (removed) Save();
        return removed;
    }

    public void ClearAll()
    {
        _orders.RemoveAll(o => o.state == DesktopStoreOrder.PurchasedState);
        Save();
    }

    /// <summary>
    /// The purchase as the payment service reads it: the receipt ("purchaseData", JSON text) also as "signedData",
    /// with the store's signature of that text, which the game server checks.
    /// </summary>
    public static JsonObject PurchaseInfo(DesktopStoreOrder o, ReceiptSigner receipts)
    {
        var receipt = new JsonObject
        {
            ["orderId"] = o.orderId,
            ["productId"] = o.productId,
            ["purchaseTime"] = o.purchaseTime,
            ["purchaseState"] = 0,
            ["developerPayload"] = o.extraData,
        }.ToText();
        return new JsonObject
        {
            [PaymentStringKeys.Params.orderId] = o.orderId,
            [PaymentStringKeys.Params.productId] = o.productId,
            [PaymentStringKeys.Params.itemType] = o.itemType,
            [PaymentStringKeys.Params.developerPayload] = o.extraData,
            ["purchaseTime"] = o.purchaseTime.ToString(CultureInfo.InvariantCulture),
            [PaymentStringKeys.Params.purchaseData] = receipt,
            [PaymentStringKeys.Params.signedData] = receipt,
            [PaymentStringKeys.Params.signature] = receipts.Sign(receipt),
        };
    }
}
