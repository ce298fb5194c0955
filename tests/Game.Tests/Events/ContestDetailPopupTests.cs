/*
 * Runs the same two tests over six contests, whose popups share the ContestDetailPopup base.
 * OpenOf gives the contest's manager a running event and opens the matching popup; a press on its
 * button then sends a profile update, which the test server answers with the same marks. The tick
 * follows that reply, so the tests pump frames until it changes and afterwards compare what Sent
 * collected.
 */
using System.Text.Json;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Banana;
using TwinTiles.Events.Cookiehouse;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Events.Starcafe;
using TwinTiles.Events.Waffle;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;

namespace TwinTiles.Tests.Events;

/// <summary>Every contest's rules popup: its lines filled, and its switch turning the profile's privacy mark of the running contest.</summary>
public sealed class ContestDetailPopupTests : PopupTestBase
{
    /// <summary>
    /// The stub hands the sent etc back as the new profile, which is what moves the tick. As etc is
    /// itself JSON text inside a string field, it is serialized once more to escape its quotes.
    /// </summary>
    public ContestDetailPopupTests()
    {
        ModelKit.SetUserId("501");
        // The star cafe's popups come from its bundle, as the game has it after the download.
        var row = Statics.Instance.assetbundle_url.Get(PopupStarCafe_Base.BundlePath)!;
        // The path is asked of the bundle manager, so the copy lies where the manager looks. The
        // directory has to exist before the copy, and the last argument lets a file from an
        // earlier case be overwritten.
        var file = TwinTiles.Startup.Bundles.WorldAssetBundleManager.GetFilePath(row.GetUrlPath()!);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(Path.Combine(Application.contentPath, "bundles", TwinTiles.Tools.BundlePacker.FileName(row.asset_id!, row.cdn_version)), file, true);
        // The server keeps what the profile update sends.
        Game.Respond = r => r.Path.StartsWith("userprofile/update")
            ? Data("\"user_profile\":{\"id\":\"501\",\"etc\":" + JsonSerializer.Serialize(r["etc"]) + "}")
            : Data("");
    }

    public static TheoryData<string> Kinds => new() { "banana", "cookie", "kitchen", "waffle", "cooking", "star" };

    /// <summary>The contest of a kind, its run named "rules_test", and its popup opened.</summary>
    private ContestDetailPopup OpenOf(string kind)
    {
        ContestEventBase contest = kind switch
        {
            "banana" => GameEventManager.Get<BananaContestManager>(),
            "cookie" => GameEventManager.Get<CookieHouseEventManager>(),
            "kitchen" => GameEventManager.Get<KitchenEventManager>(),
            "waffle" => GameEventManager.Get<WaffleEventManager>(),
            "cooking" => GameEventManager.Get<CookingBattleEventManager>(),
            _ => GameEventManager.Get<StarCafeEventManager>(),
        };
        // The event name becomes the key of the mark in the profile's etc, as in
        // {"rules_test":"1"}. The event must be set before the popup opens.
        contest.gameEvent = new GameEvent { id = 5, event_id = contest.eventId, event_name = "rules_test", season = 4, event_world = 9, condition = 3 };
        return kind switch
        {
            "banana" => Open<PopupBananaContestDetail>(null),
            "cookie" => Open<PopupCookieHouseEventDetail>(null),
            "kitchen" => Open<PopupKitchenEventDetail>(p => p.SetInfo(false)),
            "waffle" => Open<PopupVivozWaffleEventDetail>(p => p.SetInfo(false)),
            "cooking" => Open<PopupVivozCookingBattleDetail>(p => p.SetInfo(false)),
            _ => Open<PopupStarCafeDetail>(p => p.PrevState = false),
        };
    }

    /// <summary>
    /// Filters the received requests anew at each read, so a condition that is being pumped sees
    /// updates as they arrive.
    /// </summary>
    private List<string?> Sent => Game.Received.Where(r => r.Path.StartsWith("userprofile/update")).Select(r => r["etc"]).ToList();

    /// <summary>
    /// Starts from an empty etc, which reads as not ticked. The first press writes "1" and the
    /// second "0": hiding keeps the key instead of removing it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_switch_shows_the_player_to_the_group_and_hides_them_again(string kind)
    {
        Assert.True(ModelKit.Reply("{\"user_profile\":{\"id\":\"501\",\"etc\":\"{}\"}}"));
        var popup = OpenOf(kind);
        Assert.NotEqual(string.Empty, popup.Line(1));
        Assert.False(popup.Checked);

        Press(popup, "BTN_btnUpdate");
        Assert.True(Pump(() => popup.Checked), "the tick did not show");
        Press(popup, "BTN_btnUpdate");
        // Waiting for the second request as well keeps the comparison below from running on a
        // half-filled list.
        Assert.True(Pump(() => !popup.Checked && Sent.Count == 2), "the tick did not go");
        Assert.Equal(new[] { "{\"rules_test\":\"1\"}", "{\"rules_test\":\"0\"}" }, Sent);
    }

    /// <summary>
    /// An empty profile id stands for no profile. The press must end in an alert, with no request
    /// sent and the tick unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Without_a_profile_the_switch_only_says_so(string kind)
    {
        Assert.True(ModelKit.Reply("{\"user_profile\":{\"id\":\"\",\"etc\":\"{}\"}}"));
        var popup = OpenOf(kind);
        Press(popup, "BTN_btnUpdate");
        WaitTop<PopupAlert>();
        Assert.Empty(Sent);
        Assert.False(popup.Checked);
    }
}
