using TwinTiles.Data.Statics;
using TwinTiles.Lobby.UI;
using TwinTiles.Lobby.UI.Banners;

namespace TwinTiles.Tests.Lobby.Banners;

/// <summary>The lobby interface with its slide board, built from its template and shown, on the shipped tables.</summary>
public abstract class BoardTestBase : MapTestBase
{
    protected readonly MainUIController Ui;
    protected readonly SlideBannerUI Board;

    protected BoardTestBase()
    {
        MainUIController.InitInstance(null);
        Ui = MainUIController.Instance!;
        Ui.SetVisible(true);
        Board = (SlideBannerUI)Ui._bannerUI!;
        Host.Steps(1);
    }

    /// <summary>Puts the slide_ui row of an id with the given priorities.</summary>
    protected static void Row(int id, int bannerPriority, int iconPriority = 1, int duration = 0)
    {
        var sheet = Statics.Instance.slide_ui;
        sheet.data.RemoveAll(r => r.id == id);
        sheet.data.Add(new SlideUi { id = id, banner_priority = bannerPriority, icon_priority = iconPriority, icon_duration = duration });
    }

    /// <summary>The time events of the ids play all day on the game's scheduler, at a server time of noon; none when no id is given.</summary>
    protected static void TimeEventsPlaying(params int[] eventIds)
    {
        TwinTiles.Tests.Data.ModelKit.SetServerTime(new DateTime(2026, 7, 1, 3, 0, 0));
        TwinTiles.Tests.Events.EventKit.PermanentEvents(eventIds.Select((id, i) => TwinTiles.Tests.Events.EventKit.Permanent(i + 1, id)).ToArray());
    }

    protected static void NoRow(int id) => Statics.Instance.slide_ui.data.RemoveAll(r => r.id == id);

    protected int[] BannerOrder(SlideBannerUI.BannerType tab)
    {
        var container = tab == SlideBannerUI.BannerType.Event ? Board.RT_EventBannerContainer! : Board.RT_OfferBannerContainer!;
        return Enumerable.Range(0, container.childCount).Select(i => container.GetChild(i).GetComponent<SlideBannerBase>()!.Data!.eventId).ToArray();
    }

    /// <summary>The id of the icon now on the opener, or 0.</summary>
    protected int IconOnShow() => Board.Icons.Values.FirstOrDefault(i => i.gameObject.activeSelf)?.IconData?.eventID ?? 0;
}
