using System.Reflection;
using System.Text.Json.Nodes;
using TwinTiles.Data.Records;
using TwinTiles.Server;
using TwinTiles.Framework.Core;

namespace TwinTiles.Data.Statics;

/// <summary>
/// The holder of the static sheets: one table per sheet (named as its key), the text-table addresses,
/// and the local-save document from which the cache file and the version list are made.
/// </summary>
public abstract class QelServerStatic : IServerStatic
{
    // Stage sheets
    public SystemsDic systems = new();
    public StageTreeDic stage_tree = new();
    public StageOceanDic stage_ocean = new();
    public StageBonusDic stage_bonus = new();
    public EpisodeTreeDic episode_tree = new();
    public EpisodeOceanDic episode_ocean = new();
    public StageRewardDic stage_reward = new();
    public BonusBlockSystemRateDic bonus_block_system_rate = new();
    public BonusBlockRateDic bonus_block_rate = new();
    public AnimalBlockRateDic animal_block_rate = new();
    public BonusStageBlockDic bonus_stage_block = new();
    // Event and mission sheets
    public GameEventDic game_event = new();
    public PermanentEventDic permanent_event = new();
    public SpotEventDic spot_event = new();
    public EventsBkDic events_bk = new();
    public EventGiftsDic event_gifts = new();
    public EventGroupingDic event_grouping = new();
    public EventMissionDic event_mission = new();
    public EventRewardDic event_reward = new();
    public EventBurningTimeDic event_burning_time = new();
    public DailyMissionDic daily_mission = new();
    public AchievementDic achievement = new();
    public AttendConfigDic attend_config = new();
    public AttendRewardDic attend_reward = new();
    public RouletteDic roulette = new();
    public RouletteRewardDic roulette_reward = new();
    public BeanstalkEventConfigDic beanstalk_event_config = new();
    public RainbowTimeDic rainbow_time = new();
    public MessageDic message = new();
    public NoticeDic notice = new();
    public SlideUiDic slide_ui = new();
    // Shop, offer and service sheets
    public PaymentDic payment = new();
    public ItemDic item = new();
    public ItemPackageDic item_package = new();
    public CohortDic cohort = new();
    public AdvertiseRewardDic advertise_reward = new();
    public TimeEventOfferDic time_event_offer = new();
    public PeriInstantOfferDic peri_instant_offer = new();
    public PeritourConfigDic peritour_config = new();
    public OrupackConfigDic orupack_config = new();
    public InviteRewardDic invite_reward = new();
    public LuckboxRewardDic luckbox_reward = new();
    public ErrorMsgsDic error_msgs = new();
    public MaintenanceDic maintenance = new();
    public ServerDetourUrlDic server_detour_url = new();
    public AssetbundleUrlDic assetbundle_url = new();
    public AgeGateDic age_gate = new();
    // Contest sheets
    public StarcafeConfigDic starcafe_config = new();
    public StarcafeMenuDic starcafe_menu = new();
    public StarcafeRewardsDic starcafe_rewards = new();
    public StarcafeDailyDic starcafe_daily = new();
    public StarcafeEventRewardDic starcafe_event_reward = new();
    public WaffleEventConfigDic waffle_event_config = new();
    public CookingBattleDic cooking_battle = new();
    public CookingBattleCookDic cooking_battle_cook = new();
    public KitchenFoodDic kitchen_food = new();
    public KitchenEventConfigDic kitchen_event_config = new();
    public KitchenEventRewardDic kitchen_event_reward = new();
    public BananaContestConfigDic banana_contest_config = new();
    public BananaContestRewardDic banana_contest_reward = new();

    /// <summary>The text-table addresses; null until a "locale" sheet arrives.</summary>
    public LocaleUrl? locale;

    /// <summary>Every sheet parsed in this process, each as delivered {"version", "data"}; null before the first parse.</summary>
    public JsonObject? _jcForLocalSave;

    public const string LocaleSheetKey = "locale";
    public const string BuiltInPath = "Statics/Statics";

    private static readonly (string key, FieldInfo field)[] s_tables = typeof(QelServerStatic)
        .GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .Where(f => typeof(SVersion).IsAssignableFrom(f.FieldType))
        .Select(f => (f.Name, f))
        .ToArray();

    private static readonly Dictionary<string, FieldInfo> s_tableByKey = s_tables.ToDictionary(t => t.key, t => t.field, StringComparer.Ordinal);

