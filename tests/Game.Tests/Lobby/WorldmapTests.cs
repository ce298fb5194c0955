using TwinTiles.Lobby.Map;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Lobby;

public sealed class WorldmapTests : MapTestBase
{
    [Fact]
    public void Smoke()
    {
        Progress(5, 1, (1, 3), (2, 2), (3, 1), (4, 1));
        OpenMap();
        var list = List;
        Assert.True(list.positionData.Count > 5);
        Assert.NotEmpty(list.showItems);
        Assert.NotNull(Marker(5));
        Assert.InRange(ViewY(5), 400, 460);
    }
}
