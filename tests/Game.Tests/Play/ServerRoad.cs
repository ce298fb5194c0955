using TwinTiles.Board;
using TwinTiles.Play;

namespace TwinTiles.Tests.Play;

/// <summary>A player's hands on a real play: taps on tiles through the board's camera, pairs until the play ends.</summary>
public static class ServerRoad
{
    /// <summary>A press and a release on a cell's tile through the board's camera.</summary>
    public static void Tap(HeadlessHost host, InGameController c, GameEngine engine, int cell)
    {
        var p = c.GameMain!.InGameCamera!.WorldToScreenPoint(engine.RestWorldPosition(engine.GetBlock(cell)!));
        host.PointerDown(new Vector2(p.X, p.Y));
        host.PointerUp(new Vector2(p.X, p.Y));
    }

    /// <summary>Touches a removable pair whenever the board takes touches, until the play ends (at the real pace).</summary>
    public static void PlayToTheEnd(HeadlessHost host, InGameController c, GameEngine engine) =>
        Assert.True(RealPace.Pump(host, () =>
        {
            if (c.State == GameProcessState.RUN && c.TouchEnable && !c.IsPaused && engine.PossibleBlockList.Count > 0)
            {
                var (a, b) = engine.PossibleBlockList[0];
                Tap(host, c, engine, a);
                Tap(host, c, engine, b);
            }
            return c.State != GameProcessState.RUN;
        }, 120));
}
