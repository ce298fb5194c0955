namespace TwinTiles.Engine;

/// <summary>
/// A one-line text field: a click selects it for typing (raising <see cref="onSelect"/>), typed characters and a
/// paste (Ctrl+V) go into it, Backspace takes the last one, and Return or a press elsewhere ends the edit
/// (raising <see cref="onEndEdit"/>).
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber, Alphanumeric }

    private string _text = string.Empty;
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
            if (v == _text) { Redraw(); return; }
            _text = v;
            Redraw();
            onValueChanged.Invoke(_text);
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
        if (Input.GetKeyDown(KeyCode.Backspace) && next.Length > 0) next = next[..^1];
        if (typed.Length > 0) next += Filter(typed, next.Length);
        if (next != _text)
        {
            _text = next;
            Redraw();
            onValueChanged.Invoke(_text);
        }
        if (Input.GetKeyDown(KeyCode.Return)) DeactivateInputField();
    }

    private bool IsUnderPointer()
    {
        var hover = EngineContext.Current.Events.HoverTarget;
        return hover.IsAlive() && hover!.transform.IsChildOf(transform);
    }

    /// <summary>The characters the field takes from <paramref name="s"/>, given <paramref name="have"/> already in it.</summary>
    private string Filter(string s, int have)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (characterLimit > 0 && have + sb.Length >= characterLimit) break;
            if (char.IsControl(c)) continue;
            bool ok = contentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(c),
                ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                _ => true,
            };
            if (ok) sb.Append(c);
        }
        return sb.ToString();
    }

    private void Redraw()
    {
        if (textComponent.IsAlive()) textComponent!.text = isFocused ? _text + "|" : _text;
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
        _text = s._text; characterLimit = s.characterLimit; contentType = s.contentType;
        textComponent = map.Remap(s.textComponent);
        placeholder = map.Remap(s.placeholder);
    }
}
