using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.Map;

namespace TwinTiles.Lobby;

/// <summary>
/// The pictures the lobby's first entry draws, painted on a worker ahead of it: those of the lobby's bars, its
/// toast and the popup templates the main scene holds while the title waits for a world button, and the chosen
/// world's map and tutorial pages while that button's batch and the curtain run. The entry then finds them made
/// instead of painting them between its frames. A picture not made yet when the entry asks is painted there as
/// before (the art modules lock), so nothing waits for this work but the picture being painted at that moment.
/// </summary>
public static class LobbyPictures
{
    private static readonly string[] Items =
    {
        "item/strawberry", "item/hint", "item/star_on", "item/star_off", "item/cookie", "item/passive", "item/heart", "item/box",
        "item/box_open", "item/peri", "item/easy_mode", "item/easy_combo", "item/time_magic", "item/hint_crayon", "item/time",
        "item/coin", "item/star_strip", "item/unknown", "item/token", "item/shuffle", "item/bomb", "item/drop",
    };
    private static readonly string[] Widgets =
        { "widget/card", "widget/card_me", "widget/portrait", "widget/gauge_frame", "widget/gauge_fill", "widget/tab_on", "widget/tab_off" };
    private static readonly string[] Lobby =
    {
        "lobby/free", "lobby/message", "lobby/gift_on", "lobby/gift_off", "lobby/gift_deny", "lobby/bar_top", "lobby/slot", "lobby/plus",
        "lobby/stage_tree", "lobby/stage_ocean", "lobby/bar_bottom", "lobby/go_ocean", "lobby/go_tree", "lobby/kitchen",
        "lobby/achievement", "lobby/gift_berry", "lobby/gift_heart", "lobby/friend", "lobby/option", "lobby/new", "lobby/badge",
        "lobby/balloon", "lobby/comment",
    };
    private static readonly string[] Promo =
        { "promo/badge", "promo/bubble", "promo/time_bg", "promo/label_0", "promo/label_1", "promo/label_2", "promo/label_3", "promo/label_4" };
    private static readonly string[] Ui = { "ui/button_close", "ui/panel_dark", "ui/face", "ui/toast" };

    private static Task? s_shared;

    /// <summary>Starts painting the pictures every world's entry draws (once a process).</summary>
    public static Task PaintShared() => s_shared ??= Run("lobby", () =>
    {
        // The template classes the main scene holds, found by name, which reads every type of the game once.
        ResourceHolder.FindHeldTypes();
        foreach (var name in Ui) PlaceholderArt.Instance.Get(name);
        PlaceholderArt.Instance.Large("ui/face", 110);
        foreach (var name in Items) ItemArt.Instance.Get(name);
        foreach (var size in new[] { 84, 96, 140 }) ItemArt.Instance.Large(size == 96 ? "item/box" : "item/star_on", size);
        ItemArt.Instance.Large("item/star_strip", 90, 30);
        foreach (var name in Widgets) WidgetArt.Instance.Get(name);
        WidgetArt.Instance.Large("widget/portrait", 96);
        foreach (var name in Lobby) LobbyArt.Instance.Get(name);
        LobbyArt.Instance.Large("lobby/message", 140);
        LobbyArt.Instance.Large("lobby/gift_on", 100);
        foreach (var name in Promo) PromoArt.Instance.Get(name);
        BoardArt.Get(BoardArt.MinimapName(2, "1"));
        BoardArt.Get("option_1");
        // The glyphs of the bars' bold labels, and of the small texts the map's first frames lay out (they were made
        // on the main thread in the frame that shows the interface).
        foreach (var size in new[] { 13, 34, 40, 8, 10, 11, 12, 14, 15, 22 }) Font.DefaultBold.Prepare(size);
        foreach (var size in new[] { 10, 12 }) Font.Default.Prepare(size);
    });

    /// <summary>Starts painting a world's map pictures and its tutorial pages.</summary>
    public static Task PaintWorld(bool ocean) => Run(ocean ? "ocean map" : "tree map", () =>
    {
        WorldmapTemplates.PaintPictures(ocean);
        Start.PopupTreeTutorial.PaintPictures(ocean);
    });

    private static Task Run(string what, Action paint) => Task.Run(() =>
    {
        long from = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            TwinTiles.Engine.Art.PixelCanvas.WithCores(Environment.ProcessorCount / 2, paint);
            StartupTrace.Done("pictures of the " + what, from);
        }
        catch (Exception e)
        {
            // Only time is lost: the entry paints what it finds missing.
            Debug.LogWarning($"[LobbyPictures] the {what}'s pictures stopped: " + e.Message);
        }
    });
}
