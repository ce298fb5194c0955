using TwinTiles.Data.Statics;
using TwinTiles.Events.Banana;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.Map;
using TwinTiles.Offers;
using TwinTiles.Startup.Bundles;
using TwinTiles.Tools;
using PopupManager = TwinTiles.Lobby.PopupManager;

namespace TwinTiles.Tests.Window;

/// <summary>
/// The back key on every popup the game builds, each shown over the developer scene of the popups, and on the advert
/// network's screens: each closes, or answers with its own way on (a question, the next popup), except the popups
/// kept from the key by design, each listed with its reason.
/// </summary>
[Collection("Window")]
public class EscapeWalkWindowTests
{
    private readonly WindowFixture _w;
    public EscapeWalkWindowTests(WindowFixture w) => _w = w;

    private static PopupManager Popups => PopupManager.Instance;

    /// <summary>Every popup class with a template of its own or of a base, in name order.</summary>
    public static IReadOnlyList<Type> Built() =>
        typeof(QelPopup).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(QelPopup).IsAssignableFrom(t) && PopupAttribute.Of(t).Length > 0)
            .OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();

    /// <summary>The popups that keep the key from the player by design, with why; every other popup answers it.</summary>
    private static readonly Dictionary<Type, string> Kept = new()
    {
        [typeof(TwinTiles.Startup.Popups.PopupAgreementsScreen)] = "only agreeing goes on, and no key may agree for the player",
        [typeof(TwinTiles.Startup.Popups.PopupDeviceAgreementsScreen)] = "only agreeing goes on, and no key may agree for the player",
        [typeof(TwinTiles.Startup.Popups.PopupDownloadAlert)] = "its one answer starts a download, which no key may start for the player",
        [typeof(TwinTiles.Startup.Popups.PopupDownloader)] = "a download the start-up waits for runs; there is nothing to answer",
        [typeof(TwinTiles.Events.Beanstalk.PopupBeanstalkResult)] = "plays to its end by itself and then shows the rewards; it has no button",
        [typeof(TwinTiles.Events.Starcafe.PopupStarCafeCompleteOrder)] = "holds the key while its order's show runs, which needs an order to start",
        [typeof(TwinTiles.Events.Starcafe.PopupStarCafeCompleteOrder_CSR)] = "holds the key while its order's show runs, which needs an order to start",
        [typeof(TwinTiles.Events.Starcafe.PopupStarCafeResult)] = Result,
        [typeof(TwinTiles.Events.Starcafe.PopupStarCafeResult_CSR)] = Result,
        [typeof(TwinTiles.Events.Cookingbattle.PopupVivozCookingBattleResult)] = Result,
        [typeof(TwinTiles.Events.Cookingbattle.PopupVivozCookingBattleCommonConfirm)] = "a notice that ends by its OK alone",
        [typeof(PopupBananaContestResult)] = Result,
        [typeof(TwinTiles.Events.Cookiehouse.PopupCookieHouseEventTeamResult)] = Result,
        [typeof(TwinTiles.Events.Cookiehouse.PopupCookieHouseEventIndividualResult)] = Result,
        [typeof(TwinTiles.Events.Kitchen.PopupKitchenEventReward)] = Result,
        [typeof(TwinTiles.Events.Waffle.PopupVivozWaffleEventResult)] = Result,
        [typeof(TwinTiles.Events.Waffle.PopupVivozWaffleEventTutorial)] = "the lesson ends by its own steps or its skip button",
        [typeof(TwinTiles.Lobby.UI.SimplePopupHelpDesk)] = "shown where the player cannot go on: its close and its way to help are the answers",
        [typeof(TwinTiles.Social.PopupMessageBoxFull)] = "its answers open the mailbox or give up the oldest messages; no key chooses for the player",
    };

    private const string Result = "a contest's result ends by its claim or its close, which mark it seen and lead on";

    /// <summary>The popups that answer the key only once their data has set them up (an opening show, the one button that applies).</summary>
    private static readonly Dictionary<Type, Action<QelPopup>> Fill = new()
    {
        [typeof(PopupPassFriendsStageTree)] = p => ((PopupPassFriendsStage)p).SetInfo(null),
        [typeof(PopupPassFriendsStageOcean)] = p => ((PopupPassFriendsStage)p).SetInfo(null),
        [typeof(PopupBananaContestEnding)] = p => ((PopupBananaContestEnding)p).SetInfo(PopupBananaContestEnding.EType.Stay, 1, null),
    };

    /// <summary>Puts the shipped bundles into the cache, as the start-up's download does, so that the bundle popups open.</summary>
    private static void InstallBundles()
    {
        foreach (var row in Statics.Instance.assetbundle_url.data)
        {
            if (row.GetUrlPath() is not { Length: > 0 } url || row.asset_id == null) continue;
            var from = Path.Combine(Application.contentPath, "bundles", BundlePacker.FileName(row.asset_id, row.cdn_version));
            if (!File.Exists(from)) continue;
            var file = WorldAssetBundleManager.GetFilePath(url);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.Copy(from, file, true);
        }
    }

    private void Escape()
    {
        _w.Host!.Context.Input.TapKey(KeyCode.Escape);
        _w.Frames(2);
    }

    [SkippableFact]
    public void Escape_closes_or_answers_every_popup_the_game_builds_and_the_advert_screens()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        var ctx = _w.Host!.Context;
        ctx.MakeCurrent();
        _w.ClearOverlays();
        Assert.True(DevScenes.Open(ctx, DevScenes.Popups));
        _w.Frames(3);
        InstallBundles();
        var refused = new List<string>();
        var walked = new List<string>();
        var gaveWay = new List<string>();
        try
        {
            foreach (var type in Built())
            {
                _w.ClearOverlays();
                _w.Frames(2);
                Popups.Show(type, Fill.GetValueOrDefault(type));
                // A popup that gives way without its data (a notice that nothing runs, the messenger login for a
                // guest) is passed over: what it gave way to is walked in its own turn.
                if (!_w.Until(() => Popups.topPopup is { isAnimatingNow: false } top && top.GetType() == type, 5))
                {
                    gaveWay.Add(type.Name + " (" + Popups.topPopup?.GetType().Name + ")");
                    continue;
                }
                var popup = Popups.topPopup!;
                if (walked.Count % 20 == 0) _w.Shot("escape_walk_" + type.Name);
                // An opening show ends within its seconds; the key is asked again until the popup answers.
                bool answered = false;
                var until = DateTime.UtcNow.AddSeconds(Fill.ContainsKey(type) ? 8 : 2);
                while (!answered && DateTime.UtcNow < until)
                {
                    Escape();
                    answered = _w.Until(() => popup.isClosed || Popups.topPopup != popup, 0.5);
                }
                walked.Add(type.Name);
                if (answered == Kept.ContainsKey(type))
                    refused.Add(type.Name + (answered ? " answers, though kept: " + Kept[type] : " kept the key"));
            }
        }
        finally { _w.ClearOverlays(); }
        File.WriteAllLines(Path.Combine(_w.ShotDir, "escape_walk.txt"), walked.Append("gave way: " + string.Join(", ", gaveWay)));
        Assert.True(walked.Count > 140, walked.Count + " popups walked; gave way: " + string.Join(", ", gaveWay));
        Assert.Empty(refused);

        // The stand-in advert network's screens stand above everything: the key answers as their own buttons do.
        bool? interstitial = null, video = null, consent = null;
        DesktopAdvert.Open(0f, rewarded: false, paid => interstitial = paid);
        _w.Frames(5);
        _w.Shot("escape_walk_interstitial");
        Escape();
        Assert.False(interstitial);
        DesktopAdvert.Open(30f, rewarded: true, paid => video = paid);
        _w.Frames(5);
        Escape();
        Assert.False(video);                                   // skipped: no reward
        DesktopConsentDialog.Open(agreed => consent = agreed);
        _w.Frames(5);
        Escape();
        Assert.False(consent);                                 // "Not now": nothing shared
        Assert.Null(DesktopAdScreen.Top);
    }
}
