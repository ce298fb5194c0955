/*
 * Takes one daily mission from its plays to the claimed reward, with the game's client and a
 * LocalServer both running in the test. Passing the title connects the client to that server,
 * after which the plays are entered on both sides and the client's progress is sent as a batch.
 * Only then is the achievement popup opened and the reward button of a completed row clicked. The
 * toast's words, its place on the screen and the coins paid are all checked against the reward
 * read from the mission before the click.
 */
using TwinTiles.Events.Core;
using TwinTiles.Events.Mission;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Window;

/// <summary>The toast a claimed reward brings, on the real screen: readable, on top, inside the window, naming what was paid.</summary>
[Collection("Window")]
public class ClaimToastWindowTests
{
    private readonly WindowFixture _w;
    public ClaimToastWindowTests(WindowFixture w) => _w = w;

    /// <summary>
    /// Reads the client's own model, so the last check covers the payment as the client knows it.
    /// </summary>
    private static int Coins() => TwinTiles.Data.Model.ServerModel.Instance.veltis_user_attr.GetMoney(TwinTiles.Data.Records.VeltisUserAttr.MoneyType.Coin);

    /// <summary>
    /// Searches inactive children too, and throws if no button has the name.
    /// </summary>
    private static Button ButtonOf(Component root, string name) => root.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    [SkippableFact]
    public void A_claimed_daily_mission_s_toast_names_its_reward_on_top_of_the_awards_inside_the_window()
    {
        Skip.IfNot(WindowFixture.HasDisplay, "no display");
        using var server = new LocalServer();
        _w.PassTheTitle(server.Url);
        _w.Click(GameObject.Find("BTN_foodTree")!.GetComponent<Button>()!);
        Assert.True(_w.Until(WindowFixture.MapIsUp, 30), "the map did not come");
        // A day's three plays complete the first daily mission: the server's record of them, and the client's count.
        server.RecordPlays(long.Parse(TwinTiles.Data.Model.ServerModel.Instance.user_id!, System.Globalization.CultureInfo.InvariantCulture), 2, 3);
        // Three play triggers match the three plays recorded on the server, so both sides count
        // the same.
        for (int i = 0; i < 3; i++) TriggerManager.Instance.UpdateAction(TriggerActionType.PLAY_STAGE, 1);
        TriggerManager.Instance.UpdateAction(TriggerActionType.CLEAR_STAGE, 1);
        // The day's progress goes to the server with the missions' batch, as a play's end sends it.
        var batch = new System.Text.Json.Nodes.JsonArray();
        _MissionBaseManager.GetUpdateBatches(batch);
        // Null means no answer yet. The wait therefore ends on success and failure alike, and the
        // comparison with true afterwards tells them apart.
        bool? sent = null;
        TwinTiles.Server.Server.Instance.batch(ok => sent = ok, batch);
        Assert.True(_w.Until(() => sent != null, 30) && sent == true, "the progress was not sent");

        _w.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_Achievement"));
        var popup = _w.WaitForPopup<PopupAchievement>();
        Assert.True(_w.Until(() => !SimpleLoading.IsActive && !popup.isAnimatingNow, 10));
        _w.Frames(20);
        var daily = popup.Box(PopupAchievement.TabType.DailyMission)!;
        var row = daily.TableView!.GetComponentsInChildren<AchievementCell>().First(c => c.CellData?._state == AchievementCell.State.Complete);
        // The row is tied to its mission by its caption, which equals the mission's Desc; the
        // mission gives the reward's items and the Rewarded mark.
        var mission = MissionDailyManager.Instance.Missions.First(m => m.Desc == row.CellData!._caption);
        var reward = TwinTiles.Data.Items.ItemIdsData.ParseItemIDs(mission.RewardItemIds)[0];
        // Counted before the click, as the claim changes it: 100 coins and a reward of 50 must end
        // at 150.
        int coins = Coins();
        _w.Click(ButtonOf(row, "BTN_Reward"));

        var toasts = IndicatorManager.Instance!;
        // An active toast may still be fading in, so its alpha has to pass 0.99 before the words
        // are read and the picture taken.
        Assert.True(_w.Until(() => toasts.view is { } v && v.gameObject.activeInHierarchy && v.indicator!.GetComponent<CanvasGroup>()!.alpha > 0.99f, 20),
            $"no toast: mission {mission.Id} rewarded {mission.Rewarded}, waiting {toasts.waitingCount}; server: {string.Join(" / ", server.Log.Where(l => l.Contains("mission", StringComparison.Ordinal)).TakeLast(3))}");
        _w.Frames(2);
        _w.Shot("claim_toast_daily");
        var view = toasts.view!;
        var text = view.GetComponentsInChildren<Text>(true).First(t => t.name == "TXT_txtContent");
        var name = reward.name;
        // The expected words come from the same locale key with the reward's own name and count,
        // so the check holds in whichever language the game runs.
        Assert.Equal(TwinTiles.Framework.Util.ProjectExtension.Locale("GET_ITEM", name, reward.item_count), text.text);

        // Inside the window, the words inside the toast's plate and on one line there.
        var window = Pixels.WorldBox((RectTransform)view.canvas!.transform);
        var plate = Pixels.WorldBox(Pixels.Part(view, "IMG_bg"));
        Assert.True(plate.xMin >= window.xMin && plate.xMax <= window.xMax && plate.yMin >= window.yMin && plate.yMax <= window.yMax, $"the toast {plate} leaves the window {window}");
        // preferredWidth is what the words need without wrapping. The half unit allows for
        // rounding: in a width of 300, 300.4 passes and 301 fails.
        Assert.True(text.preferredWidth <= text.rectTransform.rect.width + 0.5f, $"the words run out of the toast: {text.preferredWidth} in {text.rectTransform.rect.width}");
        Assert.True(text.preferredHeight <= text.rectTransform.rect.height + 0.5f, $"the words run out of the toast: {text.preferredHeight} high in {text.rectTransform.rect.height}");
        // Above the popup it answers, and the claim paid what it names.
        Assert.True(mission.Rewarded);
        // The coin count below proves the payment only if the reward is coins, so that is settled
        // first.
        Assert.Equal(TwinTiles.Data.Items.ItemIdsData.EItemType.COIN, reward.item_type);
        Assert.Equal(coins + reward.item_count, Coins());
        // The popup's canvas may be nested, so its root canvas gives the order to compare; an
        // equal order fails as well.
        Assert.True(view.canvas.sortingOrder > popup.GetComponentInParent<Canvas>()!.rootCanvas.sortingOrder, "the toast lies under the popup");
    }
}
