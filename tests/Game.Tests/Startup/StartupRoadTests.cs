using TwinTiles.Data.Model;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Startup;

/// <summary>A new player's start-up against the local server: agreements, guest login, the sixteen steps, a world button.</summary>
public sealed class StartupRoadTests : IDisposable
{
    // The real date: the game server refuses requests stamped far from its own clock.
    private readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);
    private readonly LocalServer _server = new();
    private readonly TitleDriver _title;

    public StartupRoadTests()
    {
        QelDebugInitializer.Init();
        _title = new TitleDriver(_host);
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_player_agrees_logs_in_and_the_tree_button_loads_the_main_scene(bool guest)
    {
        int painted = LargeCopies.PaintedOnThisThread;
        _title.Boot(_server.Url);
        _title.Agree();
        if (guest) _title.LogInAsGuest();
        else _title.LogInWithMessenger();
        _title.WaitForWorldButtons();
        // Large copies of pictures are painted when a popup or a scene first needs them, not while the title starts.
        Assert.Equal(painted, LargeCopies.PaintedOnThisThread);
        Assert.Equal(1, UserConfig.Instance.GetKey<int>(UserConfig.POLICY_AGREEMENT_KEY));
        Assert.Equal(ProjectExtension.Locale("TITLE_SCENE_TREE_START_DESC"), _title.Title!.TreeButtonText);
        Assert.False(SimpleLoading.IsActive);
        Assert.Equal(guest, Sns.Instance!.isGuest);
        Assert.False(string.IsNullOrEmpty(Sns.Instance.userInfo?.userId));
        // The controllers in their order of registration; the kitchen's records came with the login.
        Assert.Equal(new[] { typeof(TwinTiles.Events.Core.EventController), typeof(TwinTiles.Framework.Native.PushNotificationController), typeof(TwinTiles.Promo.XPromoController) },
            AppControllers.Instance!.Controllers.Select(c => c.GetType()));
        Assert.NotNull(ServerModel.Instance.user_now_cooking);
        // No world is chosen before a world button is pressed, and nothing of the start-up needed one.
        Assert.Equal((EWorldType)0, GameConfig.worldType);
        Assert.DoesNotContain(_host.Context.Application.RecentLogs, l => l.text.Contains("Invalid worldType", StringComparison.Ordinal));

        _title.Press("BTN_foodTree");
        Assert.True(_title.Pump(() => QelSceneManager.Instance!.CurrSceneType == ESceneType.MainScene));
        Assert.Equal(EWorldType.FOOD_TREE, GameConfig.worldType);
        Assert.NotEmpty(ServerModel.Instance.tree_stage_set);
    }
}
