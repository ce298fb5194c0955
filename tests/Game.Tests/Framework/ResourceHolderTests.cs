/*
 * Checks which popup templates ResourceHolder keeps loaded as the scene type and the world type
 * change. The tests drive it directly with scene messages, through the scene manager once its
 * listener is set, or with single Hold and Release calls, and then read the result through
 * AlreadyHold and HeldCount. ResourceHolder is static, and the map templates it picks also depend
 * on the static GameConfig.worldType, so the world is set before the check that relies on it.
 */
using TwinTiles.Economy;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.Map;
using TwinTiles.Play.Popups;
using TwinTiles.Social;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Framework;

public class ResourceHolderTests : PopupWorld
{
    /// <summary>
    /// The scene being left is fixed at TitleScene, so the outcomes below depend on the target type
    /// and on what is already held.
    /// </summary>
    private static QelSceneManager.Message To(ESceneType type) => new(ESceneType.TitleScene, type);

    [Fact]
    public void Each_scene_type_holds_its_templates_and_lets_go_of_the_others()
    {
        GameConfig.worldType = EWorldType.FOOD_TREE;
        ResourceHolder.CheckHoldResources(To(ESceneType.MainScene));
        Assert.True(ResourceHolder.AlreadyHold<PopupItemShop>());
        Assert.True(ResourceHolder.AlreadyHold<PopupMessageBox>());
        Assert.True(ResourceHolder.AlreadyHold<PopupTreeMapInfo>());
        Assert.False(ResourceHolder.AlreadyHold<PopupOceanMapInfo>());
        Assert.True(ResourceHolder.AlreadyHold<UIBestScoreFriends>());

        // Moving on from MainScene shows the three outcomes: the item shop is kept, the message
        // box is let go, and the pause popup is newly held.
        ResourceHolder.CheckHoldResources(To(ESceneType.GameScene));
        Assert.True(ResourceHolder.AlreadyHold<PopupItemShop>());
        Assert.False(ResourceHolder.AlreadyHold<PopupMessageBox>());
        Assert.True(ResourceHolder.AlreadyHold<PopupPauseGame>());
        Assert.True(ResourceHolder.AlreadyHold<TwinTiles.Lobby.Map.PopupOceanMissionDesc>());

        ResourceHolder.CheckHoldResources(To(ESceneType.TitleScene));
        Assert.Equal(1, ResourceHolder.HeldCount);
    }

    [Fact]
    public void Switching_the_world_replaces_the_tree_templates_by_the_ocean_ones()
    {
        GameConfig.worldType = EWorldType.FOOD_TREE;
        ResourceHolder.CheckHoldResources(To(ESceneType.MainScene));
        GameConfig.worldType = EWorldType.FOOD_OCEAN;
        // The swap is limited to the map templates: the tree one goes and the ocean one comes,
        // while the message box and the friends' best score stay held without another scene check.
        ResourceHolder.CheckWorldmapSwitch();
        Assert.False(ResourceHolder.AlreadyHold<PopupTreeMapInfo>());
        Assert.True(ResourceHolder.AlreadyHold<PopupOceanMapInfo>());
        Assert.True(ResourceHolder.AlreadyHold<PopupMessageBox>());
        Assert.True(ResourceHolder.AlreadyHold<UIBestScoreFriends>());
    }

    [Fact]
    public void The_listener_follows_scene_changes_and_is_set_once()
    {
        ResourceHolder.SetSceneChangeListener();
        ResourceHolder.SetSceneChangeListener();
        // No direct call to CheckHoldResources is made here, so the pause popup can be held only
        // because the listener reacted to the scene change.
        QelSceneManager.Instance!.ChangeSceneType(ESceneType.GameScene);
        Assert.True(ResourceHolder.AlreadyHold<PopupPauseGame>());
        QelSceneManager.Instance.ChangeSceneType(ESceneType.MainScene);
        Assert.False(ResourceHolder.AlreadyHold<PopupPauseGame>());
    }

    /// <summary>
    /// The rows cover three separate failures: a popup that is not local, one without the
    /// attribute, and one whose resource does not load. Each ends in a warning rather than an
    /// exception, and its text is compared whole, including the HoldPopup or Hold prefix.
    /// </summary>
    [Theory]
    [InlineData(typeof(BundlePop), "[ResourceHolder.HoldPopup<BundlePop>] Is not local type.")]
    [InlineData(typeof(NoAttributePop), "[ResourceHolder.HoldPopup<NoAttributePop>] Do not found PopupDataAttribute.")]
    [InlineData(typeof(MissingPop), "[ResourceHolder.Hold<MissingPop>] Failed to resource load.")]
    public void Popups_that_cannot_be_held_are_logged(Type type, string line)
    {
        ResourceHolder.Hold(type);
        Assert.False(ResourceHolder.AlreadyHold(type));
        Assert.Contains(EngineLog, l => l.type == LogType.Warning && l.text == line);
    }

    [Fact]
    public void Holding_twice_keeps_one_and_release_lets_go()
    {
        ResourceHolder.Hold<PopA>();
        ResourceHolder.Hold<PopA>();
        // An empty string argument leads to the same entry as no argument. Holds are not counted
        // either: one Release undoes all three.
        ResourceHolder.Hold<PopA>("");
        Assert.Equal(1, ResourceHolder.HeldCount);
        ResourceHolder.Release<PopA>();
        Assert.False(ResourceHolder.AlreadyHold<PopA>());
    }
}
