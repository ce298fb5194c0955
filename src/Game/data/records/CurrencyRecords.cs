using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using TwinTiles.Data.Model;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Data.Records;


/// <summary>The account attributes every currency record carries, all as text.</summary>
public abstract class CurrencyAttrRecord : ServerData
{
    [JsonInclude] internal string? _coin; public string? coin => _coin;
    /// <summary>Peri.</summary>
    [JsonInclude] internal string? _cash; public string? cash => _cash;
    [JsonInclude] internal string? _heart; public string? heart => _heart;
    /// <summary>Unix milliseconds of the hearts' last change.</summary>
    [JsonInclude] internal string? _heart_last_changed; public string? heart_last_changed => _heart_last_changed;
    [JsonInclude] internal string? _level; public string? level => _level;
    [JsonInclude] internal string? _exp; public string? exp => _exp;
    [JsonInclude] internal string? _win; public string? win => _win;
    [JsonInclude] internal string? _lose; public string? lose => _lose;
    [JsonInclude] internal string? _tie; public string? tie => _tie;
    [JsonInclude] internal string? _pay_total; public string? pay_total => _pay_total;
    [JsonInclude] internal string? _last_paid; public string? last_paid => _last_paid;
    [JsonInclude] internal string? _updated; public string? updated => _updated;
}

/// <summary>
/// The player's currencies: coins, peri ("cash"), hearts (ocean stamina) and strawberries (tree stamina),
/// with the staminas' last-change times in Unix milliseconds and the purchase count. The four amounts are
/// also kept as whole numbers.
/// </summary>
[RecordKeys("coin cash heart heart_last_changed strawberry strawberry_last_changed level exp win lose tie pay_count pay_total last_paid updated")]
public sealed class VeltisUserAttr : CurrencyAttrRecord
{
    /// <summary>The currencies, in the order the change tracker visits them.</summary>
    public enum MoneyType
    {
        Coin = 0,
        Cash = 1,
        Heart = 2,
        Berry = 3,
    }

    public const string COIN = "coin";
    public const string CASH = "cash";
    public const string HEART = "heart";
    public const string BERRY = "strawberry";

    private static readonly string[] AmountKeys = { COIN, CASH, HEART, BERRY };

    [JsonInclude] internal string? _strawberry; public string? strawberry => _strawberry;
    [JsonInclude] internal string? _strawberry_last_changed; public string? strawberry_last_changed => _strawberry_last_changed;
    [JsonInclude] internal string? _pay_count; public string? pay_count => _pay_count;

    /// <summary>The amounts by <see cref="MoneyType"/>.</summary>
    private readonly int[] _amounts = new int[4];

    protected override void DecodeAddtional(JsonObject inJsonClass)
    {
        for (int i = 0; i < AmountKeys.Length; i++)
            if (inJsonClass.TryGetPropertyValue(AmountKeys[i], out var node)) _amounts[i] = RecordJson.Int(node);
    }

    public int GetCoin() => _amounts[(int)MoneyType.Coin];
    public int GetCash() => _amounts[(int)MoneyType.Cash];
    public int GetHeart() => _amounts[(int)MoneyType.Heart];
    public int GetBerry() => _amounts[(int)MoneyType.Berry];

    public int GetMoney(MoneyType type)
    {
        if ((uint)type < (uint)_amounts.Length) return _amounts[(int)type];
        QelDebug.LogWarning(string.Format("[VeltisUserAttr.GetMoney] Invalid type. {0}", type));
        return 0;
    }

    /// <summary>Lowers the shown peri locally; the "cash" text keeps the server's value until the next reply.</summary>
    public void SetCash(int value) => _amounts[(int)MoneyType.Cash] = value;

    /// <summary>The last-change time text of a stamina (Unix milliseconds).</summary>
    public string? GetWhenMoneyChanged(MoneyType type)
    {
        switch (type)
        {
            case MoneyType.Heart: return heart_last_changed;
            case MoneyType.Berry: return _strawberry_last_changed;
            default:
                QelDebug.LogWarning(string.Format("[VeltisUserAttr.GetWhenMoneyChanged] Sorry, but not support yet. type:{0}", type));
                return string.Empty;
        }
    }

