namespace TwinTiles.Tests.GameServer;

/// <summary>A server on a set game clock: its replies and its days follow that clock; the replay window keeps the true one.</summary>
public sealed class GameClockTests
{
    [Fact]
    public void A_set_clock_and_the_tester_s_offset_give_the_reply_s_time_and_the_day_while_requests_keep_the_true_clock()
    {
        // A minute before the server's local midnight, years from the true clock that stamps the requests.
        var start = new DateTimeOffset(2031, 3, 1, 23, 59, 0, TimeSpan.FromHours(9));
        var clock = new GameClock(start);
        using var server = new LocalServer(clock: clock);
        var me = new RawClient(server.Url);

        var login = me.Login();
        Assert.Null(RawClient.ErrorCode(login));
        Assert.InRange(login["_stm"]!.GetValue<long>() - start.ToUnixTimeMilliseconds(), 0, 60_000);
        Assert.Equal("20310301", server.Today);

        clock.Move(TimeSpan.FromMinutes(2));
        Assert.Equal("20310302", server.Today);
        server.Options.ClockOffset = TimeSpan.FromDays(1);
        var later = me.Call("userflag");
        Assert.Null(RawClient.ErrorCode(later));
        Assert.InRange(later["_stm"]!.GetValue<long>() - start.AddDays(1).AddMinutes(2).ToUnixTimeMilliseconds(), 0, 60_000);
        Assert.Equal("20310303", server.Today);
        Assert.Equal(new DateTime(2031, 3, 3), server.LocalNow.Date);
    }
}
