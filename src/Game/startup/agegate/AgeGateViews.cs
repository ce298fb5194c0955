// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Startup.Agegate;

using Server = TwinTiles.Server.Server;

/// <summary>Base of the age gate's views: the back key is not taken unless a view says so.</summary>
public class AgeGate_BaseView : QELBehaviour
{
    /// <summary>
    /// Binds before a derived Awake goes on, so each view calls base.Awake first and only then sets
    /// captions and adds listeners on its bound fields.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
    }

    public virtual bool OnBackButton() => false;

    protected static AgeGateManager M => AgeGateManager.Instance;
}

/// <summary>A text field that tells when it is selected for editing.</summary>
public sealed class AgeGateUI_InputField : InputField
{
    public UIEvent<string> onStartEdit => onSelect;
}

/// <summary>
/// Drives the age gate: the input, for a player under the basis age under the Korean regulation the guardian's
/// confirmation, and finally the answer saved to the server's user profile.
/// </summary>
public sealed class AgeGate_MainView : AgeGate_BaseView
{
    /// <summary>
    /// The three names must stay equal to the panel names that Build gives its nodes, since binding
    /// goes by name.
    /// </summary>
    [Bind] private AgeGate_InputView? _inputView;
    [Bind] private AgeGate_ConfirmView? _confirmView;
    [Bind] private AgeGate_FailAgeDiffView? _failAgeDiffView;
    private Action<bool>? _doneCallback;
    /// <summary>
    /// Below 1 means no usable answer: BirthDayText then gives an empty text unless a date is set,
    /// and Save sends -1 as 0.
    /// </summary>
    private int _age = -1;
    /// <summary>
    /// Set only when the player typed a date; when an age was typed it stays null and Save makes
    /// the date text from the age.
    /// </summary>
    private DateTime? _birthDay;

    public AgeGate_InputView? InputView => _inputView;
    public AgeGate_ConfirmView? ConfirmView => _confirmView;
    public AgeGate_FailAgeDiffView? FailView => _failAgeDiffView;

    /// <summary>
    /// Clears the last answer before anything else, so a run that ends early cannot save an old
    /// age. The callback gets true only when the server accepts the saved answer.
    /// </summary>
    public void Show(Action<bool> doneCallback)
    {
        _age = -1;
        _birthDay = null;
        _doneCallback = doneCallback;
        if (!M.IsInited)
        {
            QelDebug.LogWarning("[AgeGate_MainView.Show] AgeGateManager is not initialized. Please initialize to AgeGateManager first.");
            // With the age at -1 and no date, this records an age of 0 and an empty date text.
            Save();
            return;
        }
        ShowInput();
    }

    public void Hide()
    {
        // Zero with no date is saved just as an unanswered gate is: age 0 and an empty text.
        _age = 0;
        _birthDay = null;
        Save();
        var done = _doneCallback;
        _doneCallback = null;
        done?.Invoke(false);
    }

    /// <summary>
    /// Passes the key to the panel now showing. The checks run in the order input, confirmation,
    /// failure, and the first live and active one decides whether the key is taken.
    /// </summary>
    public override bool OnBackButton()
    {
        if (_inputView.IsAlive() && _inputView!.gameObject.activeSelf) return _inputView.OnBackButton();
        if (_confirmView.IsAlive() && _confirmView!.gameObject.activeSelf) return _confirmView.OnBackButton();
        if (_failAgeDiffView.IsAlive() && _failAgeDiffView!.gameObject.activeSelf) return _failAgeDiffView.OnBackButton();
        return false;
    }

    /// <summary>
    /// Switches the panels as a set, so showing one hides the other two. The back key relies on
    /// this to find the right panel.
    /// </summary>
    private void Only(AgeGate_BaseView? view)
    {
        _inputView.SetActive(view == _inputView);
        _confirmView.SetActive(view == _confirmView);
        _failAgeDiffView.SetActive(view == _failAgeDiffView);
    }

    private void ShowInput()
    {
        Only(_inputView);
        _inputView?.SetView(OnInputDone);
    }

