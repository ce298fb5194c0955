/*
 * Opens the result popup for a joined player whose coins fall short of the season's minimum. The
 * constructor sets up a season in its reward days and puts the cafe's bundle on disk; the test
 * then replies with the user's record, opens the popup with a callback and tries the back key
 * before the close button. Only the button may run the callback, and no reward request may reach
 * the server.
 */
using TwinTiles.Events.Core;
using TwinTiles.Events.Starcafe;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;

namespace TwinTiles.Tests.Events;

/// <summary>The star cafe's result popup in the reward days, left without a reward to claim: it ends by its close alone.</summary>
public sealed class StarCafeResultTests : PopupTestBase
{
    private static readonly DateTime Local = new(2026, 3, 10, 12, 0, 0);

    public StarCafeResultTests()
    {
        ModelKit.SetUserId("501");
        // The reward phase began yesterday and the season ends tomorrow; condition 100 is the coin
        // minimum that the player's 50 misses.
        EventKit.GameEvents(new
        {
            id = 70, event_id = EEventId.STARCAFE, event_name = "starcafe", season = 7, event_world = 9, condition = 100, condition_value = "100",
            market = "all", min_ver = "0.0.0", max_ver = "99.99.99", start_at = EventKit.Text(Local.AddDays(-6)), entry_at = EventKit.Text(Local.AddDays(-5)),
            reward_at = EventKit.Text(Local.AddDays(-1)), end_at = EventKit.Text(Local.AddDays(1)),
        });
        Game.Respond = _ => Data("");
        // The bundle file must lie where the bundle manager looks for it before the popup is
        // opened, since its prefab is loaded from there.
        var row = TwinTiles.Data.Statics.Statics.Instance.assetbundle_url.Get(PopupStarCafe_Base.BundlePath)!;
        var file = TwinTiles.Startup.Bundles.WorldAssetBundleManager.GetFilePath(row.GetUrlPath()!);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(Path.Combine(Application.contentPath, "bundles", TwinTiles.Tools.BundlePacker.FileName(row.asset_id!, row.cdn_version)), file, true);
    }

    [Fact]
    public void Without_a_reward_the_back_key_leaves_the_result_open_and_only_its_close_moves_on()
    {
        // Coins below the season's minimum: "not enough for a reward this time".
        Assert.True(ModelKit.Reply("{\"cafe_user_info\":{\"event_number\":\"7\",\"group_id\":\"1\",\"user_id\":\"501\",\"coin\":\"50\"}}"));
        bool next = false;
        var result = Open<PopupStarCafeResult>(p => p.SetInfo(() => next = true));
        Assert.False(result.CanGetReward);
        Assert.False(result.OnCloseBackButton());
        // Half a second leaves time for a close begun by the back key to show itself.
        Host.Advance(0.5f);
        Assert.False(result.isClosed);
        Assert.False(next);
        Press(result, "BTN_btnClose");
        Assert.True(Host.RunUntil(() => result.isClosed, 2));
        Assert.True(next);
        // With nothing to claim, closing is enough for the manager to count the reward step as
        // done.
        Assert.True(GameEventManager.Get<StarCafeEventManager>().IsDoneRewardProccess());
        Assert.DoesNotContain(Game.Received, r => r.Path.Contains("starcafe", StringComparison.Ordinal) && r.Path.Contains("reward", StringComparison.Ordinal));
    }
}
