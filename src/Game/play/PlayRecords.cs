/*
 * Holds the results of a play and turns what it gathered into reward texts. Counters in
 * StagePlayData are combined with IStagePlayRewardSources to give texts of the form
 * "type:sub:amount", or "event:type:sub:amount" for event rewards. StageResultRewardData reads one
 * such text back into numbers for display. Writer and reader share this format only by convention,
 * so a change to one side needs the same change in the other.
 */
using TwinTiles.Framework.Core;
using TwinTiles.Board;

namespace TwinTiles.Play;

/// <summary>How a play ended.</summary>
public sealed class ExitGameData
{
    public int stageNum;
    public GameResult result;
    public GAME_MODE gameMode;
    public int prevCount;
    public int starCount;
    public int bonusScore;
    public int totalScore;
    public int remainTime;
    public bool isLatestStageClear;
    public bool isSpecialBlockCreated;
}

public enum EGameResult { None = 0, Success = 1, Retry = 2, Fail = 3, Exit = 4 }

/// <summary>The last play's outcome, its stage and the player's friend rank before it; kept across scenes.</summary>
public sealed class InGameDataManager : Singleton<InGameDataManager>
{
    public EGameResult gameResult;
    public int currentStage;
    /// <summary>
    /// Starts at -1, which keeps "no rank stored" apart from 0.
    /// </summary>
    public int prevRank = -1;

}

/// <summary>What the reward texts of a play read from other subsystems.</summary>
public interface IStagePlayRewardSources
{
    /// <summary>The kitchen skill ClearCoinCountUp (106): its value when the player owns it.</summary>
    float? ClearCoinCountUpSkill { get; }
    /// <summary>The strawberry time event runs in the tree world.</summary>
    bool IsRunningBerryEventInTree { get; }
    /// <summary>The unlimited-strawberry item (101) runs.</summary>
    bool IsUnlimitedStrawberryRunning { get; }
    int AddedWaffleCount { get; }
    int AddedMaterialCount { get; }
    int AddedMaterialType { get; }
}

/// <summary>Reward sources with nothing running: no skills, events or contests.</summary>
public sealed class NoRewardSources : IStagePlayRewardSources
{
    public float? ClearCoinCountUpSkill { get; init; }
    public bool IsRunningBerryEventInTree { get; init; }
    public bool IsUnlimitedStrawberryRunning { get; init; }
    public int AddedWaffleCount { get; init; }
    public int AddedMaterialCount { get; init; }
    public int AddedMaterialType { get; init; }
}

/// <summary>What one play gathered, and the reward texts made from it.</summary>
public sealed class StagePlayData
{
    public const string BONUS_REWARD_SEPARATOR = ",";
    /// <summary>
    /// The parser tests for the literal "event" rather than this constant, so the two must be
    /// changed together.
    /// </summary>
    public const string TOKEN_EVENT = "event:";

    /// <summary>
    /// Sub id to amount; GetKitchenRewrad writes each pair as an item of type 3.
    /// </summary>
    public Dictionary<int, int> kitchenReward = new();
    public int heartCount;
    public int strawberryCount;
    public int coinCount;
    public int periCount;
    public int luckyboxCount;
    public int cookieCount;
    public int goldPanCount;
    public int ironPanCount;
    public int junkPanCount;
    public int timepoint;
    public int bananaCount;
    public int waterDropCount;
    public int periTourCount;
    public int starCafeTokenCount;

    /// <summary>
    /// The default adds nothing, so the rewards then depend on the counters alone.
    /// </summary>
    public IStagePlayRewardSources Sources { get; set; } = new NoRewardSources();

    /// <summary>
    /// Resets every counter but keeps Sources, so the same object can serve the next play without
    /// being wired again.
    /// </summary>
    public void Clear()
    {
        kitchenReward.Clear();
        heartCount = strawberryCount = coinCount = periCount = luckyboxCount = cookieCount = 0;
        goldPanCount = ironPanCount = junkPanCount = timepoint = bananaCount = waterDropCount = periTourCount = starCafeTokenCount = 0;
    }

    public List<string> GetRewardList()
    {
        // The order here is the order of the finished list. Each producer returns an empty text
        // when it has nothing to give, and those are filtered out below.
        var producers = new Func<string>[]
        {
            GetPeriReward, GetCoinReward, GetStrawberryReward, GetHeartReward, GetCookieReward, GetWaffleReward,
            GetWaffleMaterialReward, GetGoldPanReward, GetIronPanReward, GetJunkPanReward, GetStarCafeTokenCount,
            GetKitchenRewrad, GetTimePoint, GetBananaCount, GetWaterCount, GetPeriTourOffer,
        };
        return producers.Select(p => p()).Where(t => t.Length > 0).ToList();
    }