    /// <summary>
    /// Receives the input view's answer. A cancelled input drops the age and date and still goes
    /// through Save, so the caller hears of the end in the same way as after a real answer.
    /// </summary>
    private void OnInputDone(bool success, int age, DateTime? birthDay)
    {
        if (!success)
        {
            _age = -1;
            _birthDay = null;
            Save();
            return;
        }
        _age = age;
        _birthDay = birthDay;
        // In the birth-date style the input view hands over -1 as the age, so it must be worked
        // out from the date before the comparison below; otherwise -1 would count as under a
        // positive basis age.
        if (M.AgeInputStyle == AgeGateManager.EAgeInputStyle.BirthDay && birthDay is { } b) _age = M.CalcAge(b);
        // The basis age itself needs no guardian: with a basis age of 14, a player of 13 is sent
        // to the confirmation and one of 14 is saved at once.
        if (M.Regulation == AgeGateManager.ERegulation.KR && _age < M.BasisAge) ShowConfirm();
        else Save();
    }

    /// <summary>
    /// Also serves as the failure view's close action, which brings the player back to the
    /// confirmation with the same age to try another guardian.
    /// </summary>
    private void ShowConfirm()
    {
        Only(_confirmView);
        _confirmView?.SetView(_age, result =>
        {
            switch (result)
            {
                // The age and date from the input are still held in the fields, so a passed check
                // saves them unchanged.
                case AgeGate_ConfirmView.ECloseResult.Passed: Save(); break;
                case AgeGate_ConfirmView.ECloseResult.FailAgeDiff:
                    Only(_failAgeDiffView);
                    _failAgeDiffView?.SetView(ShowConfirm);
                    break;
                // A cancelled or failed confirmation discards the player's answer, so an
                // unconfirmed age is not what gets saved.
                default:
                    _age = -1;
                    _birthDay = null;
                    Save();
                    break;
            }
        });
    }

    /// <summary>The birth-date text saved: the date, or one made from the age (29 February becomes the 28th), or none.</summary>
    public static string BirthDayText(DateTime? birthDay, int age, DateTime now)
    {
        // Year, month and day are padded with zeros to eight digits: 5 March 2009 gives
        // "20090305".
        if (birthDay is { } b) return string.Format(CultureInfo.InvariantCulture, "{0:0000}{1:00}{2:00}", b.Year, b.Month, b.Day);
        if (age < 1) return string.Empty;
        // The year reached by subtracting the age may have no 29 February. On 29 February 2024 an
        // age of 13 gives "20110228". The 28th is used even when that year is a leap year too.
        int day = now.Month == 2 && now.Day == 29 && now.Year % 4 == 0 ? 28 : now.Day;
        // Today's month and day are kept, so the made date is that of a player who reaches the
        // given age today: age 10 on 7 June 2025 gives "20150607".
        return string.Format(CultureInfo.InvariantCulture, "{0:0000}{1:00}{2:00}", now.Year - age, now.Month, day);
    }

    /// <summary>
    /// The common end of the gate's paths. It works from the fields as they stand, so callers set
    /// or clear the age and date first.
    /// </summary>
    private void Save()
    {
        var text = BirthDayText(_birthDay, _age, M.Now);
        // Kept in a local because the server answers later, when the field may already hold the
        // callback of another Show.
        var done = _doneCallback;
        // Without a loaded user profile nothing is sent; the caller is told false at once.
        if (ServerModel.Instance?.user_profile == null)
        {
            _doneCallback = null;
            done?.Invoke(false);
            return;
        }
        Server.Instance.userProfile_update_age(ok =>
        {
            // Clears the field only if it still holds this save's callback; one set by a newer
            // Show stays in place.
            if (_doneCallback == done) _doneCallback = null;
            done?.Invoke(ok);
        }, Math.Max(0, _age), text);
    }

    /// <summary>
    /// Builds the node tree in code. The names of nodes that views bind must match their field
    /// names exactly, so rename a node and its field together.
    /// </summary>
    private static GameObject Build()
    {
        var art = PlaceholderArt.Instance;
        var brown = PlaceholderArt.Brown;
        var root = UiNode.Template("PopupAgeGate_Vertical");
        // Its own canvas above every popup and the start-up's loading cover: the gate is not a popup of the stack.
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, "Popup", sortingOrder: TwinTiles.Lobby.UI.SimpleLoading.BlockingSortingOrder + 1000, raycast: true);
        var main = root.AddChild("AgeGate_MainView").Stretch().Add<AgeGate_MainView>();
        // Added before the panels, so it is drawn behind them, and it catches touches meant for
        // what lies below. The negative margins carry it 40 units past each edge.
        main.AddChild("IMG_dim").Stretch(-40, -40, -40, -40).Image(null, PopupTemplate.DimColor.WithAlpha(0.8f), raycast: true);

