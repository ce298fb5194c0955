using System.Globalization;
using System.Text.Json.Nodes;
using R3;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Server;

namespace TwinTiles.Events.Core;
using Server = TwinTiles.Server.Server;

/// <summary>
/// Rainbow time: while it runs, every clear of the player's top stage raises a streak level (up to the item list's
/// length) and the first level-many items of the list are free at each start; any other end of a stage sets it back
/// to 0. The level lives in the user flag <c>RBT</c> {"en": season, "level", "p": "1" while a stage is under way}.
/// </summary>
public sealed class RainbowTimeManager : UnlimitedEvent
{
    public const string UF_LEVEL = "level";
    public const string UF_SEASON = "en";
    public const string UF_FORCE_EXIT = "p";
    public const int BannerId = EEventId.RAINBOW_TIME;

    public List<int>? ItemList { get; private set; }
    public int PrevMyLevel { get; private set; }
    public int MyLevel { get; private set; }

    private readonly int[] _adGroups = { -1, -1, -1, -1 };
    private int _id;
    private bool _isShowEndPopup = true;
    private IDisposable? _stateUpdater;
    private IDisposable? _updater;

    public override int eventId => EEventId.RAINBOW_TIME;

    private string _userflag => nameof(UserFlag.EFlagKey.RBT);
    private string Season => GetEventSeason().ToString(CultureInfo.InvariantCulture);

    public override void Initialize()
    {
        base.Initialize();
        _isShowEndPopup = true;
        CheckStatics();
        CheckUserFlag();
        _updater?.Dispose();
        _updater = ObserverInt?.Where(v => v < 1).Take(1).Subscribe(_ => { });
        _id = Statics.Instance.game_event.Find(r => r.event_id == EEventId.RAINBOW_TIME)?.id ?? 0;
        _stateUpdater?.Dispose();
        _stateUpdater = MessageBroker.Default.Receive<GameEventStateMessage>().Subscribe(this, static (m, r) => r.OnEventState(m));
        StageEndEvents.Register(StageEndEvents.Order.RainbowTime, StageEnd.Instance);
    }

    private void OnEventState(GameEventStateMessage m)
    {
        if (m.id != _id) return;
        if (m.currentState == GameEvent.EState.AFTER_FINISHING) _isShowEndPopup = false;
        RefreshBannerIcon(null);
    }

    public void CheckStatics()
    {
        CheckItemList();
        CheckAdStatics();
    }

    /// <summary>The picture of a free item: the shop's own for its items, else the common reward icon.</summary>
    public static string ItemIcon(int subId) =>
        Economy.PopupItemShopHelp.ShopIcon(subId) ?? Lobby.UI.RewardCell.IconOf(new ItemIdsData(1, ItemIdsData.EItemType.ITEM, subId));

    public void CheckItemList()
    {
        var rows = Statics.Instance.rainbow_time.data.OrderBy(r => r.order).ToList();
        if (rows.Count == 0) return;
        ItemList = rows.Select(r => new ItemIdsData(r.item_id).item_subId).ToList();
    }

    public void CheckAdStatics()
    {
        var rows = Statics.Instance.advertise_reward.data.Where(r => r.type == (int)Offers.AdvertiseController.AD_Placement.RAINBOW_TIME && r.tier == 0)
            .OrderBy(r => r.group).ToList();
        if (rows.Count != _adGroups.Length) return;
        for (int i = 0; i < rows.Count; i++) _adGroups[i] = rows[i].group;
    }

    /// <summary>The level of the flag when it belongs to this season and its last stage ended; 0 otherwise.</summary>
    public void CheckUserFlag()
    {
        if (ItemList is not { Count: > 0 }) CheckStatics();
        MyLevel = 0;
        var flag = ParseFlag();
        if (flag == null || !flag.ContainsKey(UF_FORCE_EXIT) || !flag.ContainsKey(UF_SEASON) || !flag.ContainsKey(UF_LEVEL)) return;
        if (Number(flag[UF_FORCE_EXIT]) != 0 || Number(flag[UF_SEASON]) != GetEventSeason()) return;
        MyLevel = Number(flag[UF_LEVEL]);
    }

