using System.Globalization;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;
using TwinTiles.Startup.Agegate;

namespace TwinTiles.Startup;

using Server = TwinTiles.Server.Server;

/// <summary>
/// The age gate: the player's age or birth date and, under the Korean regulation, a guardian's confirmation for a
/// player under the basis age. The answer lives in the server's user profile; the start-up opens the gate for a
/// player who has not passed it, the adverts read the age. Its settings are the rows of the "age_gate" sheet.
/// </summary>
public sealed class AgeGateManager
{
    public enum EScreenStyle { Portrait = 0, Landscape = 1 }
    public enum ERegulation { None = 0, KR = 1, GDPR = 2, COPPA = 3, ETC = 4 }
    public enum EUserState { Unasked = 0, Passed = 1, Unsuccessful = 2 }
    public enum EAgeInputStyle { None = 0, Age = 1, BirthDay = 2 }

    public const string Version = "1.0.8";
    public const string SKEY_INPUT_STYLE = "INPUT_STYLE";
    /// <summary>The verification page under the game server's address.</summary>
    public const string GuardianPagePath = "dev/guardian";
    private const string Yellow = "<color=#ffff00>";

    private sealed class Slot { public AgeGateManager? instance; }

    public static AgeGateManager Instance
    {
        get
        {
            var slot = WorldState.Get<Slot>();
            return slot.instance ??= new AgeGateManager();
        }
    }

    private EScreenStyle _screenStyle;
    private ERegulation _regulation;
    private DateTime? _birthDay;
    private DateTime? _updatedAt;
    private EUserState _userState;
    private string _confirmUrl = string.Empty;
    private AgeGate_MainView? _mainView;
    private int _appId = -1;
    private string _userId = string.Empty;

    public bool Init(EScreenStyle screenStyle, int appId, string? userId)
    {
        _screenStyle = screenStyle;
        _appId = appId;
        _userId = userId ?? string.Empty;
        return UpdateAgeFromServer();
    }