    public void AddPayCount() => _pay_count = (QelGsExtension.ToInt(_pay_count) + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>True when "pay_count" is present and reads strictly as 0; a text that is no number is not a first purchase.</summary>
    public bool IsFirstPurchase() =>
        _pay_count != null && int.TryParse(_pay_count, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n == 0;

    public bool IsHeartFull() => GetHeart() >= Statics.Statics.Instance.systems.Get("heart_max", 5);
    public bool IsHeartLack() => GetHeart() < 1;
    public bool IsBerryFull() => GetBerry() >= Statics.Statics.Instance.systems.Get("strawberry_max", 5);
    public bool IsBerryLack() => GetBerry() < 1;

    // ---- the change tracker ----

    private static MoneyChangeTracker Tracker => WorldState.GetOrAdd(static () => new MoneyChangeTracker());

    /// <summary>Re-reads the amounts from the model's record and follows every reply that carries the currencies.</summary>
    public static void StartMoneyChangeTracker()
    {
        StopMoneyChangeTracker();
        Tracker.Init();
        ServerModel.Instance.AddEventListener(Tracker, EEventListenerKey.veltis_user_attr);
    }

    public static void StopMoneyChangeTracker() => ServerModel.Instance.RemoveEventListener(Tracker, EEventListenerKey.veltis_user_attr);

    /// <summary>The last change of the currency (new minus old); 0 before the tracker first started.</summary>
    public static int GetMoneyDiff(MoneyType type) => Tracker.GetMoneyDiff(type);

    public static UIEvent GetOnMoneyChangeEvent(MoneyType type) => Tracker.GetOnMoneyChangeEvent(type);

    /// <summary>
    /// Compares the amounts of each new currency record with the last ones seen, raises one event per changed
    /// currency and feeds coin gains to the coin-collecting missions.
    /// </summary>
    public sealed class MoneyChangeTracker : IServerModelListener
    {
        private readonly ColorLog _cl = new("MoneyTracker", "FF8811") { Active = false };
        private List<int>? _oldValues;
        private List<int>? _curValues;
        private readonly UIEvent[] _onChangeEvents = { new(), new(), new(), new() };

        public void Init()
        {
            Release();
            _cl.Verbose("Init");
            _oldValues = new List<int>();
            _curValues = new List<int>();
            var attr = ServerModel.Instance.veltis_user_attr;
            foreach (var type in Enum.GetValues<MoneyType>())
            {
                int amount = attr.GetMoney(type);
                _oldValues.Add(amount);
                _curValues.Add(amount);
                _cl.VerboseFormat("[OnMoneyInit] {0} : {1}", type, amount);
            }
        }

        public void Release()
        {
            _cl.Verbose("Release");
            _oldValues?.Clear();
            _curValues?.Clear();
        }

        public void ReceiveEvent(EEventListenerKey key)
        {
            if (key != EEventListenerKey.veltis_user_attr || _oldValues == null || _curValues == null) return;
            var attr = ServerModel.Instance.veltis_user_attr;
            foreach (var type in Enum.GetValues<MoneyType>())
            {
                int i = (int)type;
                if (i >= _curValues.Count) break;
                int amount = attr.GetMoney(type);
                if (amount == _curValues[i]) continue;
                _oldValues[i] = _curValues[i];
                _curValues[i] = amount;
                int diff = amount - _oldValues[i];
                if (diff > 0 && type == MoneyType.Coin) ReportCoinGain(diff);
                _onChangeEvents[i].Invoke();
                _cl.VerboseFormat("[OnMoneyChanged] {0} : {1} → {2} ({3})", type, _oldValues[i], amount, diff);
            }
        }

        private static void ReportCoinGain(int diff)
        {
            TriggerManager.Instance.UpdateAction(TriggerActionType.COLLECT_COIN, diff, null);
            var batches = new JsonArray();
            _MissionBaseManager.GetUpdateBatches(batches);
            if (batches.Count > 0) ModelServer.Current.batch(null, batches);
        }

        public int GetMoneyDiff(MoneyType type)
        {
            int i = (int)type;
            if (_curValues == null || _oldValues == null || i < 0 || i >= _curValues.Count) return 0;
            return _curValues[i] - _oldValues[i];
        }

        public UIEvent GetOnMoneyChangeEvent(MoneyType type) => _onChangeEvents[(int)type];
    }
}

/// <summary>The currencies as "user_attr" carries them; the game reads them from <see cref="VeltisUserAttr"/> only.</summary>
[RecordKeys("coin cash heart heart_last_changed level exp win lose tie pay_count pay_total last_paid updated star tz")]
public sealed class UserAttr : CurrencyAttrRecord
{
    [JsonInclude] internal string? _pay_count; public string? pay_count => _pay_count;
    [JsonInclude] internal string? _star; public string? star => _star;
    [JsonInclude] internal string? _tz; public string? tz => _tz;
}