    private JsonObject? ParseFlag()
    {
        var text = UserFlag.GetFlag(UserFlag.EFlagKey.RBT)?.value;
        if (QelGsExtension.IsNullOrEmpty(text)) return null;
        try { return JsonNode.Parse(text!) as JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    // The document model reads an unreadable value as 0.
    private static int Number(JsonNode? node) => node switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => QelGsExtension.ToInt(s),
        JsonValue v when v.TryGetValue<int>(out var i) => i,
        _ => 0,
    };

    /// <summary>The flag's text as the document model writes it: "{" members "key": "value" joined by ", " "}".</summary>
    public static string FlagText(JsonObject o)
    {
        var sb = new System.Text.StringBuilder("{");
        bool first = true;
        foreach (var (k, v) in o)
        {
            if (!first) sb.Append(", ");
            first = false;
            var value = v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v?.ToJsonString() ?? string.Empty;
            sb.Append('"').Append(k).Append("\":\"").Append(value).Append('"');
        }
        return sb.Append('}').ToString();
    }

    public bool CheckFreeItemAvailable(int inSubId)
    {
        if (!IsRunning || ItemList == null) return false;
        MyLevel = Math.Min(MyLevel, ItemList.Count);
        for (int i = 0; i < MyLevel; i++)
            if (ItemList[i] == inSubId) return true;
        return false;
    }

    public int UpdateMyLevel()
    {
        if (ItemList != null && ItemList.Count >= MyLevel + 1) MyLevel++;
        return MyLevel;
    }

    public void ResetMyLevel() => MyLevel = 0;

    /// <summary>The stage start's record: the level kept aside, "p" set to "1" (a flag of another season starts at level 0).</summary>
    public void TriggerForceExitApp(JsonArray inBatch)
    {
        PrevMyLevel = MyLevel;
        var flag = ParseFlag();
        if (flag != null)
        {
            if (flag.ContainsKey(UF_SEASON) && Number(flag[UF_SEASON]) != GetEventSeason()) flag[UF_LEVEL] = "0";
            flag[UF_SEASON] = Season;
            flag[UF_FORCE_EXIT] = "1";
        }
        else flag = new JsonObject { [UF_SEASON] = Season, [UF_LEVEL] = MyLevel.ToString(CultureInfo.InvariantCulture), [UF_FORCE_EXIT] = "1" };
        if (Server.Instance.userflag_update(null, _userflag, FlagText(flag), true) is { } b) inBatch.Add(b.PublishToJsonClass());
    }

    // The end-of-stage batch asks the registry's manager of the moment, never one a return to the title disposed.
    private sealed class StageEnd : StageEndEvents.IUpdater
    {
        public static readonly StageEnd Instance = new();
        public void Append(StageEndContext context, JsonArray batch) => GameEventManager.Get<RainbowTimeManager>().AppendStageEnd(context, batch);
    }

    /// <summary>The stage end's record while the event runs: the level after the play, "p" back to "0".</summary>
    public void AppendStageEnd(StageEndContext context, JsonArray batch)
    {
        if (!IsRunning) return;
        if (context.Result == EGameResult.Success) { if (context.TopClear) UpdateMyLevel(); }
        else ResetMyLevel();
        var flag = new JsonObject { [UF_SEASON] = Season, [UF_LEVEL] = MyLevel.ToString(CultureInfo.InvariantCulture), [UF_FORCE_EXIT] = "0" };
        if (Server.Instance.userflag_update(null, _userflag, FlagText(flag), true) is { } b) batch.Add(b.PublishToJsonClass());
    }

    /// <summary>The advertisement group of the level reached; -1 at level 0.</summary>
    public int GetAdGroup()
    {
        MyLevel = Math.Clamp(MyLevel, 0, _adGroups.Length);
        return MyLevel == 0 ? -1 : _adGroups[MyLevel - 1];
    }

    /// <summary>The badge frame of an item: 6 gives 1, 7 gives 3, 8 gives 2, any other 0.</summary>
    public static int GetIndexRainbowItem(int subId) => subId switch { 6 => 1, 7 => 3, 8 => 2, _ => 0 };

    public void RefreshBannerIcon(Action? inCallback)
    {
        if (IsRunning)
        {
            AddSlideUI();
            inCallback?.Invoke();
            return;
        }
        RemoveSlideUI();
        TryShowFinishPopup(inCallback);
    }

    public void AddSlideUI() => MainUIController.Instance?.AddEvent(BannerId, () => PopupManager.Instance.Show<PopupRainbowTimeMain>(p => p.SetInfo(MyLevel)));

    public void RemoveSlideUI() => MainUIController.Instance?.RemoveEvent(BannerId);

    public void TryShowFinishPopup(Action? inCallback)
    {
        if (IsRunning || QelSceneManager.Instance?.CurrSceneType != ESceneType.MainScene)
        {
            inCallback?.Invoke();
            return;
        }
        if (PopupManager.Instance.GetPopup(typeof(PopupRainbowTimeMain)) is { } open) open.Close(true, false, false);
        RemoveSlideUI();
        if (_isShowEndPopup)
        {
            inCallback?.Invoke();
            return;
        }
        SimplePopup.Alert(ProjectExtension.Locale("RBT_END"), _ => _isShowEndPopup = true, inCallback);
    }

    public bool IsShowEndPopup => _isShowEndPopup;

    public override void Clear()
    {
        base.Clear();
        _stateUpdater?.Dispose();
        _stateUpdater = null;
        _updater?.Dispose();
        _updater = null;
    }

    /// <summary>Tools and tests: the level as a play would have left it.</summary>
    public void SetLevelForTest(int level, int prev)
    {
        MyLevel = level;
        PrevMyLevel = prev;
    }

    /// <summary>Tools and tests: the item list as the sheet would give it.</summary>
    public void SetItemListForTest(List<int>? items) => ItemList = items;
}