    /// <summary>Takes age, birth date and answer time from the data model's user profile; false without one.</summary>
    public bool UpdateAgeFromServer()
    {
        var profile = ServerModel.Instance?.user_profile;
        if (profile == null) return false;
        DateTime? updated = DateTime.TryParse(profile.age_updated, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;
        ResetInfo(QelGsExtension.ToInt(profile.age), profile.birthday, updated);
        return true;
    }

    /// <summary>An answer time after 1999 means the gate was asked: passed with an age or a birth date, else unsuccessful.</summary>
    public void ResetInfo(int age, string? birthDay, DateTime? updatedAt)
    {
        if (updatedAt is { Year: > 1999 } at)
        {
            _updatedAt = at;
            _birthDay = birthDay?.Length == 8 ? TryParseBirthDay(birthDay) : null;
            _userState = age > 0 || _birthDay != null ? EUserState.Passed : EUserState.Unsuccessful;
            return;
        }
        _birthDay = null;
        _updatedAt = null;
        _userState = EUserState.Unasked;
    }

    public void SetRegulation(ERegulation regulation) => _regulation = regulation;

    public void Release()
    {
        _regulation = ERegulation.None;
        _birthDay = null;
        _updatedAt = null;
    }

    public bool IsInited => _regulation != ERegulation.None;
    public bool IsUnaskedUser => _userState == EUserState.Unasked;
    public EUserState UserState => _userState;
    public bool IsPassed => _userState == EUserState.Passed;
    public bool IsShownPopup => _mainView.IsAlive();
    public ERegulation Regulation => _regulation;
    public EScreenStyle ScreenStyle => _screenStyle;
    public EAgeInputStyle AgeInputStyle => (EAgeInputStyle)ToInt(_GetStaticData(SKEY_INPUT_STYLE)?.value);
    public DateTime? BirthDay => _birthDay;
    public DateTime? UpdatedAt => _updatedAt;
    /// <summary>The server clock's UTC time; the device's until the server clock is known, so ages never come from year 1.</summary>
    public DateTime Now => TimeManager.GetUtcNow() is var t && t.Year > 2000 ? t : DateTime.UtcNow;
    public int AppId => _appId;
    public string UserId => _userId;

    /// <summary>The guardian verification page; its result is taken only from this page.</summary>
    public string ConfirmUrl { get => _confirmUrl; set => _confirmUrl = value ?? string.Empty; }

    public int Age => !IsPassed ? 0 : _birthDay is { } b ? CalcAge(b) : _updatedAt is { } u ? CalcAge(u) : 0;

    /// <summary>Whole years from the date to <see cref="Now"/>.</summary>
    public int CalcAge(DateTime date) => CalcAge(date, Now);

    public static int CalcAge(DateTime date, DateTime now)
    {
        int years = now.Year - date.Year;
        if (date.Month > now.Month || (date.Month == now.Month && date.Day > now.Day)) years--;
        return years;
    }

    public int BasisAge => Threshold("BASIS_AGE_{0}", 15, 15, "LimitAge");
    public int NokAgeDiff => Threshold("NOK_AGE_DIFF_{0}", 15, 18, "NokAgeMinDiff");
    public int AdultAge => Threshold("ADULT_AGE_{0}", 19, 18, "AdultAge");

    private int Threshold(string keyFormat, int missing, int beforeRegulation, string name)
    {
        if (!IsInited)
        {
            QelDebug.LogWarning(Yellow + "[AgeGateManager." + name + "]</color> Not yet initialized.");
            return beforeRegulation;
        }
        var row = _GetStaticData(string.Format(keyFormat, _regulation));
        return row == null ? missing : ToInt(row.value);
    }

    /// <summary>
    /// On when ENABLE_AGE_GATE_AOS is 1 and this client is at least ENABLE_VERSION. Without an ENABLE_VERSION row
    /// the gate stays off: a missing lowest version cannot be compared.
    /// </summary>
    public bool IsEnabled
    {
        get
        {
            var sheet = Statics.Instance.age_gate;
            if (!sheet.TryGetValue("ENABLE_AGE_GATE_AOS", out var on) || ToInt(on!.value) != 1) return false;
            if (!sheet.TryGetValue("ENABLE_VERSION", out var version) || string.IsNullOrEmpty(version!.value))
            {
                QelDebug.LogWarning("[AgeGateManager.IsEnabled] the age gate is switched on without an ENABLE_VERSION row; it stays off.");
                return false;
            }
            return QELCommon.ChangeVersionToFloat(version.value) <= QELCommon.ChangeVersionToFloat(QelBuildSettings.CLIENT_VERSION);
        }
    }

    /// <summary>The screen text of a key: the sheet's row names the text key; the key itself when the row is missing.</summary>
    public string GetLocale(string key, params object?[] args)
    {
        var row = Statics.Instance.age_gate.TryGetValue(key, out var r) ? r : null;
        return row?.value is { Length: > 0 } textKey ? ProjectExtension.Locale(textKey, args) : key;
    }

    /// <summary>An 8-character "yyyyMMdd" of a real date; none for anything else.</summary>
    public static DateTime? TryParseBirthDay(string? text)
    {
        if (text is not { Length: 8 }) return null;
        if (!int.TryParse(text[..4], NumberStyles.None, CultureInfo.InvariantCulture, out var y)
            || !int.TryParse(text[4..6], NumberStyles.None, CultureInfo.InvariantCulture, out var m)
            || !int.TryParse(text[6..], NumberStyles.None, CultureInfo.InvariantCulture, out var d)) return null;
        if (y < 1 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return null;
        return new DateTime(y, m, d);
    }

    public AgeGate? _GetStaticData(string key)
    {
        if (!IsInited)
        {
            QelDebug.LogWarning(Yellow + "[AgeGateManager.GetStaticData]</color> Not yet initialized.");
            return null;
        }
        if (Statics.Instance.age_gate.TryGetValue(key, out var row)) return row;
        QelDebug.LogWarning(string.Format(Yellow + "[AgeGateManager.GetStaticData]</color> Do not found StaticData. key: {0}", key));
        return null;
    }

    /// <summary>The largest accepted age: the sheet's MAX_AGE, 99 when missing or not a number.</summary>
    public int MaxAge =>
        Statics.Instance.age_gate.TryGetValue("MAX_AGE", out var row) && int.TryParse(row!.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var max) ? max : 99;

    /// <summary>
    /// Opens the gate's screen (a canvas of its own, not a popup of the stack); the callback gets false when it
    /// could not be shown, true once it has closed (then <see cref="IsPassed"/> and <see cref="Age"/> tell the answer).
    /// </summary>
    public void ShowPopup(string? templatePath, Vector2 popupPos, Action<bool>? onClosedCallback)
    {
        if (!IsEnabled)
        {
            onClosedCallback?.Invoke(false);
            return;
        }
        if (string.IsNullOrEmpty(templatePath))
            templatePath = _screenStyle == EScreenStyle.Landscape ? "PopupAgeGate_Horizontal" : "PopupAgeGate_Vertical";
        var template = Resources.Load<GameObject>(templatePath);
        if (template == null)
        {
            QelDebug.LogWarning(Yellow + "[AgeGate.Core.Machine.ShowPopup]</color> Failed to load popup prefab. '" + templatePath + "\"");
            onClosedCallback?.Invoke(false);
            return;
        }
        var go = EngineObject.Instantiate(template);
        if (go == null)
        {
            QelDebug.LogWarning(Yellow + "[AgeGate.Core.Machine.ShowPopup]</color> Failed to instantiage popup object.");
            onClosedCallback?.Invoke(false);
            return;
        }
        go.SetActive(true);
        _mainView = go.GetComponentInChildren<AgeGate_MainView>(true);
        if (_mainView == null)
        {
            QelDebug.LogWarning(Yellow + "[AgeGate.Core.Machine.ShowPopup]</color> Do not found AgeGate_MainView component.");
            EngineObject.Destroy(go);
            onClosedCallback?.Invoke(false);
            return;
        }
        if (_mainView.transform is RectTransform rt) rt.anchoredPosition = popupPos;
        _mainView.Show(success =>
        {
            _mainView = null;
            EngineObject.Destroy(go);
            if (!success)
            {
                onClosedCallback?.Invoke(true);
                return;
            }
            Server.Instance.userProfile(_ =>
            {
                UpdateAgeFromServer();
                onClosedCallback?.Invoke(true);
            });
        });
    }

    /// <summary>The back key while the gate is shown: its visible view takes it.</summary>
    public bool OnBackButton() => _mainView.IsAlive() && _mainView!.OnBackButton();

    private static int ToInt(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
