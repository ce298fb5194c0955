namespace TwinTiles.Engine;

/// <summary>
/// A one-line text field: a click selects it for typing (raising <see cref="onSelect"/>), typed characters and a
/// paste (Ctrl+V) go in at the caret, which the arrow keys, Home and End move; Backspace and Delete take the
/// character before or after it (a character outside the basic plane whole), and Return or a press elsewhere ends
/// the edit (raising <see cref="onEndEdit"/>). The limit counts characters, not UTF-16 units.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber, Alphanumeric }

    private string _text = string.Empty;
    private int _caret;
    public Text? textComponent { get; set; }
    /// <summary>Shown while the field is empty and not being edited.</summary>
    public Graphic? placeholder { get; set; }
    /// <summary>The most characters the field takes; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    public ContentType contentType { get; set; }
    public bool isFocused { get; private set; }

    public UIEvent<string> onSelect { get; } = new();
    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();

    public string text
    {
        get => _text;
        set
        {
            var v = Filter(value ?? string.Empty, 0);
            _caret = v.Length;
            if (v == _text) { Redraw(); return; }
            _text = v;
            Redraw();
            onValueChanged.Invoke(_text);
        }
    }

    /// <summary>Where typing goes in: a UTF-16 index of the text that never splits a character.</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            if (_caret < _text.Length && char.IsLowSurrogate(_text[_caret]) && _caret > 0) _caret--;
            Redraw();
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        ActivateInputField();
    }

    /// <summary>Selects the field for typing.</summary>
    public void ActivateInputField()
    {
        if (isFocused) return;
        onSelect.Invoke(_text);
        isFocused = true;
        _caret = _text.Length;
        Redraw();
    }

    /// <summary>Ends the edit, as Return does.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        Redraw();
        onEndEdit.Invoke(_text);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected override void Update()
    {
        if (!isFocused) return;
        if (Input.GetMouseButtonDown(0) && !IsUnderPointer())
        {
            DeactivateInputField();
            return;
        }
        var typed = Input.inputString;
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (control && Input.GetKeyDown(KeyCode.V)) typed = GUIUtility.systemCopyBuffer;
        else if (control) typed = string.Empty;
        var next = _text;
        int caret = Math.Clamp(_caret, 0, next.Length);
        if (Input.GetKeyDown(KeyCode.LeftArrow)) caret = Previous(next, caret);
        if (Input.GetKeyDown(KeyCode.RightArrow)) caret = Following(next, caret);
        if (Input.GetKeyDown(KeyCode.Home)) caret = 0;
        if (Input.GetKeyDown(KeyCode.End)) caret = next.Length;
        if (Input.GetKeyDown(KeyCode.Backspace) && caret > 0)
        {
            int from = Previous(next, caret);
            next = next.Remove(from, caret - from);
            caret = from;
        }
        if (Input.GetKeyDown(KeyCode.Delete) && caret < next.Length) next = next.Remove(caret, Following(next, caret) - caret);
        if (typed.Length > 0)
        {
            var added = Filter(typed, CharacterCount(next));
            next = next.Insert(caret, added);
            caret += added.Length;
        }
        bool moved = caret != _caret;
        _caret = caret;
        if (next != _text)
        {
            _text = next;
            Redraw();
            onValueChanged.Invoke(_text);
        }
        else if (moved) Redraw();
        if (Input.GetKeyDown(KeyCode.Return)) DeactivateInputField();
    }

    private bool IsUnderPointer()
    {
        var hover = EngineContext.Current.Events.HoverTarget;
        return hover.IsAlive() && hover!.transform.IsChildOf(transform);
    }

    /// <summary>The characters the field takes from <paramref name="s"/>, given <paramref name="have"/> characters already in it.</summary>
    private string Filter(string s, int have)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        int count = have;
        foreach (var r in s.EnumerateRunes())
        {
            if (characterLimit > 0 && count >= characterLimit) break;
            if (System.Text.Rune.IsControl(r)) continue;
            bool ok = contentType switch
            {
                ContentType.IntegerNumber => r.IsAscii && char.IsAsciiDigit((char)r.Value),
                ContentType.Alphanumeric => r.IsAscii && char.IsAsciiLetterOrDigit((char)r.Value),
                _ => true,
            };
            if (!ok) continue;
            sb.Append(r.ToString());
            count++;
        }
        return sb.ToString();
    }

    private static int CharacterCount(string s)
    {
        int n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private static int Previous(string s, int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : i - 1;

    private static int Following(string s, int i) => i >= s.Length ? s.Length : i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;

    private void Redraw()
    {
        if (textComponent.IsAlive()) textComponent!.text = isFocused ? _text.Insert(Math.Clamp(_caret, 0, _text.Length), "|") : _text;
        if (placeholder.IsAlive()) placeholder!.gameObject.SetActive(_text.Length == 0 && !isFocused);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Redraw();
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (InputField)source;
        _text = s._text; _caret = s._caret; characterLimit = s.characterLimit; contentType = s.contentType;
        textComponent = map.Remap(s.textComponent);
        placeholder = map.Remap(s.placeholder);
    }
}