    /// <summary>The keys of the tabular sheets, in the holder's order.</summary>
    public static IReadOnlyList<string> SheetKeys { get; } = s_tables.Select(t => t.key).ToArray();

    /// <summary>The table of a sheet key; null for any other name.</summary>
    public SVersion? GetTable(string? inSheetName) =>
        inSheetName != null && s_tableByKey.TryGetValue(inSheetName, out var f) ? (SVersion?)f.GetValue(this) : null;

    public abstract void Parse(string inRawJson);

    /// <summary>May replace the address of an API path; the holder leaves it unchanged.</summary>
    public virtual void GetServerUrl(string api, ref string result) { }

    public virtual ServerStatics.ErrorMsgs? GetErrorMsgs(Error? error) => null;

    /// <summary>Empties the rows of the sheet's table; other names do nothing.</summary>
    public void ClearDic(string? inSheetName) => GetTable(inSheetName)?.Clear();

    /// <summary>The cache file of the local-save document.</summary>
    public static string CachePath => CachePathIn(Application.temporaryCachePath);

    /// <summary>The cache file of the local-save document in a temporary-cache folder.</summary>
    public static string CachePathIn(string temporaryCachePath) => string.Format("{0}/{1}", temporaryCachePath, QelGsExtension.MD5("Statics"));

    /// <summary>Loads the cache file, else the built-in copy, and parses it.</summary>
    public void LoadFromLocal()
    {
        var path = CachePath;
        if (SheetsAhead.Take(path, Application.contentPath) is { } ahead)
        {
            FillSheets(ahead);
            return;
        }
        if (File.Exists(path))
        {
            QelDebug.Log(string.Format("[Statics::LoadFromLocal] path : {0}", path));
            string? text = null;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QelDebug.LogWarning($"[Statics::LoadFromLocal] cache file unreadable: {e.Message}");
            }
            if (text != null && ParseSheets(text)) return;
            // A damaged cache must not leave the game without tables: the built-in copy stands in until the next save replaces it.
            QelDebug.LogError("[Statics::LoadFromLocal] cache file is not a set of sheets; loading the built-in copy");
        }
        QelDebug.Log(string.Format("[Statics::LoadFromLocal] resource path : {0}", BuiltInPath));
        var builtIn = Resources.Load<TextAsset>(BuiltInPath)?.text ?? string.Empty;
        if (builtIn.Length > 0) ParseSheets(builtIn);
    }

    /// <summary>Parses a set of sheets; false (after a log line, changing nothing) when the text is not a JSON object.</summary>
    protected internal abstract bool ParseSheets(string inRawJson);

    /// <summary>Takes a parsed set of sheets into the tables and the local-save document.</summary>
    protected internal abstract void FillSheets(JsonObject delivery);

    /// <summary>Writes the local-save document to the cache file, replacing it.</summary>
    public void SaveToLocal()
    {
        var path = CachePath;
        QelDebug.Log(string.Format("[Statics::SaveToLocal] path : {0}", path));
        // An empty document would shadow the built-in copy at the next start.
        if (_jcForLocalSave == null || _jcForLocalSave.Count == 0)
        {
            QelDebug.LogWarning("[Statics::SaveToLocal] no sheets to save");
            return;
        }
        try
        {
            Misc.FileWriteAllText(path, _jcForLocalSave.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogError($"[Statics::SaveToLocal] the sheets were not saved: {e.Message}");
        }
    }

    /// <summary>{sheet key: version text} over the local-save document, in its order; empty without one.</summary>
    public JsonObject GetVersions()
    {
        var versions = new JsonObject();
        if (_jcForLocalSave != null)
            foreach (var (key, sheet) in _jcForLocalSave)
                versions[key] = StaticJson.Text(sheet?["version"]) ?? string.Empty;
        QelDebug.Log(string.Format("[QelServerStatic::GetVersions] {0})", versions.ToJsonString()));
        return versions;
    }

    /// <summary>
    /// Whether a version list taken after a login calls for a save: a sheet new to the list, or a version
    /// that differs as a whole number. A sheet that vanished never does.
    /// </summary>
    public static bool VersionsChanged(JsonObject? before, JsonObject after)
    {
        foreach (var (key, version) in after)
        {
            if (before == null || !before.TryGetPropertyValue(key, out var old)) return true;
            if (StaticJson.VersionNumber(StaticJson.Text(old)) != StaticJson.VersionNumber(StaticJson.Text(version))) return true;
        }
        return false;
    }
}