        // Makes a centred panel 640 wide whose background catches touches. The returned node takes
        // the view component, and its name is what the main view binds.
        UiNode Panel(string name, float height)
        {
            var p = main.AddChild(name).Anchor(0.5f, 0.5f, 640, height);
            p.AddChild("IMG_panel").Stretch().Image(art.Get("ui/panel"), type: ImageType.Sliced, raycast: true);
            return p;
        }

        // Makes one numeric entry. The value node is added before the input component is set up,
        // because the component finds it by name to show its text. The limit is in characters: 3
        // for an age, 4 for a year, 2 for a month or day.
        UiNode Field(UiNode parent, string name, float x, float y, float w, int limit)
        {
            var f = parent.AddChild(name).Anchor(0.5f, 0.5f, w, 80, x, y).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced, raycast: true);
            f.AddChild("TXT_value").Stretch(10, 6, 10, 6).Text(string.Empty, 36, brown, bold: true);
            var field = f.Go.AddComponent<AgeGateUI_InputField>();
            field.characterLimit = limit;
            field.contentType = InputField.ContentType.IntegerNumber;
            field.targetGraphic = f.Get<Image>();
            field.textComponent = f.Go.transform.Find("TXT_value")!.GetComponent<Text>();
            return f;
        }

        var input = Panel("_inputView", 560).Add<AgeGate_InputView>();
        input.AddChild("IV_TXT_Message").Anchor(0.5f, 1f, 560, 120, 0, -90).Text(string.Empty, 28, brown);
        var style1 = input.AddChild("IV_OBJ_Style1").Anchor(0.5f, 0.5f, 560, 100, 0, 10);
        style1.AddChild("IV_TXT_CaptionMan").Anchor(0.5f, 0.5f, 140, 60, -200, 0).Text(string.Empty, 30, brown);
        Field(style1, "IV_INP_Age", 0, 0, 180, 3);
        style1.AddChild("IV_TXT_CaptionAge").Anchor(0.5f, 0.5f, 140, 60, 170, 0).Text(string.Empty, 30, brown);
        // Lies at the same place as the first style's row; the input view's SetView shows one of
        // the two and hides the other.
        var style2 = input.AddChild("IV_OBJ_Style2").Anchor(0.5f, 0.5f, 560, 100, 0, 10);
        Field(style2, "IV_INP_Year", -170, 0, 150, 4);
        style2.AddChild("IV_TXT_CaptionYear").Anchor(0.5f, 0.5f, 60, 60, -70, 0).Text(string.Empty, 26, brown);
        Field(style2, "IV_INP_Month", 10, 0, 90, 2);
        style2.AddChild("IV_TXT_CaptionMonth").Anchor(0.5f, 0.5f, 60, 60, 90, 0).Text(string.Empty, 26, brown);
        Field(style2, "IV_INP_Day", 170, 0, 90, 2);
        style2.AddChild("IV_TXT_CaptionDay").Anchor(0.5f, 0.5f, 60, 60, 250, 0).Text(string.Empty, 26, brown);
        var ok = PopupTemplate.Button(input, "IV_BTN_Ok", "OK", "ui/button_green", 0, 50, 260);
        // The reference is taken before the rename below, after which a search for "TXT_label"
        // would no longer find it, and is used again for the caption's colours.
        var okCaption = ok.Go.transform.Find("TXT_label")!;
        okCaption.gameObject.name = "IV_TXT_BtnOkCaption";
        // Index 0 is the disabled look, 1 the enabled one.
        input.AddChild("IV_ICS_BtnOk").Add<AgeGateUI_IndexableColors>(c => c.Setup([Color.Hex("#9A9A9A"), Color.white], [ok.Get<Image>()]));
        // The caption has its own colour set because its disabled colour differs from the
        // button's. Both sets keep the same index order, as SetOkEnabled gives them the same
        // index.
        input.AddChild("IV_ICS_BtnOkCaption").Add<AgeGateUI_IndexableColors>(c => c.Setup([Color.Hex("#E4E4E4"), Color.white], [okCaption.GetComponent<Text>()]));
        // The scaler turns off the button's own transition, so the two colour sets above are what
        // tell enabled from disabled.
        ok.Add<AgeGateUI_ButtonScaler>();
        PopupTemplate.CloseButton(input, "IV_BTN_X").Add<AgeGateUI_ButtonScaler>();

        var confirm = Panel("_confirmView", 480).Add<AgeGate_ConfirmView>();
        confirm.AddChild("CFV_TXT_Message").Stretch(50, 170, 50, 60).Text(string.Empty, 28, brown);
        var cancel = PopupTemplate.Button(confirm, "CFV_BTN_Cancel", string.Empty, "ui/button_orange", -140, 50);
        cancel.Go.transform.Find("TXT_label")!.gameObject.name = "CFV_TXT_CancelCaption";
        cancel.Add<AgeGateUI_ButtonScaler>();
        var confirmOk = PopupTemplate.Button(confirm, "CFV_BTN_Ok", string.Empty, "ui/button_green", 140, 50);
        confirmOk.Go.transform.Find("TXT_label")!.gameObject.name = "CFV_TXT_OkCaption";
        confirmOk.Add<AgeGateUI_ButtonScaler>();

        var fail = Panel("_failAgeDiffView", 420).Add<AgeGate_FailAgeDiffView>();
        fail.AddChild("FADV_TXT_Message").Stretch(50, 170, 50, 60).Text(string.Empty, 28, brown);
        var failOk = PopupTemplate.Button(fail, "FADV_BTN_Ok", string.Empty, "ui/button_green", 0, 50);
        failOk.Go.transform.Find("TXT_label")!.gameObject.name = "FADV_TXT_OkCaption";
        failOk.Add<AgeGateUI_ButtonScaler>();
        return root;
    }

    /// <summary>
    /// Runs when the module is initialized, so both names are registered without a call from the
    /// start-up code.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        // The start-up names the template by its full path; an empty path asks for it by its plain name.
        ResourceRegistry.RegisterTemplate("Prefabs/PopupAgeGate_Vertical", Build);
        ResourceRegistry.RegisterTemplate("PopupAgeGate_Vertical", Build);
    }
}

