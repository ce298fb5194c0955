using TwinTiles.Events.Kitchen;

namespace TwinTiles.Tests.Window;

/// <summary>The look-ups the window tests share.</summary>
public static class WindowKit
{
    /// <summary>The shown button of that name below the root.</summary>
    public static Button ButtonOf(Component root, string name) =>
        root.GetComponentsInChildren<Button>(true).First(b => b.name == name && b.gameObject.activeInHierarchy);

    /// <summary>Until disposed, the window's machine has no program that opens web addresses.</summary>
    public static IDisposable NoBrowser(RaylibHost host)
    {
        var platform = host.Context.Platform;
        var had = platform.HasUrlOpener;
        platform.HasUrlOpener = false;
        return new Undo(() => platform.HasUrlOpener = had);
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>No server request is in flight.</summary>
    public static bool Idle() => !TwinTiles.Server.ServerRequestManager.Instance.IsWaitingForServerResponse();

    /// <summary>
    /// The adverts as shipped until the scope ends: the stand-in fills as its settings file says (a test run has none
    /// otherwise, and the shared window's world keeps the ad layer of the tests before).
    /// </summary>
    public static IDisposable ShippedAdverts(WindowFixture w)
    {
        var forced = TwinTiles.Offers.DesktopAdSettings.Forced;
        TwinTiles.Offers.DesktopAdSettings.Forced = null;
        w.Host!.Context.MakeCurrent();
        var network = new TwinTiles.Offers.DesktopAdNetwork();
        TwinTiles.Offers.AdvertiseController.Layer = new TwinTiles.Offers.AdLayer(network);
        return new Scope(() =>
        {
            // The adverts asked for on the way fill and are logged to this test's server before the next test's
            // start: a log sent later would reach that test's server with this player's id.
            w.Until(() => !network.HasPending && Idle(), 10);
            // A fill's handlers run a frame later and may send their own log.
            w.Frames(2);
            w.Until(Idle, 10);
            TwinTiles.Offers.DesktopAdSettings.Forced = forced;
            TwinTiles.Offers.AdvertiseController.Layer = new TwinTiles.Offers.AdLayer(new TwinTiles.Offers.DesktopAdNetwork());
        });
    }

    private sealed class Scope(Action end) : IDisposable
    {
        public void Dispose() => end();
    }

    /// <summary>
    /// The lobby's start lists as a server that names these checks too would send them (the shipped lists leave the
    /// contests to their board cards): for tests of a contest's start and result popups.
    /// </summary>
    public static void ListedAtStart(params string[] checks)
    {
        var systems = TwinTiles.Data.Statics.Statics.Instance.systems;
        foreach (var key in new[] { TwinTiles.Lobby.Start.EShedulerKey.WORLDMAP_INIT_SCHEDULER, TwinTiles.Lobby.Start.EShedulerKey.WORLDMAP_CHANGE_SCHEDULER })
        {
            var shipped = systems.Get(key, string.Empty) ?? string.Empty;
            systems.data.RemoveAll(r => r.key == key);
            systems.data.Add(new TwinTiles.Data.Statics.Systems { key = key, value = string.Join(",", new[] { shipped }.Concat(checks).Where(v => v.Length > 0)) });
        }
    }

    /// <summary>The popup on top by its type and shown texts, for a failure's message.</summary>
    public static string TopPopupText()
    {
        var top = TwinTiles.Lobby.PopupManager.Instance.topPopup;
        if (top == null) return "none";
        var texts = top.GetComponentsInChildren<Text>().Select(t => t.text).Where(t => !string.IsNullOrWhiteSpace(t));
        return top.GetType().Name + " \"" + string.Join(" ", texts) + "\"";
    }

    /// <summary>
    /// The label is drawn whole: every line at its size after best fit inside its own rect, and that rect inside the
    /// frame it is written on (a ribbon, a box).
    /// </summary>
    public static void ShowsWhole(Text label, RectTransform? frame = null)
    {
        var size = label.drawnSize;
        var rect = label.rectTransform.rect;
        Assert.True(size.X > 0 && size.X <= rect.width + 0.5f && size.Y <= rect.height + 0.5f,
            $"\"{label.text}\" at {label.resolvedFontSize} is {size.X}x{size.Y} in its {rect.width}x{rect.height}");
        if (frame == null) return;
        var own = Pixels.WorldBox(label.rectTransform);
        var outer = Pixels.WorldBox(frame);
        Assert.True(own.xMin >= outer.xMin - 0.5f && own.xMax <= outer.xMax + 0.5f && own.yMin >= outer.yMin - 0.5f && own.yMax <= outer.yMax + 0.5f,
            $"\"{label.text}\" {own} runs out of {frame.name} {outer}");
    }

    /// <summary>The kitchen's shown food cell at the index.</summary>
    public static KitchenItemCell Cell(PopupKitchen kitchen, int index) => kitchen.FoodTable!.ShownCells().Single(c => c.Index == index);
}
