/*
 * Checks that a toggle keeps its state, its mark and its listeners in step, and that a clone of it
 * stands on its own. The first test clicks through the headless host, which needs an event system
 * and a raycaster on the canvas, and the second copies a template without any input.
 */
namespace TwinTiles.Tests;

public class ToggleTests : IDisposable
{
    private readonly HeadlessHost _host = new(720, 1280);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Click_flips_the_toggle_shows_its_mark_and_notifies()
    {
        new GameObject("es").AddComponent<EventSystem>();
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var node = UiNode.Live("TGL_sound", canvas.transform).Anchor(0.5f, 0.5f, 200, 100).Image(null, raycast: true);
        var mark = node.AddChild("IMG_check").Image(null).Get<Image>();
        var toggle = node.Add<Toggle>(t => t.graphic = mark).Get<Toggle>();
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        _host.Step();
        Assert.False(mark.enabled);

        _host.Click(toggle);
        Assert.True(toggle.isOn);
        Assert.True(mark.enabled);
        _host.Click(toggle);
        // Two clicks raise two events, each with the new state.
        Assert.Equal(new[] { true, false }, seen);

        // This path updates the state and the mark but raises no event, so the count stays at two.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(mark.enabled);
        Assert.Equal(2, seen.Count);

        toggle.interactable = false;
        _host.Click(toggle);
        Assert.True(toggle.isOn);
    }

    [Fact]
    public void A_clone_keeps_the_state_and_its_own_mark()
    {
        var tpl = UiNode.Template("Row");
        var mark = tpl.AddChild("IMG_check").Image(null).Get<Image>();
        var toggle = tpl.Add<Toggle>(t => t.graphic = mark).Get<Toggle>();
        toggle.SetIsOnWithoutNotify(true);
        var clone = EngineObject.Instantiate(tpl.Go).GetComponent<Toggle>()!;
        Assert.True(clone.isOn);
        // The graphic reference must point at the clone's own child; if it still pointed at the
        // template's image, toggling the clone would change the template's mark.
        Assert.Same(clone.transform.Find("IMG_check")!.GetComponent<Image>(), clone.graphic);
    }
}