/// <summary>The age or birth-date entry; OK is enabled only for a valid answer.</summary>
public sealed class AgeGate_InputView : AgeGate_BaseView
{
    [Bind] private Text? IV_TXT_Message, IV_TXT_CaptionMan, IV_TXT_CaptionAge, IV_TXT_CaptionYear, IV_TXT_CaptionMonth, IV_TXT_CaptionDay, IV_TXT_BtnOkCaption;
    [Bind] private Button? IV_BTN_X, IV_BTN_Ok;
    [Bind] private GameObject? IV_OBJ_Style1, IV_OBJ_Style2;
    [Bind] private AgeGateUI_InputField? IV_INP_Age, IV_INP_Year, IV_INP_Month, IV_INP_Day;
    [Bind] private AgeGateUI_IndexableColors? IV_ICS_BtnOk, IV_ICS_BtnOkCaption;
    /// <summary>
    /// Takes success, age and date. On success just one value is filled: the age with a null date,
    /// or the date with an age of -1. A cancel passes false, -1 and null.
    /// </summary>
    private Action<bool, int, DateTime?>? _doneCallback;
    private bool _isMoved;
    private Coroutine? _moveCo;
    private Vector3 _orgPos;

    public AgeGateUI_InputField? AgeField => IV_INP_Age;
    public AgeGateUI_InputField? YearField => IV_INP_Year;
    public AgeGateUI_InputField? MonthField => IV_INP_Month;
    public AgeGateUI_InputField? DayField => IV_INP_Day;
    public Button? OkButton => IV_BTN_Ok;
    public Button? CloseButton => IV_BTN_X;
    public AgeGateUI_IndexableColors? OkColors => IV_ICS_BtnOk;
    public AgeGateUI_IndexableColors? OkCaptionColors => IV_ICS_BtnOkCaption;

