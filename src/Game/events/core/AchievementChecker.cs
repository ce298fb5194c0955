using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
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
        var world = GameConfig.worldType;
        if (world is not (EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN))
        {
            QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
            _hasStarReward = false;
            return;
        }
        _hasStarReward = Mission.Achievement.HasReward(Statics.Instance.GetStage(world, stage));
    }

    /// <summary>The stage carries a star achievement, the play made 3 stars and the stage had fewer before.</summary>
    public bool IsCleared(int starCount) => _hasStarReward && starCount == 3 && _prevStars < 3;
}
