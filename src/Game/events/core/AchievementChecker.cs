using TwinTiles.Data.Statics;
using TwinTiles.Startup;

namespace TwinTiles.Events.Core;

/// <summary>Whether a play reached its stage's three-star achievement: made by the play with the stage and its stars before.</summary>
public sealed class AchievementChecker
{
    private int _prevStars;
    private bool _hasStarReward;

    public void CheckStarReward(int stage, int previousStars)
    {
        _prevStars = previousStars;
        var statics = Statics.Instance;
        VeltisStage? row = GameConfig.worldType == EWorldType.FOOD_OCEAN
            ? statics.stage_ocean.Find(r => r.stage == stage)
            : statics.stage_tree.Find(r => r.stage == stage);
        _hasStarReward = !string.IsNullOrWhiteSpace(row?._star_achievement);
    }

    /// <summary>The stage carries a star achievement, the play made 3 stars and the stage had fewer before.</summary>
    public bool IsCleared(int starCount) => _hasStarReward && starCount == 3 && _prevStars < 3;
}
