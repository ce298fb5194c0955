using TwinTiles.Data.Records;
using TwinTiles.Startup;
using TwinTiles.Lobby.Map;

namespace TwinTiles.Tools;

/// <summary>A world's layout on fixed test data: the player on <see cref="TestModelData.me"/>, test friends on every stage.</summary>
public class WorldmapConfigTest : WorldmapConfig
{
    public override int GetMyStage() => TestModelData.instance.me;

    public override void Init(WorldmapContainer container)
    {
        base.Init(container);
        GetStageFriendIds = TestModelData.instance.getFriends;
    }

    protected void Append(WorldmapContainer container, int index)
    {
        if (index >= 0 && index < container.worldmapItems.Length) mapData.Add(new WorldmapListData(container.worldmapItems[index]));
    }
}

/// <summary>The tree world's test strip: the four opening segments, then 4 to 7 thirty times, then the closing one (125).</summary>
public sealed class WorldmapConfigTreeTest : WorldmapConfigTest
{
    public const int Loops = 30;

    public override void Init(WorldmapContainer container)
    {
        base.Init(container);
        worldmapType = EWorldType.FOOD_TREE;
        mapData.Clear();
        for (int i = 0; i < 4; i++) Append(container, i);
        for (int i = 0; i < Loops * 4; i++) Append(container, 4 + i % 4);
        mapData.Add(new WorldmapListData(container.worldmapLastItem));
    }
}

/// <summary>The ocean world's test strip: segments 0 to 7 once, then the closing one (9).</summary>
public sealed class WorldmapConfigOceanTest : WorldmapConfigTest
{
    public override void Init(WorldmapContainer container)
    {
        base.Init(container);
        worldmapType = EWorldType.FOOD_OCEAN;
        mapData.Clear();
        for (int i = 0; i < 8; i++) Append(container, i);
        mapData.Add(new WorldmapListData(container.worldmapLastItem));
    }
}

/// <summary>The world-map test scene's component: starts its container on the tree or ocean test layout at stage 0.</summary>
public sealed class WorldmapTest : MonoBehaviour
{
    public bool isTree = true;
    public WorldmapContainer? container;
    public WorldmapConfigTest? Config { get; private set; }

    protected override void Start()
    {
        base.Start();
        if (container == null)
        {
            Debug.LogWarning("[WorldmapTest] no map container");
            return;
        }
        var map = container;
        if (map.worldmapList != null) map.worldmapList.boundToReach = false;
        // The container's templates load first, as the game's map controller has them loaded.
        map.Preload(() =>
        {
            Config = isTree ? new WorldmapConfigTreeTest() : new WorldmapConfigOceanTest();
            Config.Init(map);
            map.Init(null, Config, 0);
        });
    }

    protected override void Update() { }
}
