using System.Text.Json.Nodes;
using TwinTiles.Data.Records;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Framework.Core;
using TwinTiles.Economy;

namespace TwinTiles.Data.Statics;

/// <summary>The game's static tables: the holder of every sheet, and the lookups made across sheets.</summary>
public sealed class Statics : QelServerStatic
{
    /// <summary>The single holder of the running world, made on first use; while its tables load on a worker, asking waits for them.</summary>
    public static Statics Instance
    {
        get
        {
            var statics = WorldState.Get<Statics>();
            statics.WaitForLoad();
            return statics;
        }
    }

    private Task? _loading;
    [ThreadStatic] private static bool t_loading;

    /// <summary>The last deployed episode of each world, worked out on first use after every delivery.</summary>
    private Dictionary<EWorldType, IVeltisEpisode?>? _lastEpisodes;

    static Statics() => BuiltInStatics.Register();

    public override void Parse(string inRawJson) => ParseSheets(inRawJson);

    /// <summary>
    /// What the start-up does before its first step: the tables from the cache file or the built-in copy,
    /// then, when they name text tables, the player's text table from its cache or built-in copy.
    /// </summary>
    public void LoadTablesAndTexts()
    {
        LoadFromLocal();
        locale?.LoadFromLocal(locale.GetUrl());
        _justLoaded = true;
    }

    private bool _justLoaded;

    /// <summary>
    /// True once after <see cref="LoadTablesAndTexts"/>: the title's start-up, which comes next, would only read the
    /// same files again. A later start-up (a return to the title) loads them itself.
    /// </summary>
    public bool TakeJustLoaded()
    {
        bool loaded = _justLoaded;
        _justLoaded = false;
        return loaded;
    }

    /// <summary>The same load on a worker, while the window opens and the title's scene is made.</summary>
    public void LoadTablesAndTextsInBackground()
    {
        var world = EngineContext.Current;
        _loading = Task.Run(() =>
        {
            using var _ = world.UseOnWorker();
            t_loading = true;
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            try { LoadTablesAndTexts(); }
            finally { t_loading = false; }
            StartupTrace.Done("tables and texts", t);
        });
    }

    /// <summary>Waits for a load running on a worker, if the running world has one; a lookup made before it ends needs it.</summary>
    public static void WaitForBackgroundLoad() => WorldState.Find<Statics>()?.WaitForLoad();

    private void WaitForLoad()
    {
        if (_loading is not { } loading || t_loading) return;
        _loading = null;
        if (!loading.IsCompleted) StartupTrace.Mark("the main thread waits for the tables");
        try { loading.GetAwaiter().GetResult(); }
        catch (Exception e) { QelDebug.LogErrorFormat("[Statics] the tables did not load: {0}", e.Message); }
    }

    protected internal override bool ParseSheets(string inRawJson)
    {
        if (StaticJson.TryParse(inRawJson, "Statics::Parse") is not JsonObject delivery)
        {
            QelDebug.LogError("[Statics::Parse] the sheets are not a JSON object; nothing changed");
            return false;
        }
        FillSheets(delivery);
        return true;
    }

    protected internal override void FillSheets(JsonObject delivery)
    {
        var members = delivery.ToList();
        foreach (var (name, _) in members) ClearDic(name);
        foreach (var (name, sheet) in members) GetTable(name)?.Fill(name, sheet);

        // The delivered nodes move into the local-save document.
        delivery.Clear();
        _jcForLocalSave ??= new JsonObject();
        foreach (var (name, sheet) in members)
        {
            _jcForLocalSave[name] = sheet;
            if (name == LocaleSheetKey)
            {
                locale ??= new LocaleUrl();
                locale.DecodeFromJson(_jcForLocalSave[LocaleSheetKey]?["data"]);
            }
        }
        // Episodes may have changed; a later login's sheets must move the last episode with them.
        _lastEpisodes = null;
    }

    /// <summary>The error-table row of the record's code (0 when the code is not a number); null when none has it.</summary>
    public override ServerStatics.ErrorMsgs? GetErrorMsgs(Error? error)
    {
        int code = QelGsExtension.ToInt(error?.code);
        return error_msgs.Find(r => r.code == code);
    }

    public bool IsEnabledRemoteReport => systems.Get(ESystem.ENABLE_REMOTE_REPORT, 1) != 0;

    /// <summary>True when the client is newer than the version under store review.</summary>
    public bool IsSubmitMode => QelBuildSettings.CompareVersion(systems.Get(ESystem.COUPON_VERSION_GOOGLE, "9.9.9")) == 1;

    public bool IsShowAllPaymentItem => systems.Get(ESystem.AOS_PAYMENT_SHOW_ALL, 0) == 1;

    /// <summary>Seconds in the background after which the session returns to the title.</summary>
    public int GetBackgroundOutTime() => systems.Get(ESystem.BACKGROUND_OUT_TIME, 1800);

    // ---- events ----

    public List<EventReward> GetEventReward(int inEventId) => event_reward.FindAll(r => r.event_id == inEventId && r.type == "individual");
    public List<EventReward> GetEventTeamReward(int inEventId) => event_reward.FindAll(r => r.event_id == inEventId && r.type == "team");
    public EventReward? GetEventJoinReward(int inEventId) => event_reward.Find(r => r.event_id == inEventId && r.type == "join");
    public List<EventMission> GetEventMission(int inEventId) => event_mission.FindAll(r => r.event_id == inEventId);

