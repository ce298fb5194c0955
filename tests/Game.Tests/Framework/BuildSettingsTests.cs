/*
 * Tests how build and payment settings are read from JSON assets and how the deploy level selects
 * among them. A test writes its assets to a temporary content folder, starts a host on it and then
 * reads the static settings, so the content must exist before the host is created. Missing or
 * broken assets must yield defaults and not stop the start.
 */
using TwinTiles.Framework.Core;

namespace TwinTiles.Tests.Framework;

public class BuildSettingsTests
{
    private static TempContent Build(string json) => new(("BuildSettings.json", json));

    [Fact]
    public void Shipped_assets_make_a_desktop_DEV_build()
    {
        // Started without temporary content, so this one reads the assets that ship with the game.
        using var host = new HeadlessHost();
        Assert.Equal(EDeploy.DEV, QelBuildSettings.Deploy);
        Assert.Equal("1.0.0", QelBuildSettings.CLIENT_VERSION);
        Assert.Equal(string.Empty, QelBuildSettings.SLACK_CHANNEL_URL);
        Assert.Equal(QelPaymentSettings.MARKET.DESKTOP, QelPaymentSettings.Market);
        // The numbers are pinned because the asset stores the market as a number; renumbering the
        // enum would change what existing files mean.
        Assert.Equal(5, (int)QelPaymentSettings.MARKET.DESKTOP);
        Assert.Equal(4, (int)QelPaymentSettings.MARKET.APPLE);
    }

    [Fact]
    public void Missing_asset_gives_the_defaults()
    {
        // An empty content folder: neither settings file exists.
        using var content = new TempContent();
        using var host = content.Host();
        Assert.Equal(EDeploy.DEV, QelBuildSettings.Deploy);
        Assert.Equal(2, QelBuildSettings.XPROMO_APP_ID);
        Assert.Null(QelBuildSettings.CLIENT_VERSION);
        Assert.Equal(0, QelBuildSettings.BUILD_COUNT);
        // The default market is GOOGLE, unlike the DESKTOP set in the shipped asset.
        Assert.Equal(QelPaymentSettings.MARKET.GOOGLE, QelPaymentSettings.Market);
    }

    [Fact]
    public void Unreadable_asset_logs_and_gives_the_defaults()
    {
        // Broken in two ways: the level name is unknown and the closing brace is missing. The
        // fallback must leave a warning that names the asset.
        using var content = Build("{ \"deploy\": \"NOT_A_LEVEL\" ");
        using var host = content.Host();
        Assert.Equal(EDeploy.DEV, QelBuildSettings.Deploy);
        Assert.Contains(host.Context.Application.RecentLogs, l => l.type == LogType.Warning && l.text.Contains("BuildSettings"));
    }

    [Theory]
    [InlineData("DEV", "d", 11, 0)]
    [InlineData("DEV_STABLE", "d", 11, 0)]
    [InlineData("STAGE", "s", 22, 1)]     // a zero stage build count still counts as build 1
    [InlineData("SERVICE", "g", 33, 0)]
    public void Deploy_level_picks_version_market_and_build_count(string deploy, string version, int market, int buildCount)
    {
        // Every level has its own version and market, so a wrong pick shows up. With two dollar
        // signs, single braces are literal JSON and double ones insert the value. SERVICE resolves
        // to the Google pair here, not the Apple one.
        using var content = Build($$"""
            { "deploy": "{{deploy}}", "devVersion": "d", "devMarket": 11, "stageVersion": "s", "stageMarket": 22,
              "stageBuildCount": 0, "serviceGoogleVersion": "g", "serviceGoogleMarket": 33,
              "serviceAppleVersion": "a", "serviceAppleMarket": 44, "includeDebugInfo": true }
            """);
        using var host = content.Host();
        Assert.Equal(version, QelBuildSettings.CLIENT_VERSION);
        Assert.Equal(market, QelBuildSettings.MARKET_VERSION);
        Assert.Equal(buildCount, QelBuildSettings.BUILD_COUNT);
        // The flag is true in the asset for all four levels, yet it takes effect in the two DEV
        // ones alone.
        Assert.Equal(deploy.StartsWith("DEV"), QelBuildSettings.INCLUDE_DEBUG_INFO);
    }

    [Fact]
    public void Chat_webhook_is_never_handed_out_in_a_SERVICE_build()
    {
        // The same address is readable in a DEV_STABLE build, which shows that the empty result
        // below comes from the level and not from a failed read.
        using (var dev = Build("""{ "deploy": "DEV_STABLE", "slackChannel": "https://chat.example/hook" }"""))
        using (dev.Host())
            Assert.Equal("https://chat.example/hook", QelBuildSettings.SLACK_CHANNEL_URL);

        using var service = Build("""{ "deploy": "SERVICE", "slackChannel": "https://chat.example/hook" }""");
        using var host = service.Host();
        Assert.Equal(string.Empty, QelBuildSettings.SLACK_CHANNEL_URL);
    }

    [Theory]
    [InlineData("2.1.0", "2.1.0", 0)]
    [InlineData("2.1.0", "2.0.9", 1)]
    [InlineData("2.1.0", "2.1.1", -1)]
    [InlineData("2.1.0", null, 1)]
    [InlineData("1.10.0", "1.9.0", 1)]    // parts compare as numbers
    [InlineData("2.1", "2.1.0", 0)]       // a missing part counts 0
    [InlineData("2.x.0", "2.0.0", 0)]     // so does one that is not a number
    public void CompareVersion_compares_major_minor_patch(string client, string? target, int expected)
    {
        // The client version comes from devVersion because the level is DEV. A null target counts
        // as older, so the result is 1.
        using var content = Build($$"""{ "deploy": "DEV", "devVersion": "{{client}}" }""");
        using var host = content.Host();
        Assert.Equal(expected, QelBuildSettings.CompareVersion(target));
    }

    [Fact]
    public void ChangeClientVersionAndMarketVersion_sets_every_level_but_Apple()
    {
        // At STAGE the two static properties read the stage pair; the dev and Google pairs are
        // then checked on the instance.
        using var content = Build("""{ "deploy": "STAGE", "serviceAppleVersion": "a", "serviceAppleMarket": 4 }""");
        using var host = content.Host();
        QelBuildSettings.ChangeClientVersionAndMarketVersion("3.0.0", 7);
        Assert.Equal("3.0.0", QelBuildSettings.CLIENT_VERSION);
        Assert.Equal(7, QelBuildSettings.MARKET_VERSION);
        var s = QelBuildSettings.Instance;
        Assert.Equal(("3.0.0", "3.0.0", 7, 7), (s.devVersion, s.serviceGoogleVersion, s.devMarket, s.serviceGoogleMarket));
        Assert.Equal(("a", 4), (s.serviceAppleVersion, s.serviceAppleMarket));
    }

    [Fact]
    public void Payment_settings_read_market_region_and_debug_flag()
    {
        // The market is given by number and the region by name, and both must parse to enum
        // values.
        using var content = new TempContent(("PaymentSettings.json", """{ "market": 1, "buildGroup": "JP", "isDebugMode": true }"""));
        using var host = content.Host();
        Assert.Equal(QelPaymentSettings.MARKET.ONESTORE, QelPaymentSettings.Market);
        Assert.Equal(QelPaymentSettings.REGION.JP, QelPaymentSettings.BuildGroup);
        Assert.True(QelPaymentSettings.IS_DEBUG);
    }
}
