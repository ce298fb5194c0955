using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.UI;

/// <summary>A button with an on look and an off look; a click flips it.</summary>
public class CheckButton : QelUI
{
    [SerializeField] protected GameObject? _on;
    [SerializeField] protected GameObject? _off;
    [SerializeField] protected Button? _btnSelf;
    [SerializeField] protected bool _isOn;
    protected readonly UIEvent _onClick = new();
    protected readonly UIEvent _onChange = new();

    public UIEvent OnClick => _onClick;
    public UIEvent OnChangeValue => _onChange;

    /// <summary>Setting stores the value, refreshes the looks and fires the change event, even when nothing changed.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            _isOn = value;
            RefreshView();
            _onChange.Invoke();
        }
    }

    /// <summary>Sets the looks and the button before the component wakes (screens built in code).</summary>
    public void Setup(GameObject? on, GameObject? off, Button? button, bool isOn = false)
    {
        _on = on; _off = off; _btnSelf = button; _isOn = isOn;
    }

    protected override void Awake()
    {
        if (_btnSelf.IsAlive())
        {
            _btnSelf!.onClick.RemoveAllListeners();
            _btnSelf.onClick.AddListener(Toggle);
        }
        RefreshView();
    }

    private void Toggle()
    {
        _isOn = !_isOn;
        RefreshView();
        _onClick.Invoke();
        _onChange.Invoke();
    }

    public virtual void RefreshView()
    {
        if (_on.IsAlive()) _on!.SetActive(_isOn);
        if (_off.IsAlive()) _off!.SetActive(!_isOn);
    }
}

/// <summary>Check buttons acting as radio buttons (tabs): one selected, or none (-1).</summary>
public class CheckButtonGroup : QelUI
{
    [SerializeField] protected List<CheckButton?> _checkButtons = new();
    protected int _selectedIndex = -1;
    public readonly UIEvent OnValueChange = new();

    public void Setup(IEnumerable<CheckButton?> buttons) => _checkButtons = buttons.ToList();

    public int SelectedIndex
    {
        get => _selectedIndex;
        set => SetSelectedIndex(value, true);
    }

    public IEnumerable<CheckButton?> CheckButtonsEnumerator => _checkButtons;

    /// <summary>The last button that starts on ends up selected; earlier ones are switched off.</summary>
    protected override void Awake()
    {
        _selectedIndex = -1;
        for (int i = 0; i < _checkButtons.Count; i++)
        {
            var button = _checkButtons[i];
            if (!button.IsAlive()) continue;
            int index = i;
            button!.OnClick.AddListener(() => OnClickButton(index));
            if (button.IsOn) SetSelectedIndex(i, false);
        }
    }

    public void SetSelectedIndex(int index, bool invokeEvent)
    {
        if (index == _selectedIndex) return;
        if (Valid(_selectedIndex)) _checkButtons[_selectedIndex]!.IsOn = false;
        _selectedIndex = index;
        if (Valid(index)) _checkButtons[index]!.IsOn = true;
        if (invokeEvent) OnValueChange.Invoke();
    }

    private bool Valid(int index) => index >= 0 && index < _checkButtons.Count && _checkButtons[index].IsAlive();

    /// <summary>The button has already flipped. Clicking the selected one again switches it back on and changes nothing.</summary>
    private void OnClickButton(int index)
    {
        var button = _checkButtons[index];
        if (!button.IsAlive()) return;
        if (button!.IsOn) SetSelectedIndex(index, true);
        else button.IsOn = true;
    }
}
