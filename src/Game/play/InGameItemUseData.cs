/*
 * Counts how often the player used each in-play item and holds those counts until the server has
 * accepted them. Each use goes through Add, which raises the count, stores the ledger and tells
 * the trigger manager. SendUseItemToServer posts a snapshot of the counts and, when the answer is
 * positive, subtracts just that snapshot and rewrites or clears the stored copy. The stored copy
 * is keyed by user, so a ledger belongs to the user it was loaded for. A small daily-count record
 * bound to its own flag sits alongside.
 */
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Play;
using Server = TwinTiles.Server.Server;

/// <summary>Free forks of the day offered by the give-up popup.</summary>
public sealed class FreeForkDailyCount : DailyCountRecord
{
    public const string FLAG = "FREE_FORK_DAILY_COUNT";

    public static FreeForkDailyCount Bind(JsonObject? json, bool syncForce) => Bind<FreeForkDailyCount>(json, syncForce, FLAG);
}

/// <summary>
/// Item uses not yet reported to the server, kept in the stored preferences so that uses made before a crash are
/// reported later. A report takes off what it sent once it is answered, so uses made meanwhile stay for the next one.
/// </summary>
public sealed class InGameItemUseData
{
    public const string _FORMAT_LOCAL_CACHE_KEY = "item_use_data_{0}";

    public sealed class Data
    {
        public int forkUseCount;
        public int hintUseCount;
        public int shuffleUseCount;
        public int bombUseCount;
    }

    private readonly Data _data = new();
    /// <summary>
    /// True from just before a request until its answer; it keeps the same counts from being sent
    /// twice.
    /// </summary>
    private bool _sending;

    public int ForkUseCount => _data.forkUseCount;
    public int HintUseCount => _data.hintUseCount;
    public int ShuffleUseCount => _data.shuffleUseCount;
    public int BombUseCount => _data.bombUseCount;
    public bool HasUsedCount => _data.forkUseCount > 0 || _data.hintUseCount > 0 || _data.shuffleUseCount > 0 || _data.bombUseCount > 0;

    /// <summary>
    /// Built anew on each access, so loading, saving and clearing address whoever is signed in at
    /// that moment.
    /// </summary>
    private static string Key => string.Format(_FORMAT_LOCAL_CACHE_KEY, PlayModel.Current.UserId);

    public static InGameItemUseData LoadFromLocal()
    {
        var ledger = new InGameItemUseData();
        var text = PlayerPrefs.GetString(Key, "{}");
        if (string.IsNullOrWhiteSpace(text)) return ledger;
        JsonObject? json = null;
        try
        {
            json = JsonNode.Parse(text) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
        }
        // Reached both by text that fails to parse and by valid JSON that is not an object, such
        // as "[1]".
        if (json == null)
        {
            QelDebug.LogWarning("[InGameItemUseData.LoadFromLocal] The stored item uses are unreadable; starting empty.");
            return ledger;
        }
        // The local refers to the ledger's own object, so values reach the ledger only when
        // written into that object, not by replacing it.
        var data = ledger._data;
        QelGsExtension.DecodeTo(json, ref data);
        return ledger;
    }

    public static void SaveToLocal(InGameItemUseData ledger)
    {
        string text;
        try
        {
            text = ServerJson.Text(QelGsExtension.EncodeToJsonClass(ledger._data));
        }
        catch (Exception)
        {
            // Returning here leaves the previously stored text as it was.
            QelDebug.LogError("[InGameItemUseData.SaveToLocal] Failed to serialize data.");
            return;
        }
        PlayerPrefs.SetString(Key, text);
        PlayerPrefs.Save();
    }

    public static void ClearLocalData()
    {
        PlayerPrefs.SetString(Key, "");
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Zeroes the counts in memory only; the stored copy stays until the next save or clear.
    /// </summary>
    public void Clear()
    {
        _data.forkUseCount = _data.hintUseCount = _data.shuffleUseCount = _data.bombUseCount = 0;
    }

    public void AddHintUseCount(int n) => Add(ref _data.hintUseCount, n, TriggerActionType.USE_HINT);
    public void AddShuffleUseCount(int n) => Add(ref _data.shuffleUseCount, n, TriggerActionType.USE_SHUFFLE);
    public void AddForkUseCount(int n) => Add(ref _data.forkUseCount, n, TriggerActionType.USE_SPEEDFORK);
    public void AddBombUseCount(int n) => Add(ref _data.bombUseCount, n, TriggerActionType.USE_BOMB);

    private void Add(ref int field, int n, TriggerActionType action)
    {
        field += n;
        // Stored before the trigger runs, so the use is already kept if something fails there.
        SaveToLocal(this);
        TriggerManager.Instance.UpdateAction(action, n, null);
    }

    /// <summary>The report: only counts above 0, as texts, forks first ("3"), then hints, shuffles and bombs.</summary>
    public JsonObject Serialize() => Serialize(_data);

    /// <summary>
    /// Takes the data as an argument so that a snapshot can be sent while the live counts move on;
    /// 2 forks and 1 bomb give {"3":"2","4":"1"}.
    /// </summary>
    private static JsonObject Serialize(Data d)
    {
        var json = new JsonObject();
        if (d.forkUseCount > 0) json["3"] = d.forkUseCount.ToString();
        if (d.hintUseCount > 0) json["1"] = d.hintUseCount.ToString();
        if (d.shuffleUseCount > 0) json["2"] = d.shuffleUseCount.ToString();
        if (d.bombUseCount > 0) json["4"] = d.bombUseCount.ToString();
        return json;
    }

    /// <summary>Reports the uses; a report already in flight is not doubled (the later uses go with the next one).</summary>
    public void SendUseItemToServer(int stage, Action<bool>? doneCallback)
    {
        if (!HasUsedCount)
        {
            // Nothing to report counts as success, without a request.
            doneCallback?.Invoke(true);
            return;
        }
        if (_sending)
        {
            doneCallback?.Invoke(false);
            return;
        }
        var sent = new Data
        {
            forkUseCount = _data.forkUseCount, hintUseCount = _data.hintUseCount,
            shuffleUseCount = _data.shuffleUseCount, bombUseCount = _data.bombUseCount,
        };
        // Set before the call, so an answer arriving synchronously can still reset it.
        _sending = true;
        Server.Instance.item_use(ok =>
        {
            _sending = false;
            if (ok)
            {
                // With 3 forks sent and 1 used while waiting, 4 - 3 leaves 1 for the next report;
                // the floor at 0 covers counts cleared meanwhile.
                _data.forkUseCount = Math.Max(0, _data.forkUseCount - sent.forkUseCount);
                _data.hintUseCount = Math.Max(0, _data.hintUseCount - sent.hintUseCount);
                _data.shuffleUseCount = Math.Max(0, _data.shuffleUseCount - sent.shuffleUseCount);
                _data.bombUseCount = Math.Max(0, _data.bombUseCount - sent.bombUseCount);
                if (HasUsedCount) SaveToLocal(this);
                else ClearLocalData();
            }
            else
            {
                // A refused report subtracts nothing, so the next one carries these uses again.
                SaveToLocal(this);
            }
            doneCallback?.Invoke(ok);
        }, stage, GameConfig.Season, Serialize(sent));
    }
}