    // ---- stages and episodes ----

    public VeltisStage? GetStage(EWorldType worldType, int id)
    {
        switch (worldType)
        {
            case EWorldType.FOOD_TREE: return stage_tree.Find(r => r.id == id);
            case EWorldType.FOOD_OCEAN: return stage_ocean.Find(r => r.id == id);
            default:
                QelDebug.LogWarning($"[Statics.GetStageById] Invalid WorldType. Id:{id}, WorldType:{worldType}");
                return null;
        }
    }

    private IEnumerable<EpisodeRow>? EpisodesOf(EWorldType worldType) => worldType switch
    {
        EWorldType.FOOD_TREE => episode_tree.data,
        EWorldType.FOOD_OCEAN => episode_ocean.data,
        _ => null,
    };

    public IVeltisEpisode? GetLastEpisode(EWorldType worldType)
    {
        if (worldType is not (EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN))
        {
            QelDebug.LogWarning($"[Statics.GetLastEpisode] Invalid WorldType. WorldType:{worldType}");
            return null;
        }
        _lastEpisodes ??= new Dictionary<EWorldType, IVeltisEpisode?>
        {
            [EWorldType.FOOD_TREE] = LastDeployed(episode_tree.data),
            [EWorldType.FOOD_OCEAN] = LastDeployed(episode_ocean.data),
        };
        return _lastEpisodes[worldType];
    }

    public IVeltisEpisode? GetLastEpisode(int season) => GetLastEpisode(GameConfig.SeasonToWorldType(season));

    /// <summary>The last episode, in sheet order, deployed for this market and client version.</summary>
    private static IVeltisEpisode? LastDeployed(IEnumerable<EpisodeRow> rows) =>
        rows.LastOrDefault(r => MarketChecker.CheckEnableMarket(r, PaymentManager.marketType)
                                && VersionChecker.CheckEnableVersion(r, QelBuildSettings.CLIENT_VERSION));

    public VeltisStage? GetLastStage(EWorldType worldType)
    {
        if (worldType is not (EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN))
        {
            QelDebug.LogWarning($"[Statics.GetLastStage] Invalid WorldType. WorldType:{worldType}");
            return null;
        }
        var last = GetLastEpisode(worldType);
        if (last == null)
        {
            QelDebug.LogError($"[Statics.GetLastStage] Do not found last episode. worldType:{worldType}");
            return null;
        }
        return GetStage(worldType, last.StageEnd);
    }

    public VeltisStage? GetLastStage(int season) => GetLastStage(GameConfig.SeasonToWorldType(season));

    public int GetLastStageNumber(EWorldType worldType)
    {
        if (worldType is not (EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN))
        {
            QelDebug.LogWarning($"[Statics.GetLastStageNumber] Invalid WorldType. WorldType:{worldType}");
            return 0;
        }
        var last = GetLastEpisode(worldType);
        if (last == null)
        {
            QelDebug.LogError($"[Statics.GetLastStage] Do not found last episode. worldType:{worldType}");
            return 0;
        }
        return last.StageEnd;
    }

    public int GetLastStageNumber(int season) => GetLastStageNumber(GameConfig.SeasonToWorldType(season));

    /// <summary>The first episode of the world whose stages cover the number.</summary>
    public IVeltisEpisode? GetEpisodeByStage(EWorldType worldType, int stageNumber)
    {
        var rows = EpisodesOf(worldType);
        if (rows == null)
        {
            QelDebug.LogWarning($"[Statics.GetEpisodeByStage] Invalid worldType. WorldType:{worldType}, StageNumber:{stageNumber}");
            return null;
        }
        return rows.FirstOrDefault(r => r.stage_start <= stageNumber && stageNumber <= r.stage_end);
    }

    public IVeltisEpisode? GetEpisodeByStage(int season, int stageNumber) => GetEpisodeByStage(GameConfig.SeasonToWorldType(season), stageNumber);

    public IVeltisEpisode? GetEpisodeById(EWorldType worldType, int id)
    {
        var rows = EpisodesOf(worldType);
        if (rows == null)
        {
            QelDebug.LogWarning($"[Statics.GetEpisodeById] Invalid worldType. WorldType:{worldType}, Id:{id}");
            return null;
        }
        return rows.FirstOrDefault(r => r.id == id);
    }

    public IVeltisEpisode? GetEpisodeById(int season, int id) => GetEpisodeById(GameConfig.SeasonToWorldType(season), id);

    /// <summary>The episode with the highest id of the season's sheet (no market or version filter); the first among equals.</summary>
    public IVeltisEpisode? GetDeployedMaxEpisode(int season)
    {
        IEnumerable<EpisodeRow> rows = GameConfig.SeasonToWorldType(season) == EWorldType.FOOD_OCEAN ? episode_ocean.data : episode_tree.data;
        EpisodeRow? best = null;
        foreach (var row in rows)
            if (best == null || row.id > best.id) best = row;
        return best;
    }
}
