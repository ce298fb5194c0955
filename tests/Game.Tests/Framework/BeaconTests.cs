/*
 * Tests the step beacon through a replaced sender, and the mapping between season numbers and
 * worlds. The beacon reads its address and its switch from rows of the systems table, so a test
 * first writes those rows, then prints a step and inspects the captured address and form. The
 * world tests are plain lookups in both directions.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Tests.Framework;

/// <summary>The step beacon: when it is on, the form it posts and where it goes.</summary>
public sealed class BeaconTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string url, WWWForm form)> _sent = new();

    public BeaconTests()
    {
        QelDebugInitializer.Init();
        // Posts end up in a list instead of on the network, so a test can count them and read
        // their fields.
        FootPrintHelper.Sender = (url, form) => _sent.Add((url, form));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Replaces both beacon rows and leaves the other settings alone. A key that is not passed ends
    /// up absent, and a test can call this again to change the settings midway.
    /// </summary>
    private static void Systems(params (string key, string value)[] rows)
    {
        var systems = Statics.Instance.systems.data;
        systems.RemoveAll(r => r.key is FootPrintHelper.URL_KEY or FootPrintHelper.ACTIVE_KEY);
        foreach (var (key, value) in rows) systems.Add(new Systems { key = key, value = value });
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/beacon", "1", true)]
    [InlineData("http://127.0.0.1:9/beacon", "0", false)]
    [InlineData("http://127.0.0.1:9/beacon", null, false)]
    [InlineData(null, "1", false)]
    [InlineData("", "1", false)]
    public void The_beacon_is_on_with_its_switch_at_1_and_an_address(string? url, string? active, bool on)
    {
        // A null argument leaves its row out, while an empty string adds a row with an empty
        // value; both must keep the beacon off.
        var rows = new List<(string, string)>();
        if (url != null) rows.Add((FootPrintHelper.URL_KEY, url));
        if (active != null) rows.Add((FootPrintHelper.ACTIVE_KEY, active));
        Systems(rows.ToArray());
        Assert.Equal(on, FootPrintHelper.IsEnabled);
        FootPrintHelper.Print(FootPrintHelper.ESmallFootType.Login, 3);
        // Print has to obey the same condition as IsEnabled: one post when on, none when off.
        Assert.Equal(on ? 1 : 0, _sent.Count);
    }

    [Fact]
    public void The_form_carries_its_fields_in_order_and_the_address_is_kept_once_taken()
    {
        Systems((FootPrintHelper.URL_KEY, "http://127.0.0.1:9/first"), (FootPrintHelper.ACTIVE_KEY, "1"));
        FootPrintHelper.Print(FootPrintHelper.ESmallFootType.Purchase, 2);
        // The table now holds another address, but the one taken by the first Print stays in use
        // for the second.
        Systems((FootPrintHelper.URL_KEY, "http://127.0.0.1:9/second"), (FootPrintHelper.ACTIVE_KEY, "1"));
        FootPrintHelper.Print(FootPrintHelper.ESmallFootType.Login, 16);
        Assert.Equal(new[] { "http://127.0.0.1:9/first", "http://127.0.0.1:9/first" }, _sent.Select(s => s.url));
        var form = _sent[0].form.Fields;
        Assert.Equal(new[] { "gid", "did", "sid", "sno", "cc", "os", "c_ver" }, form.Select(f => f.name));
        // The sno field follows the step number given to Print, 2 here and 16 in the second post.
        // The values of did and c_ver are left unchecked.
        Assert.Equal(("oruveltis", "2", "2", "kr", "a"), (form[0].value, form[2].value, form[3].value, form[4].value, form[5].value));
        Assert.Equal("16", _sent[1].form.Fields[3].value);
    }

    [Fact]
    public void A_path_goes_to_the_game_server_in_use()
    {
        // Set reports whether it accepted the address; the next check depends on it, since a path
        // with one leading slash is appended to the current server.
        Assert.True(GameServerAddress.Current.Set("http://127.0.0.1:5123"));
        Assert.Equal("http://127.0.0.1:5123/beacon/footprint", FootPrintHelper.Resolve("/beacon/footprint"));
        Assert.Equal("https://example.org/b", FootPrintHelper.Resolve("https://example.org/b"));
        // Two leading slashes already name a host, so the text must come back unchanged although
        // it starts like a path.
        Assert.Equal("//example.org/b", FootPrintHelper.Resolve("//example.org/b"));
    }
}

/// <summary>The world's conversions to season numbers and back.</summary>
public sealed class WorldConfigTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(2, EWorldType.FOOD_TREE)]
    [InlineData(3, EWorldType.FOOD_OCEAN)]
    [InlineData(9, EWorldType.ALL)]
    [InlineData(1, EWorldType.NONE)]
    [InlineData(5, EWorldType.NONE)]
    [InlineData(0, EWorldType.NONE)]
    public void A_season_number_names_its_world(int season, EWorldType world) => Assert.Equal(world, GameConfig.SeasonToWorldType(season));

    /// <summary>
    /// The two directions are not inverses: season 9 gives ALL, but ALL gives season 1, the same
    /// fallback as NONE and values outside the enum.
    /// </summary>
    [Theory]
    [InlineData(EWorldType.FOOD_TREE, 2)]
    [InlineData(EWorldType.FOOD_OCEAN, 3)]
    [InlineData(EWorldType.ALL, 1)]
    [InlineData(EWorldType.NONE, 1)]
    [InlineData((EWorldType)0, 1)]
    public void A_world_gives_its_season_and_any_other_1(EWorldType world, int season) => Assert.Equal(season, GameConfig.WorldTypeToSeason(world));

}
