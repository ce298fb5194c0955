/*
 * Measures the world rectangles of named parts in popup templates and in the loaded title scene,
 * then asserts on their edges instead of on pixels. The popup tests go through Make, which
 * instantiates a template and steps the host; the static helpers Box, Inside and UnfitButtonLabels
 * turn the resulting objects into rectangles and compare them. The constructor installs the game
 * on a headless host before each case, and Dispose releases that host afterwards.
 */
using TwinTiles.Startup;
using TwinTiles.Startup.Popups;

namespace TwinTiles.Tests.Startup;

/// <summary>The title's screens keep their parts apart and inside their panels.</summary>
public sealed class TitleLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TitleLayoutTests() => GameApp.Install(_host.Context);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes the first match in hierarchy search order, inactive parts included, so a name used
    /// twice under the root yields only the first. A missing name makes First throw, which fails
    /// the test.
    /// </summary>
    internal static Rect Box(GameObject root, string name) =>
        Box(root.GetComponentsInChildren<Transform>(true).First(x => x.name == name).gameObject);

    /// <summary>
    /// Half a unit of slack per edge absorbs rounding: with an outer xMin of 100, an inner xMin of
    /// 99.6 passes and 99.4 fails.
    /// </summary>
    internal static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.yMax <= outer.yMax + 0.5f;

    private GameObject Make(string template)
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(template)!);
        // Steps the host before the caller measures, so rectangles are not read straight from the
        // instantiation.
        _host.Steps(2);
        return go;
    }

    [Theory]
    [InlineData("BTN_agreeCheck1", "TXT_servicePolicyDesc1", "BTN_detail1")]
    [InlineData("BTN_agreeCheck2", "TXT_privatePolicyDesc", "BTN_detail2")]
    public void Each_terms_row_has_its_box_text_and_page_button_side_by_side_inside_the_panel(string check, string text, string page)
    {
        var popup = Make(PopupAgreementsScreen.TemplatePath);
        var panel = Box(popup, "Background");
        var (b, t, p) = (Box(popup, check), Box(popup, text), Box(popup, page));
        // The box is drawn at its button's size, not its picture's on top of it.
        Assert.Equal(b, Box(popup, check.Replace("BTN_agreeCheck", "ABC_checkBox")));
        // No slack here: edges that touch pass, while any overlap from left to right fails.
        Assert.True(b.xMax <= t.xMin && t.xMax <= p.xMin, $"{b} {t} {p}");
        foreach (var r in new[] { b, t, p }) Assert.True(Inside(r, panel), r + " outside " + panel);
    }

    [Fact]
    public void The_permission_texts_and_details_button_do_not_overlap()
    {
        var popup = Make(PopupDeviceAgreementsScreen.TemplatePath);
        // Listed from top to bottom, because the loop below compares each part only with the one
        // before it.
        var parts = new[] { "TXT_descTop", "TXT_descCenter", "TXT_descBottom", "BTN_detail" }.Select(n => Box(popup, n)).ToArray();
        // World y grows upwards, so a part's top must not rise above the previous part's bottom:
        // with a previous yMin of 200, a yMax of 200.4 passes and 201 fails.
        for (int i = 1; i < parts.Length; i++) Assert.True(parts[i].yMax <= parts[i - 1].yMin + 0.5f, $"{parts[i - 1]} over {parts[i]}");
        foreach (var r in parts) Assert.True(Inside(r, Box(popup, "IMG_inset")), r.ToString());
    }

    [Theory]
    [InlineData(PopupDeviceAgreementsScreen.TemplatePath)]
    [InlineData(PopupAgreementsScreen.TemplatePath)]
    [InlineData(PopupDownloadAlert.TemplatePath)]
    [InlineData(PopupDownloader.TemplatePath)]
    [InlineData(PopupGuestLogin.TemplatePath)]
    [InlineData(PopupUpdateConfirm.TemplatePath)]
    [InlineData(PopupUpdateSuggest.TemplatePath)]
    [InlineData(PopupExit.TemplatePath)]
    public void Every_button_label_of_the_start_ups_popups_fits_inside_its_button(string template)
    {
        // Each misfit comes back as a descriptive string, so a failure prints the labels with
        // their sizes. Labels with empty text are left out of the check.
        Assert.Empty(UnfitButtonLabels(Make(template)));
    }

    /// <summary>Each button's text that is wider or taller than its box, or whose box leaves the button.</summary>
    internal static IEnumerable<string> UnfitButtonLabels(GameObject popup) =>
        popup.GetComponentsInChildren<Button>(true)
            .SelectMany(b => b.GetComponentsInChildren<Text>(true).Where(t => t.text.Length > 0).Select(t => (b, t)))
            .Where(x => x.t.preferredHeight > x.t.rectTransform.rect.height + 0.5f || x.t.preferredWidth > x.t.rectTransform.rect.width + 0.5f
                || !Inside(Box(x.t.gameObject), Box(x.b.gameObject)))
            .Select(x => $"{x.b.name}/{x.t.name} '{x.t.text}': {x.t.preferredWidth}x{x.t.preferredHeight} in {x.t.rectTransform.rect.width}x{x.t.rectTransform.rect.height}, {Box(x.t.gameObject)} in {Box(x.b.gameObject)}");

    internal static Rect Box(GameObject go)
    {
        var c = new Vector3[4];
        ((RectTransform)go.transform).GetWorldCorners(c);
        // Corners run from bottom left through top left and top right to bottom right, so 0 and 2
        // are opposite ones. The result is exact only for parts that are not rotated.
        return Rect.MinMaxRect(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [Theory]
    [InlineData("Tree")]
    [InlineData("Ocean")]
    public void A_world_buttons_name_and_stage_line_stand_apart_inside_it(string world)
    {
        _host.Context.Scenes.LoadScene(TitleSceneBuilder.SceneName);
        _host.Steps(2);
        var group = SceneManager.GetActiveScene().GetRootGameObjects()
            .SelectMany(r => r.GetComponentsInChildren<Transform>(true)).First(t => t.name == "OBJ_food" + world).gameObject;
        var button = Box(group, "BTN_food" + world);
        // This name has no world suffix, so the search has to start at this world's group and not
        // at a scene root.
        var name = Box(group, "TXT_worldName");
        var line = Box(group, "TXT_food" + world);
        Assert.True(Inside(name, button) && Inside(line, button), $"{name} {line} in {button}");
        Assert.True(line.yMax <= name.yMin + 0.5f, $"{name} over {line}");
    }
}
