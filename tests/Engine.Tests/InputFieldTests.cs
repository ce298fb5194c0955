/*
 * Drives a text input field through a headless host as a player would, with a click, typed text,
 * key taps and a paste, then reads back its value and its drawn text. Build makes a canvas with
 * the field and a second button and steps one frame; each test then sends its input through the
 * same host. While the field has focus its drawn text holds the caret as a bar, so checks on the
 * Text component also check where the caret stands.
 */
namespace TwinTiles.Tests;

public class InputFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new(720, 1280);
    public void Dispose() => _host.Dispose();

    private (InputField field, Text text, Button other) Build(int limit = 0, InputField.ContentType type = InputField.ContentType.Standard)
    {
        new GameObject("es").AddComponent<EventSystem>();
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var node = UiNode.Live("IF_input", canvas.transform).Anchor(0.5f, 0.5f, 300, 80).Image(null, raycast: true);
        var text = node.AddChild("TXT_value").Stretch().Text(string.Empty, 30).Get<Text>();
        var field = node.Add<InputField>(f => { f.textComponent = text; f.characterLimit = limit; f.contentType = type; }).Get<InputField>();
        var other = UiNode.Live("BTN_other", canvas.transform).Anchor(0.5f, 0.2f, 200, 80).Image(null, raycast: true).Button().Get<Button>();
        _host.Step();
        return (field, text, other);
    }

    [Fact]
    public void A_click_selects_typing_fills_and_return_ends_the_edit()
    {
        var (field, text, _) = Build();
        var events = new List<string>();
        field.onSelect.AddListener(t => events.Add("select:" + t));
        field.onEndEdit.AddListener(t => events.Add("end:" + t));
        _host.TypeText("lost");
        // Nothing has focus yet, so the typed text must not reach the field.
        Assert.Equal(string.Empty, field.text);

        _host.Click(field);
        Assert.True(field.isFocused);
        _host.TypeText("ab\tc");
        // The tab is dropped from the typed text. The bar in the next check is the caret, which is
        // drawn but is no part of the value.
        Assert.Equal("abc", field.text);
        Assert.Equal("abc|", text.text);
        _host.TapKey(KeyCode.Backspace);
        Assert.Equal("ab", field.text);
        _host.TapKey(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal("ab", text.text);
        Assert.Equal(new[] { "select:", "end:ab" }, events);
    }

    [Fact]
    public void The_caret_moves_with_the_arrows_and_typing_and_backspace_work_where_it_stands()
    {
        var (field, text, _) = Build();
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        _host.Click(field);
        _host.TypeText("acd");
        _host.TapKey(KeyCode.LeftArrow);
        _host.TapKey(KeyCode.LeftArrow);
        _host.TypeText("b");
        // After acd the caret is at 3, two left arrows bring it to 1, and the inserted b moves it
        // to 2.
        Assert.Equal(("abcd", 2, "ab|cd"), (field.text, field.caretPosition, text.text));
        _host.TapKey(KeyCode.Backspace);
        // Backspace took the b before the caret, leaving a|cd; Delete takes the c after it.
        _host.TapKey(KeyCode.Delete);
        Assert.Equal("ad", field.text);
        _host.TapKey(KeyCode.Home);
        _host.TypeText("Z");
        _host.TapKey(KeyCode.End);
        _host.TypeText("!");
        Assert.Equal("Zad!", field.text);
        // There is one entry for each typed string or erasing key, not one per character, and
        // caret moves add none.
        Assert.Equal(new[] { "acd", "abcd", "acd", "ad", "Zad", "Zad!" }, changes);
    }

    [Fact]
    public void A_character_outside_the_basic_plane_is_typed_counted_and_taken_back_whole()
    {
        var (field, text, _) = Build(limit: 3);
        _host.Click(field);
        _host.TypeText("\u00e9\U0001F600\U0001F600\U0001F600");
        // The limit counts whole characters: the accented letter and two emoji make 3, though they
        // fill 5 UTF-16 units. The third emoji is refused.
        Assert.Equal("\u00e9\U0001F600\U0001F600", field.text);
        _host.TapKey(KeyCode.LeftArrow);
        // The caret position counts UTF-16 units. One left arrow steps over both halves of the
        // last emoji, from 5 to 3, and Backspace then removes units 1 and 2 together.
        Assert.Equal(3, field.caretPosition);
        _host.TapKey(KeyCode.Backspace);
        Assert.Equal("\u00e9\U0001F600", field.text);
        Assert.Equal("\u00e9|\U0001F600", text.text);
    }

    [Fact]
    public void A_paste_goes_in_within_the_limit_and_the_content_type()
    {
        var (field, _, other) = Build(limit: 12, type: InputField.ContentType.Alphanumeric);
        GUIUtility.systemCopyBuffer = "abcd-efgh-ijkl-mnop";
        _host.Click(field);
        _host.Context.Input.SetKey(KeyCode.LeftControl, true);
        _host.TapKey(KeyCode.V);
        _host.Context.Input.SetKey(KeyCode.LeftControl, false);
        // Hyphens are dropped before the limit applies. Cutting the raw paste to 12 first would
        // leave only the ten letters abcdefghij.
        Assert.Equal("abcdefghijkl", field.text);
        _host.TypeText("x");
        Assert.Equal("abcdefghijkl", field.text);

        _host.Click(other);
        Assert.False(field.isFocused);
    }
}