    /// <summary>
    /// Sets the captions that are the same for each showing; the message depends on the input style
    /// and is left to SetView.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        _orgPos = transform.position;
        Set(IV_TXT_CaptionMan, "POPUP_INPUT_CAPTION_MAN");
        Set(IV_TXT_CaptionAge, "POPUP_INPUT_CAPTION_AGE");
        Set(IV_TXT_CaptionYear, "POPUP_INPUT_CAPTION_YEAR");
        Set(IV_TXT_CaptionMonth, "POPUP_INPUT_CAPTION_MONTH");
        Set(IV_TXT_CaptionDay, "POPUP_INPUT_CAPTION_DAY");
        Set(IV_TXT_BtnOkCaption, "POPUP_INPUT_CAPTION_BTN_OK");
        IV_BTN_Ok?.onClick.AddListener(OnClickBtnOk);
        // Reads the callback at the click, not here, so the one given later by SetView is the one
        // that runs.
        IV_BTN_X?.onClick.AddListener(() => _doneCallback?.Invoke(false, -1, null));
        foreach (var f in new[] { IV_INP_Age, IV_INP_Year, IV_INP_Month, IV_INP_Day })
        {
            if (f == null) continue;
            f.onEndEdit.AddListener(_ => { Refresh(); MoveToOrgPos(); });
            // Checks the whole answer after each change, so OK follows the typing. A birth date
            // stays refused until year, month and day are all filled in and fit together.
            f.onValueChanged.AddListener(_ => Refresh());
            f.onStartEdit.AddListener(_ =>
            {
                // Stops the watch begun by the field selected before, so that moving between
                // fields does not leave several running.
                if (_moveCo != null) StopCoroutine(_moveCo);
                _moveCo = StartCoroutine(Co_AvoidKeyboard());
            });
        }
    }

    private static void Set(Text? t, string key) { if (t != null) t.text = M.GetLocale(key); }

    /// <summary>
    /// Readies the view for a new answer: OK off, fields emptied, and the row of the configured
    /// style shown.
    /// </summary>
    public void SetView(Action<bool, int, DateTime?> done)
    {
        _doneCallback = done;
        // The colour sets paint nothing until their first index is set, so this call also gives
        // the button its first look.
        SetOkEnabled(false);
        foreach (var f in new[] { IV_INP_Age, IV_INP_Year, IV_INP_Month, IV_INP_Day }) if (f != null) f.text = string.Empty;
        switch (M.AgeInputStyle)
        {
            case AgeGateManager.EAgeInputStyle.BirthDay:
                Set(IV_TXT_Message, "POPUP_INPUT_MESSAGE_STYLE_2");
                IV_OBJ_Style2?.SetActive(true);
                IV_OBJ_Style1?.SetActive(false);
                break;
            case AgeGateManager.EAgeInputStyle.Age:
                Set(IV_TXT_Message, "POPUP_INPUT_MESSAGE_STYLE_1");
                // This caption is shown only under the Korean regulation, and only in the age
                // style, as it sits in that style's row.
                IV_TXT_CaptionMan.SetActive(M.Regulation == AgeGateManager.ERegulation.KR);
                IV_OBJ_Style1?.SetActive(true);
                IV_OBJ_Style2?.SetActive(false);
                break;
            default:
                QelDebug.LogWarning(string.Format("[AgeGate_InputView.SetView] Invalid AgeInputStyle. {0}", M.AgeInputStyle));
                // With an unknown style no answer could pass the checks, so the view reports a
                // cancel at once instead of leaving the player with an OK that cannot be enabled.
                done(false, -1, null);
                break;
        }
    }

    /// <summary>
    /// Only the verdict is used here; the values are read afresh when OK is clicked.
    /// </summary>
    private void Refresh() => SetOkEnabled(Validate(out _, out _));

    /// <summary>The OK button takes touches, and shows the look of the colour sets, only for a valid answer.</summary>
    private void SetOkEnabled(bool on)
    {
        if (IV_BTN_Ok != null) IV_BTN_Ok.interactable = on;
        IV_ICS_BtnOk?.SetColorIndex(on ? 1 : 0);
        IV_ICS_BtnOkCaption?.SetColorIndex(on ? 1 : 0);
    }

    /// <summary>
    /// A field that is not bound gives a null text, which fails to parse, so the answer is refused
    /// without an exception.
    /// </summary>
    private bool Validate(out int age, out DateTime? birthDay) =>
        IsAvailableInputValues(M.AgeInputStyle, IV_INP_Age?.text, IV_INP_Year?.text, IV_INP_Month?.text, IV_INP_Day?.text, M.Now, M.MaxAge, out age, out birthDay);

    /// <summary>
    /// Checks again because Refresh keeps no values, and because the limits depend on the current
    /// time, which may have moved on since the last edit.
    /// </summary>
    public void OnClickBtnOk()
    {
        if (!Validate(out var age, out var birthDay))
        {
            SetOkEnabled(false);
            return;
        }
        _doneCallback?.Invoke(true, age, birthDay);
    }

    /// <summary>
    /// Gives the same result as the close button, and takes the key.
    /// </summary>
    public override bool OnBackButton()
    {
        _doneCallback?.Invoke(false, -1, null);
        return true;
    }

    /// <summary>
    /// The answer's checks: a birth date of a real day, a year from the largest age ago up to last year, at least 365
    /// days ago; or an age from 1 to the largest age.
    /// </summary>
    public static bool IsAvailableInputValues(AgeGateManager.EAgeInputStyle style, string? ageText, string? yearText, string? monthText, string? dayText,
        DateTime now, int maxAge, out int age, out DateTime? birthDay)
    {
        // Set first so that a refusal at any later check returns no half-read answer.
        age = -1;
        birthDay = null;
        switch (style)
        {
            case AgeGateManager.EAgeInputStyle.BirthDay:
                // In 2025 with a largest age of 100, the years 1925 to 2024 are accepted. The
                // current year is refused outright.
                if (!Parse(yearText, out var y) || y < now.Year - maxAge || y >= now.Year) return false;
                if (!Parse(monthText, out var m) || m is < 1 or > 12) return false;
                // Must follow the year and month checks, since DaysInMonth throws for a month
                // outside 1 to 12. It refuses 29 February 2023 but takes 29 February 2024.
                if (!Parse(dayText, out var d) || d is < 1 or > 31 || d > DateTime.DaysInMonth(y, m)) return false;
                var date = new DateTime(y, m, d);
                // Counts whole days from midnight to midnight. On 10 March 2025, a birth date of
                // 10 March 2024 is 365 days ago and passes; 11 March 2024 is 364 and fails.
                if ((now.Date - date).TotalDays < 365) return false;
                birthDay = date;
                return true;
            case AgeGateManager.EAgeInputStyle.Age:
                if (!Parse(ageText, out var a) || a <= 0 || a > maxAge) return false;
                age = a;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Takes plain digits only: "007" gives 7, while null, an empty text, "-5", " 7" and a number
    /// too large for an int fail.
    /// </summary>
    private static bool Parse(string? s, out int n) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    /// <summary>The on-screen keyboard's lift; the desktop has no such keyboard, so its height reads 0 and the view stays still.</summary>
    private IEnumerator Co_AvoidKeyboard()
    {
        float least = Screen.height * 0.333f;
        int stable = 0;
        float last = 0;
        while (true)
        {
            float keyboard = KeyboardHeight();
            // A height counts as settled once it is at least a third of the screen and has stayed
            // the same for 15 further frames; a smaller or changed one starts the count again.
            if (keyboard < least || keyboard != last)
            {
                stable = 0;
                last = keyboard;
            }
            else if (++stable >= 15) yield break;
            yield return null;
        }
    }

    private static float KeyboardHeight() => 0f;

    private void MoveToOrgPos()
    {
        if (!_isMoved) return;
        _isMoved = false;
        QelDebug.Log("[AgeGate] Called MoveToOrgPos");
        if (_moveCo != null) StopCoroutine(_moveCo);
        transform.position = _orgPos;
    }
}

/// <summary>Sends a player under the basis age to the guardian's identity verification page.</summary>
public sealed class AgeGate_ConfirmView : AgeGate_BaseView
{
    public enum ECloseResult { Unsuccessful = 0, Passed = 1, FailAgeDiff = 2 }
    /// <summary>
    /// Begin waits for a button and WebView has the page open; Done and Cancel mark the end of a
    /// verification. The back key acts by this state.
    /// </summary>
    public enum State { Begin = 0, WebView = 1, Done = 2, Cancel = 3 }
    public delegate void CloseCallback(ECloseResult result);

    public const string MessagePrefix = "//identityVerification?";

    [Bind] private Text? CFV_TXT_Message, CFV_TXT_OkCaption, CFV_TXT_CancelCaption;
    [Bind] private Button? CFV_BTN_Ok, CFV_BTN_Cancel;
    private int _userAge;
    /// <summary>
    /// True from the click on OK until the verification ends or is backed out of, so a second click
    /// cannot open another page.
    /// </summary>
    private bool _sendRequest;
    private CloseCallback? _doneCallback;
    private State _state;
    /// <summary>
    /// Lives on a game object of its own, so hiding this view does not remove it; CloseWebView must
    /// destroy it.
    /// </summary>
    private DesktopWebView? _webView;

    public State CurrentState => _state;
    public Button? OkButton => CFV_BTN_Ok;
    public bool IsWebViewOpen => _webView.IsAlive();

    protected override void Awake()
    {
        base.Awake();
        if (CFV_TXT_Message != null) CFV_TXT_Message.text = M.GetLocale("POPUP_CONFIRM_CAPTION_MESSAGE");
        if (CFV_TXT_OkCaption != null) CFV_TXT_OkCaption.text = M.GetLocale("POPUP_CONFIRM_CAPTION_BTN_OK");
        if (CFV_TXT_CancelCaption != null) CFV_TXT_CancelCaption.text = M.GetLocale("POPUP_CONFIRM_CAPTION_BTN_CANCEL");
        CFV_BTN_Ok?.onClick.AddListener(OnClickOk);
        CFV_BTN_Cancel?.onClick.AddListener(() => Hide(ECloseResult.Unsuccessful));
    }

    /// <summary>
    /// Makes the view usable again after an earlier run. Without the return to Begin, the state
    /// left by a finished verification would make the back key do nothing here.
    /// </summary>
    public void SetView(int userAge, CloseCallback doneCallback)
    {
        _userAge = userAge;
        _doneCallback = doneCallback;
        _sendRequest = false;
        _state = State.Begin;
    }

    /// <summary>
    /// Closes the page first, then reports the result, and hides itself last, because the callback
    /// may show this view again.
    /// </summary>
    public void Hide(ECloseResult result)
    {
        CloseWebView();
        _doneCallback?.Invoke(result);
        // A result other than FailAgeDiff hides the view in any state. After FailAgeDiff it stays
        // open if the callback has already put it back to Begin through SetView.
        if (this.IsAlive() && _state is not State.Begin || result != ECloseResult.FailAgeDiff) gameObject.SetActive(false);
    }

    public void OnClickOk()
    {
        if (_sendRequest) return;
        _sendRequest = true;
        _state = State.WebView;
        var page = M.ConfirmUrl;
        // With no page configured the verification ends as unsuccessful, and the main view then
        // drops the player's age.
        if (string.IsNullOrEmpty(page))
        {
            QelDebug.LogError("[AgeGate_Confirm] Do not found ConfirmURL.");
            Finish(false, null);
            return;
        }
        // A "?" is added only when the configured page has none. If it has one, game_id follows
        // directly, so that address must end where a parameter can begin. The user id is escaped
        // so that a character such as "&" in it cannot split the query.
        var address = page + (page.Contains('?') ? string.Empty : "?") + "game_id=" + M.AppId.ToString(CultureInfo.InvariantCulture)
                      + "&user_id=" + Uri.EscapeDataString(M.UserId);
        var go = new GameObject("AgeGate_AgreementView");
        _webView = go.AddComponent<DesktopWebView>();
        if (_webView == null)
        {
            QelDebug.LogError("[AgeGate_Confirm] Failed to add WebView component.");
            Finish(false, null);
            return;
        }
        // Returns at once; the answer comes later through OnPageMessage, and the state stays
        // WebView until then.
        _webView.Open(address, OnPageMessage);
    }

    /// <summary>A message of a page: taken only from the configured verification page.</summary>
    public void OnPageMessage(string pageUrl, string? message)
    {
        CloseWebView();
        // The address carries the game and user ids that were added to it, which is why the
        // comparison leaves the query out.
        if (!IsConfiguredPage(pageUrl, M.ConfirmUrl))
        {
            QelDebug.LogWarning("[AgeGate_Confirm] a page other than the verification page answered; it is not taken.");
            Finish(false, null);
            return;
        }
        bool ok = ParseMessage(message, out var guardianBirthDay);
        Finish(ok, guardianBirthDay);
    }

    /// <summary>Same scheme, host, port and path as the configured page (the query aside).</summary>
    public static bool IsConfiguredPage(string pageUrl, string configured) =>
        Uri.TryCreate(pageUrl, UriKind.Absolute, out var page) && Uri.TryCreate(configured, UriKind.Absolute, out var conf)
        && Uri.Compare(page, conf, UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;

    /// <summary>"//identityVerification?status=1&amp;birthDay=yyyyMMdd": true for status 1, with the guardian's birth-date text.</summary>
    public static bool ParseMessage(string? message, out string? birthDay)
    {
        birthDay = null;
        // The prefix must match exactly, letter case included; otherwise the message counts as not
        // verified and no date is returned.
        if (message == null || !message.StartsWith(MessagePrefix, StringComparison.Ordinal)) return false;
        int status = 0;
        foreach (var part in message[MessagePrefix.Length..].Split('&'))
        {
            // Splits at the first "=" only, so a value may contain more of them. Parts without one
            // are skipped, and of a repeated key the last counts.
            var kv = part.Split('=', 2);
            if (kv.Length != 2) continue;
            // A status that is not a number leaves 0, which counts as not verified.
            if (kv[0] == "status") int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out status);
            else if (kv[0] == "birthDay") birthDay = Uri.UnescapeDataString(kv[1]);
        }
        return status == 1;
    }

    /// <summary>A verified guardian of at least the adult age passes, unless too close in age to the player.</summary>
    public static ECloseResult Judge(string? guardianBirthDay, int userAge, DateTime now, int adultAge, int nokAgeDiff)
    {
        // A missing or unreadable date counts as no verification, even though the page reported
        // success.
        if (AgeGateManager.TryParseBirthDay(guardianBirthDay) is not { } b) return ECloseResult.Unsuccessful;
        int guardian = AgeGateManager.CalcAge(b, now);
        if (guardian < adultAge) return ECloseResult.Unsuccessful;
        // The difference must reach the limit. With a limit of 15 and a player of 13, a guardian
        // of 27 is 14 years older and gives FailAgeDiff; one of 28 passes.
        return guardian - userAge < nokAgeDiff ? ECloseResult.FailAgeDiff : ECloseResult.Passed;
    }

    /// <summary>
    /// The single end of a verification. The state is set before Hide, which reads it, and the date
    /// is judged only when the page reported success.
    /// </summary>
    private void Finish(bool verified, string? guardianBirthDay)
    {
        _state = verified ? State.Done : State.Cancel;
        _sendRequest = false;
        Hide(verified ? Judge(guardianBirthDay, _userAge, M.Now, M.AdultAge, M.NokAgeDiff) : ECloseResult.Unsuccessful);
    }

    /// <summary>
    /// May be called repeatedly: OnPageMessage closes the page and Hide does so again, the second
    /// time with nothing left to destroy.
    /// </summary>
    private void CloseWebView()
    {
        if (_webView.IsAlive()) EngineObject.Destroy(_webView!.gameObject);
        _webView = null;
    }

    public override bool OnBackButton()
    {
        switch (_state)
        {
            // The first press only closes the page and returns to the question without reporting a
            // result; a second press, now in Begin, cancels the confirmation.
            case State.WebView:
                CloseWebView();
                _sendRequest = false;
                _state = State.Begin;
                return true;
            case State.Begin:
                Hide(ECloseResult.Unsuccessful);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>Tells that the guardian is not old enough beside the player; its button and the back key run its close action.</summary>
public sealed class AgeGate_FailAgeDiffView : AgeGate_BaseView
{
    [Bind] private Text? FADV_TXT_Message, FADV_TXT_OkCaption;
    [Bind] private Button? FADV_BTN_Ok;
    private Action? _onClosedCallback;

    protected override void Awake()
    {
        base.Awake();
        if (FADV_TXT_Message != null) FADV_TXT_Message.text = M.GetLocale("POPUP_FAIL_AGEDIFF_MESSAGE");
        if (FADV_TXT_OkCaption != null) FADV_TXT_OkCaption.text = M.GetLocale("POPUP_FAIL_AGEDIFF_BTN_OK");
        FADV_BTN_Ok?.onClick.AddListener(() => _onClosedCallback?.Invoke());
    }

    /// <summary>
    /// The view does not hide itself. The main view passes ShowConfirm, which switches the panels.
    /// </summary>
    public void SetView(Action onClosed) => _onClosedCallback = onClosed;

    public override bool OnBackButton()
    {
        _onClosedCallback?.Invoke();
        return true;
    }
}

/// <summary>
/// The desktop's stand-in of a web view for the verification page: it fetches the page, and the page's text is the
/// message the page sends back, delivered with the page's own address.
/// </summary>
public sealed class DesktopWebView : MonoBehaviour
{
    /// <summary>
    /// Held only while a fetch runs, so that OnDestroy can release it if the view is closed before
    /// the answer.
    /// </summary>
    private NetRequest? _request;

    public void Open(string address, Action<string, string?> onMessage) => StartCoroutine(Co_Open(address, onMessage));

    private IEnumerator Co_Open(string address, Action<string, string?> onMessage)
    {
        _request = NetRequest.Get(address);
        _request.timeout = ServerRequestManager.RESPONSE_TIMEOUT;
        _request.SendWebRequest();
        while (!_request.isDone) yield return null;
        // A failed or timed-out fetch gives a null message, which ParseMessage refuses, so the
        // verification ends as unsuccessful.
        var text = string.IsNullOrEmpty(_request.error) ? _request.downloadedText : null;
        _request.Dispose();
        // Cleared before the callback, because the callback destroys this object and OnDestroy
        // would otherwise dispose the same request again.
        _request = null;
        onMessage(address, text);
    }

    /// <summary>
    /// Covers a page closed by the back key while the fetch is still running; after a finished
    /// fetch the field is null and nothing is done.
    /// </summary>
    protected override void OnDestroy() => _request?.Dispose();
}
