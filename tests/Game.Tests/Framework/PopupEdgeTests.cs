/*
 * Opens each registered template under Prefabs/Popup/ in a headless 720 by 1280 window and checks
 * where its ribbon and close button land, with half a pixel of tolerance. Templates supplies the
 * paths as theory rows, Edges picks the parts to check, and Box measures each one by its world
 * corners. The constructor installs the world and sets the screen size before a test loads a
 * template.
 */
using TwinTiles.Framework.Popup;

namespace TwinTiles.Tests.Framework;

/// <summary>On the design screen every popup's title ribbon and close button stand whole inside the window.</summary>
public sealed class PopupEdgeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public PopupEdgeTests()
    {
        GameApp.Install(_host.Context);
        _host.SetScreenSize(720, 1280);
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Templates()
    {
        // A static member cannot use the instance's world, so the registry is read inside a
        // short-lived one of its own.
        using var host = new HeadlessHost();
        GameApp.Install(host.Context);
        return new(ResourceRegistry.TemplatePaths.Where(p => p.StartsWith("Prefabs/Popup/", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    private static Rect Box(Transform t)
    {
        var c = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(c);
        return Rect.MinMaxRect(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    private static IEnumerable<Transform> Edges(GameObject go) => go.GetComponentsInChildren<Transform>(true)
        .Where(t => t.gameObject.activeInHierarchy && (t.name == "IMG_ribbon" || t.GetComponent<Image>()?.sprite?.name == "ui/button_close"));

    /// <summary>
    /// Pins what Edges finds on one popup, because the theory below asserts nothing for a template
    /// that has neither part.
    /// </summary>
    [Fact]
    public void The_kitchen_shows_its_ribbon_and_its_close_button_whole()
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(TwinTiles.Events.Kitchen.PopupKitchen.TemplatePath)!);
        _host.Steps(2);
        Assert.Equal(new[] { "BTN_Close", "IMG_ribbon" }, Edges(go).Select(t => t.name).Order(StringComparer.Ordinal));
    }

    [Theory, MemberData(nameof(Templates))]
    public void The_ribbon_and_the_close_button_of_an_opened_popup_stand_inside_the_window(string template)
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(template)!);
        // Opened: the body at its full size.
        if (go.transform.Find("Background") is { } body) body.localScale = Vector3.One;
        _host.Steps(2);
        var screen = Rect.MinMaxRect(0, 0, 720, 1280);
        foreach (var t in Edges(go))
        {
            var r = Box(t);
            Assert.True(r.xMin >= -0.5f && r.xMax <= screen.xMax + 0.5f && r.yMin >= -0.5f && r.yMax <= screen.yMax + 0.5f, $"{t.name} at {r}");
        }
    }
}
