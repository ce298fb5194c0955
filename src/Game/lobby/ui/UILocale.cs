using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>A text that shows the text of its key when it starts, or its default when the key gives nothing.</summary>
public sealed class UILocale : MonoBehaviour
{
    public string _localeKey = string.Empty;
    public string _defaultStr = string.Empty;
    public Text? _text;

    protected override void Awake()
    {
        if (_text == null) _text = GetComponent<Text>();
        if (_text == null) QelDebug.LogWarningFormat("[UILocale.Awake] Do not found Text Component. name:{0}", gameObject.name);
    }

    protected override void Start()
    {
        if (_text == null) return;
        var text = string.IsNullOrEmpty(_localeKey) ? string.Empty : ProjectExtension.Locale(_localeKey);
        if (string.IsNullOrEmpty(text) && !string.IsNullOrEmpty(_defaultStr)) text = _defaultStr;
        _text.text = text;
    }
}
