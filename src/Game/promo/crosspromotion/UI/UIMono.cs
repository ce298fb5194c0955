/*
 * Finds a screen's elements by name and hands them out by enum value. Awake calls Bind, which asks
 * the subclass for its five enum types and lets Find and Search fill one array per type from the
 * child tree, then attaches a click listener to each button found. Subclasses read the arrays
 * through Txt, Img, Btn and Rt, and receive clicks in OnButtonEvent. Until Bind has run the arrays
 * are empty, so these accessors return null instead of throwing.
 */
namespace TwinTiles.Promo.CrossPromotion.UI;

/// <summary>
/// Base of the library's screens: texts, images, buttons, rectangles and input fields held in arrays indexed by
/// the screen's own nested enums. The arrays are filled from the template's children named by prefix and enum
/// member ("TXT_label_top", "BTN_close"); a button reports its index to <see cref="OnButtonEvent"/>.
/// </summary>
public abstract class UIMono : MonoBehaviour
{
    public delegate void Event_UIVisible(bool visible);
    public delegate void Event_UISetWithInt(int value);
    public delegate void Event_UISetWithInt2(int a, int b);
    public delegate void Event_UISetWithBool(bool value);
    public delegate void Event_ButtonClick();
    public delegate void Event_ButtonClickWithBool(bool value);
    public delegate void Event_ButtonClickWithInt(int value);
    public delegate void Event_ButtonClickWithInt2(int a, int b);
    public delegate void Event_ButtonClickWithIB(int value, bool flag);
    public delegate void Event_ButtonClickWithString(string value);
    public delegate void Event_ButtonClickWithString2(string a, string b);

    public Text?[] m_Txt = Array.Empty<Text?>();
    public Image?[] m_Img = Array.Empty<Image?>();
    public Button?[] m_Btn = Array.Empty<Button?>();
    public RectTransform?[] m_Rt = Array.Empty<RectTransform?>();
    public InputField?[] m_If = Array.Empty<InputField?>();
    public RectTransform? m_Transform;
    /// <summary>
    /// Set at the start of Bind, so calling it by hand before Awake does not attach the click
    /// listeners twice.
    /// </summary>
    private bool _bound;

    protected override void Awake()
    {
        base.Awake();
        Bind();
    }

    /// <summary>Fills the arrays from the children (not those of a nested screen) and wires the buttons; once.</summary>
    public void Bind()
    {
        if (_bound) return;
        _bound = true;
        m_Transform = transform as RectTransform;
        m_Txt = Find<Text>("TXT_", _EnumTextType());
        m_Img = Find<Image>("IMG_", _EnumImageType());
        m_Btn = Find<Button>("BTN_", _EnumButtonType());
        m_Rt = Find<RectTransform>("RT_", _EnumRectTransformType());
        m_If = Find<InputField>("IF_", _EnumInputFieldType());
        for (int i = 0; i < m_Btn.Length; i++)
        {
            // The lambda captures the variable, not its value: with i itself, every button would
            // report m_Btn.Length after the loop.
            int id = i;
            m_Btn[i]?.onClick.AddListener(() => OnButtonEvent(id));
        }
    }

    /// <summary>
    /// An enum type of null means the screen has no elements of this kind and gives an empty array.
    /// </summary>
    private T?[] Find<T>(string prefix, System.Type? enumType) where T : Component
    {
        if (enumType == null || !enumType.IsEnum) return Array.Empty<T?>();
        var values = Enum.GetValues(enumType).Cast<object>().Select(Convert.ToInt32).ToArray();
        // Sized by the highest value, not the count, because the enum value is the index: values
        // 0, 1 and 5 give six slots, with 2 to 4 left null.
        var result = new T?[values.Length == 0 ? 0 : values.Max() + 1];
        foreach (var name in Enum.GetNames(enumType))
        {
            int index = Convert.ToInt32(Enum.Parse(enumType, name));
            // A missing child, or one without the component, leaves null in its slot; no error is
            // raised.
            result[index] = Search(transform, prefix + name)?.GetComponent<T>();
        }
        return result;
    }

    /// <summary>
    /// Depth first, in child order, so the first match wins when a name occurs twice.
    /// </summary>
    private Transform? Search(Transform t, string name)
    {
        foreach (Transform child in t)
        {
            // The name is tested before the nested-screen check: a nested screen's own root can be
            // bound here, but its children are left to its own Bind.
            if (child.name == name) return child;
            if (child.GetComponent<UIMono>() != null) continue;
            if (Search(child, name) is { } found) return found;
        }
        return null;
    }

    public Text? this[int txt, bool _ = false] => txt >= 0 && txt < m_Txt.Length ? m_Txt[txt] : null;

    protected Text? Txt(Enum id) => At(m_Txt, id);
    protected Image? Img(Enum id) => At(m_Img, id);
    protected Button? Btn(Enum id) => At(m_Btn, id);
    protected RectTransform? Rt(Enum id) => At(m_Rt, id);

    /// <summary>
    /// Only the number of the id counts, not its enum type, so an id must come from the enum that
    /// filled this array; a number outside the array gives null.
    /// </summary>
    private static T? At<T>(T?[] array, Enum id) where T : class
    {
        int i = Convert.ToInt32(id);
        return i >= 0 && i < array.Length ? array[i] : null;
    }

    public virtual void OnButtonEvent(int buttonId) { }

    protected abstract System.Type? _EnumTextType();
    protected abstract System.Type? _EnumImageType();
    protected abstract System.Type? _EnumButtonType();
    protected abstract System.Type? _EnumRectTransformType();
    protected abstract System.Type? _EnumInputFieldType();

    public System.Type? EnumTextType() => _EnumTextType();
    public System.Type? EnumImageType() => _EnumImageType();
    public System.Type? EnumButtonType() => _EnumButtonType();
    public System.Type? EnumRectTransformType() => _EnumRectTransformType();
    public System.Type? EnumInputFieldType() => _EnumInputFieldType();

    public static void NULL_Event_UIVisible(bool visible) => Debug.Log("null????");
    public static void NULL_Event_UISetWithInt(int value) { }
    public static void NULL_Event_UISetWithInt2(int a, int b) => Debug.Log("null int2");
    public static void NULL_Event_ButtonClickWithI(int value) { }
    public static void NULL_Event_ButtonClickWithIB(int value, bool flag) { }
    public static void NULL_Event_ButtonClickWithString(string value) { }
    public static void NULL_Event_UISetWithBool(bool value) { }

    /// <summary>Shows or hides one element; nothing for a missing one.</summary>
    protected static void Show(Component? c, bool on)
    {
        if (c != null) c.gameObject.SetActive(on);
    }
}