    /// <summary>
    /// A failed play keeps only its pans; coins, hearts and the rest are left out.
    /// </summary>
    public List<string> GetFailRewardList() =>
        new[] { GetGoldPanReward(), GetIronPanReward(), GetJunkPanReward() }.Where(t => t.Length > 0).ToList();

    public bool IsGetKitchenReward() => kitchenReward.Count > 0;

    /// <summary>
    /// Amounts below 1 give an empty text, which the lists drop. Item(2, 0, 15) gives "2:0:15".
    /// </summary>
    private static string Item(int type, int sub, int amount) => amount < 1 ? "" : string.Format("{0}:{1}:{2}", type, sub, amount);
    /// <summary>
    /// The amount is appended directly, so rest must end with a colon: "2:0:" with 3 gives
    /// "event:2:0:3".
    /// </summary>
    private static string Event(string rest, int amount) => amount < 1 ? "" : TOKEN_EVENT + rest + amount;

    public string GetPeriReward() => Item(1, 0, periCount);
    /// <summary>
    /// The skill's value is cut to a whole number before it is added: 10 coins and 2.9 give 12.
    /// Without the skill nothing is added.
    /// </summary>
    public string GetCoinReward() => Item(2, 0, coinCount + (int)(Sources.ClearCoinCountUpSkill ?? 0));

    public string GetStrawberryReward()
    {
        // The event adds one strawberry unless the unlimited item runs, so a play that gathered
        // none can still give "101:0:1".
        int amount = strawberryCount + (Sources.IsRunningBerryEventInTree && !Sources.IsUnlimitedStrawberryRunning ? 1 : 0);
        return Item(101, 0, amount);
    }

    public string GetHeartReward() => Item(5, 0, heartCount);
    public string GetCookieReward() => Event("2:0:", cookieCount);
    public string GetWaffleReward() => Event("1:4:", Sources.AddedWaffleCount);
    /// <summary>
    /// The material type takes the sub id's place: type 6 with count 2 gives "event:1:6:2".
    /// </summary>
    public string GetWaffleMaterialReward() => Event("1:" + Sources.AddedMaterialType + ":", Sources.AddedMaterialCount);
    public string GetGoldPanReward() => Event("3:gold_pan:", goldPanCount);
    public string GetIronPanReward() => Event("3:iron_pan:", ironPanCount);
    public string GetJunkPanReward() => Event("3:junk_pan:", junkPanCount);
    public string GetStarCafeTokenCount() => starCafeTokenCount < 1 ? "" : string.Format("{0}{1}:{2}:{3}", TOKEN_EVENT, "20", 0, starCafeTokenCount);

    /// <summary>
    /// All kitchen items share one text and so form a single entry in the reward list: {7: 2, 9: 1}
    /// gives "3:7:2,3:9:1". An empty dictionary gives an empty text.
    /// </summary>
    public string GetKitchenRewrad() =>
        string.Join(BONUS_REWARD_SEPARATOR, kitchenReward.Select(kv => string.Format("{0}:{1}:{2}", 3, kv.Key, kv.Value)));

    public string GetTimePoint() => timepoint < 1 ? "" : string.Format("{0}0:timepoint:{1}", TOKEN_EVENT, timepoint);
    public string GetBananaCount() => Event("13:0:", bananaCount);
    public string GetWaterCount() => Event("17:0:", waterDropCount);
    public string GetPeriTourOffer() => Event("19:0:", periTourCount);
}

/// <summary>One reward text parsed for display: an item (type, sub id, count) or an event reward.</summary>
public sealed class StageResultRewardData
{
    public bool IsEventReward;
    /// <summary>The item of an ordinary reward: type, sub id and count.</summary>
    public (int item_type, int item_subId, int item_count) ItemIdsData;
    /// <summary>The event reward: event type, sub id text and count.</summary>
    public (int eventType, string subId, int count) EventRewardData = (0, "0", 0);

    public StageResultRewardData(string? text)
    {
        // Null leaves the defaults: an ordinary reward with all numbers 0.
        if (text == null) return;
        var parts = text.Split(':');
        // The length is tested first because slicing a shorter text would throw.
        if (text.Length >= 5 && text[..5] == "event")
        {
            IsEventReward = true;
            // "event:3:gold_pan:2" becomes (3, "gold_pan", 2); the sub id stays text because it
            // can be a name. With fewer than four parts the reward still counts as an event but
            // keeps its default data.
            if (parts.Length >= 4) EventRewardData = (ToInt(parts[1]), parts[2], ToInt(parts[3]));
            return;
        }
        // Fewer than three parts leave the zeros in place, and parts after the third are ignored.
        if (parts.Length >= 3) ItemIdsData = (ToInt(parts[0]), ToInt(parts[1]), ToInt(parts[2]));
    }

    /// <summary>
    /// Unreadable or overflowing numbers become 0 instead of throwing.
    /// </summary>
    private static int ToInt(string s) => int.TryParse(s, out var n) ? n : 0;
}
