/*
 * Checks the age gate on three levels: its static rules with plain values, its switch and
 * thresholds read from the age_gate table, and the whole popup driven by clicks and typed keys on
 * a headless host. The rule tests pass in a date of their own, so the clock does not matter to
 * them. The others go through shared state, namely the table in Statics.Instance,
 * AgeGateManager.Instance and the build settings' version. They must therefore fill the table with
 * Rows, and choose the regulation where it matters, before they read the gate or open its popup.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Startup;
using TwinTiles.Startup.Agegate;
using Style = TwinTiles.Startup.AgeGateManager.EAgeInputStyle;
using Result = TwinTiles.Startup.Agegate.AgeGate_ConfirmView.ECloseResult;

namespace TwinTiles.Tests.Startup;

/// <summary>The age gate's rules: the state of a profile, ages, the answer's checks, the guardian, the switch by version.</summary>
public sealed class AgeGateTests : IDisposable
{
    private readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);
    /// <summary>
    /// A fixed day keeps the expected ages the same whenever the tests run. It lies just after a 29
    /// February, which the day counts below depend on.
    /// </summary>
    private static readonly DateTime Today = new(2024, 3, 15);

    /// <summary>
    /// Runs again for each test case, after the field initializer has built the host, so the tables
    /// are loaded before a test replaces the age_gate rows.
    /// </summary>
    public AgeGateTests()
    {
        QelDebugInitializer.Init();
        Statics.Instance.LoadTablesAndTexts();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The time of the last update decides first: with none, or with one from 1999, the player
    /// counts as unasked even with an age of 30 and a full birthday. After a 2024 update either an
    /// age or a birthday of exactly eight digits passes. Seven or nine digits with age 0 count as
    /// no answer, so the state is unsuccessful.
    /// </summary>
    [Theory]
    [InlineData(30, "19900101", "1999-12-31 23:00:00", AgeGateManager.EUserState.Unasked)]
    [InlineData(0, "", "2024-01-02 10:00:00", AgeGateManager.EUserState.Unsuccessful)]
    [InlineData(0, "20100315", "2024-01-02 10:00:00", AgeGateManager.EUserState.Passed)]
    [InlineData(12, "", "2024-01-02 10:00:00", AgeGateManager.EUserState.Passed)]
    [InlineData(0, "2010031", "2024-01-02 10:00:00", AgeGateManager.EUserState.Unsuccessful)]
    [InlineData(0, "201003150", "2024-01-02 10:00:00", AgeGateManager.EUserState.Unsuccessful)]
    [InlineData(20, "", null, AgeGateManager.EUserState.Unasked)]
    public void A_profile_gives_the_players_state(int age, string birthday, string? updated, AgeGateManager.EUserState state)
    {
        var gate = new AgeGateManager();
        gate.ResetInfo(age, birthday, updated == null ? null : DateTime.Parse(updated, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(state, gate.UserState);
    }

    /// <summary>
    /// The player is born on 2010-03-15. On 14 March 2024 the year difference is 14 but the
    /// birthday is still to come, so the age is 13; on the day itself it becomes 14.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 14, 13)]
    [InlineData(2024, 3, 15, 14)]
    [InlineData(2024, 2, 29, 13)]
    public void An_age_counts_whole_years_up_to_the_birthday(int y, int m, int d, int age) =>
        Assert.Equal(age, AgeGateManager.CalcAge(new DateTime(2010, 3, 15), new DateTime(y, m, d)));

    /// <summary>
    /// Two cases sit on the edge, measured from 2024-03-15. Someone born on 2023-03-15 was born 366
    /// days ago, because 29 February 2024 lies between, and is accepted; 2023-06-01 is only 288
    /// days back. Someone born on 1924-03-15 turns 100 today, one more than the allowed 99.
    /// </summary>
    [Theory]
    [InlineData("2024", "1", "1", false)]     // this year
    [InlineData("2000", "5", "0", false)]     // day 0
    [InlineData("2000", "13", "1", false)]    // month 13
    [InlineData("2001", "2", "30", false)]    // 30 February
    [InlineData("2023", "6", "1", false)]     // under 365 days ago
    [InlineData("1924", "3", "15", false)]    // beyond the largest age of 99
    [InlineData("2000", "2", "29", true)]
    [InlineData("2023", "3", "15", true)]
    public void A_birth_date_must_be_a_real_day_at_least_a_year_ago(string year, string month, string day, bool valid)
    {
        bool ok = AgeGate_InputView.IsAvailableInputValues(Style.BirthDay, null, year, month, day, Today, 99, out var age, out var birth);
        Assert.Equal(valid, ok);
        // In the birth date style the age stays at -1 even for a valid answer, so a caller has to
        // work from the date. The date in turn is null exactly when the answer is refused.
        Assert.Equal(-1, age);
        Assert.Equal(valid, birth != null);
    }

    /// <summary>
    /// Both limits are included, 1 and 99. Text that is no number is refused with a plain false,
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("99", true)]
    [InlineData("100", false)]
    [InlineData("x", false)]
    public void An_age_lies_from_1_to_the_largest(string text, bool valid) =>
        Assert.Equal(valid, AgeGate_InputView.IsAvailableInputValues(Style.Age, text, null, null, null, Today, 99, out _, out _));

    /// <summary>
    /// The player is 10, an adult is 19 and the gap must be 15 years. A guardian of 40 is 30 years
    /// older and passes; one of 20 is an adult but only 10 years older, so the gap fails. One of 18
    /// misses both rules and gets Unsuccessful, so the adult rule outranks the gap.
    /// </summary>
    [Theory]
    [InlineData(40, Result.Passed)]
    [InlineData(20, Result.FailAgeDiff)]
    [InlineData(18, Result.Unsuccessful)]
    public void A_guardian_must_be_adult_and_far_enough_in_age(int guardianAge, Result result)
    {
        // The guardian's birthday falls on today's day and month, so the age is reached exactly
        // today and no birthday is still to come.
        var born = Today.AddYears(-guardianAge).ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(result, AgeGate_ConfirmView.Judge(born, 10, Today, adultAge: 19, nokAgeDiff: 15));
        // A missing birth date gives Unsuccessful rather than an exception.
        Assert.Equal(Result.Unsuccessful, AgeGate_ConfirmView.Judge(null, 10, Today, 19, 15));
    }

    /// <summary>
    /// The leading "//identityVerification?" is required: the same fields without it give false and
    /// no birth date. With it the birth date is read even when status is 0, so a caller must go by
    /// the returned bool and not by the date being there.
    /// </summary>
    [Theory]
    [InlineData("//identityVerification?status=1&birthDay=19800101", true, "19800101")]
    [InlineData("//identityVerification?status=0&birthDay=19800101", false, "19800101")]
    [InlineData("status=1&birthDay=19800101", false, null)]
    [InlineData(null, false, null)]
    public void Only_the_verification_message_with_status_1_verifies(string? message, bool ok, string? birthDay)
    {
        Assert.Equal(ok, AgeGate_ConfirmView.ParseMessage(message, out var b));
        Assert.Equal(birthDay, b);
    }

    /// <summary>
    /// The query is left out of the comparison, so game_id and user_id may vary. Another port,
    /// another host or another path each make the page a different one.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080/dev/guardian?game_id=2&user_id=7", true)]
    [InlineData("http://127.0.0.1:5081/dev/guardian?game_id=2", false)]
    [InlineData("http://evil.example/dev/guardian", false)]
    [InlineData("http://127.0.0.1:5080/dev/other", false)]
    public void The_guardians_result_is_taken_only_from_the_configured_page(string page, bool taken) =>
        Assert.Equal(taken, AgeGate_ConfirmView.IsConfiguredPage(page, "http://127.0.0.1:5080/dev/guardian"));

    /// <summary>
    /// A known date is written as it is and the age is ignored. Without one the age is taken off
    /// today: 25 years before 2024-02-29 would be 29 February 1999, a day that does not exist, so
    /// it becomes 19990228. Age 0 with no date gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(null, 25, 2024, 2, 29, "19990228")]
    [InlineData(null, 25, 2024, 3, 1, "19990301")]
    [InlineData(null, 0, 2024, 3, 1, "")]
    [InlineData("20100315", -1, 2024, 3, 1, "20100315")]
    public void The_saved_birth_date_comes_from_the_date_or_the_age(string? birth, int age, int y, int m, int d, string text)
    {
        DateTime? b = birth == null ? null : AgeGateManager.TryParseBirthDay(birth);
        Assert.Equal(text, AgeGate_MainView.BirthDayText(b, age, new DateTime(y, m, d)));
    }

    /// <summary>
    /// Replaces the whole table rather than adding to it, so a key that is not passed is truly
    /// absent. The tests of defaults and of the missing version rely on that.
    /// </summary>
    private static void Rows(params (string key, string value)[] rows)
    {
        var sheet = Statics.Instance.age_gate;
        sheet.data.Clear();
        foreach (var (k, v) in rows) sheet.data.Add(new AgeGate { key = k, value = v });
    }

    /// <summary>
    /// The versions compare part by part as numbers: client 1.2.9 is older than 1.2.10, though as
    /// text it would sort after it. The gate's own version counts as on. Without an ENABLE_VERSION
    /// row the gate stays off, even with the platform's switch at 1.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", false)]
    [InlineData("1.2.10", "1.2.10", true)]
    [InlineData(null, "1.2.10", false)]
    public void The_gate_is_on_from_its_version(string? enableVersion, string client, bool on)
    {
        if (enableVersion == null) Rows(("ENABLE_AGE_GATE_AOS", "1"));
        else Rows(("ENABLE_AGE_GATE_AOS", "1"), ("ENABLE_VERSION", enableVersion));
        // The version lives in settings shared with other tests, so it is put back in the finally
        // block even when the assertion throws.
        var saved = QelBuildSettings.CLIENT_VERSION;
        QelBuildSettings.Instance.devVersion = client;
        try { Assert.Equal(on, AgeGateManager.Instance.IsEnabled); }
        finally { QelBuildSettings.Instance.devVersion = saved; }
    }

    /// <summary>
    /// Before a regulation is chosen the BASIS_AGE_KR row has no effect and the general defaults
    /// 15, 18 and 18 hold. With KR the row gives 14, while the gap of 15 and the adult age of 19
    /// are KR's defaults, as no row names them.
    /// </summary>
    [Fact]
    public void The_thresholds_read_the_regulations_rows_with_their_defaults()
    {
        Rows(("BASIS_AGE_KR", "14"));
        var gate = new AgeGateManager();
        Assert.Equal((15, 18, 18), (gate.BasisAge, gate.NokAgeDiff, gate.AdultAge));
        gate.SetRegulation(AgeGateManager.ERegulation.KR);
        Assert.Equal((14, 15, 19), (gate.BasisAge, gate.NokAgeDiff, gate.AdultAge));
    }

    [Fact]
    public void A_switched_off_gate_reports_at_once_and_shows_nothing()
    {
        Rows(("ENABLE_AGE_GATE_AOS", "0"), ("ENABLE_VERSION", "1.0.0"));
        // Starts as null, which Assert.False would reject, so the check proves that the callback
        // ran before ShowPopup returned and that it was given false.
        bool? closed = null;
        AgeGateManager.Instance.ShowPopup("Prefabs/PopupAgeGate_Vertical", Vector2.Zero, r => closed = r);
        Assert.False(closed);
        Assert.False(AgeGateManager.Instance.IsShownPopup);
    }

    [Fact]
    public void Under_the_basis_age_the_guardian_is_asked_and_two_back_keys_leave_unsuccessful()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Rows(("ENABLE_AGE_GATE_AOS", "1"), ("ENABLE_VERSION", "1.0.0"), ("INPUT_STYLE", "1"), ("BASIS_AGE_KR", "14"));
        var gate = AgeGateManager.Instance;
        // Makes the basis age 14 by the row above, so the 13 typed below falls under it and OK
        // leads to the guardian's view instead of ending the gate.
        gate.SetRegulation(AgeGateManager.ERegulation.KR);
        bool? closed = null;
        gate.ShowPopup("Prefabs/PopupAgeGate_Vertical", Vector2.Zero, r => closed = r);
        _host.Step();
        var input = GameObject.Find("_inputView")!.GetComponent<AgeGate_InputView>()!;
        _host.Click(input.AgeField!);
        Assert.True(input.AgeField!.isFocused, "hover " + _host.Context.Events.HoverTarget?.name);
        _host.TypeText("13");
        Assert.True(input.OkButton!.interactable);
        _host.Click(input.OkButton);
        var confirm = GameObject.Find("_confirmView")!.GetComponent<AgeGate_ConfirmView>()!;
        Assert.True(confirm.gameObject.activeInHierarchy);
        // A page that never answers keeps the view open however the frames fall; a refused address closes it at once.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // Port 0 asks the system for a free port, and the real number can be read only once the
        // listener has started.
        gate.ConfirmUrl = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port + "/dev/guardian";
        _host.Click(confirm.OkButton!);
        _host.Click(confirm.OkButton!);
        Assert.True(confirm.IsWebViewOpen);
        // The first back key only closes the web page and returns the guardian's view to its
        // beginning, with the popup still up. The second one leaves the gate, and the result is
        // checked after one more frame.
        Assert.True(gate.OnBackButton());
        Assert.Equal(AgeGate_ConfirmView.State.Begin, confirm.CurrentState);
        Assert.False(confirm.IsWebViewOpen);
        Assert.True(gate.OnBackButton());
        _host.Step();
        // The callback gets true although no guardian was verified, so this flag does not say that
        // the player passed.
        Assert.True(closed);
        Assert.False(gate.IsShownPopup);
    }

    /// <summary>
    /// Only a valid index changes the shown colour; an ignored one leaves the last valid index in
    /// place. For 0 then -1 the set therefore stays at 0, and for 1 then 2, with two colours, it
    /// stays at 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 0, -1 }, 0)]          // a negative index is ignored
    [InlineData(new[] { 1, 2 }, 1)]           // past the colours: ignored
    [InlineData(new[] { 0, 1, 0 }, 0)]
    public void A_colour_set_paints_its_targets_and_shadows_with_the_colour_of_the_index(int[] indices, int shown)
    {
        Color[] colors = [Color.Hex("#202020"), Color.Hex("#F0F0F0")];
        var go = new GameObject("set");
        var image = new GameObject("image").AddComponent<Image>();
        var outline = image.gameObject.AddComponent<Outline>();
        var before = (image.color, outline.effectColor);
        var set = go.AddComponent<AgeGateUI_IndexableColors>();
        // The null among the targets must be skipped, not fail the painting of the others.
        set.Setup(colors, [image, null], [outline]);
        // Nothing is painted before an index is set.
        Assert.Equal(-1, set.ColorIndex);
        Assert.Equal(before, (image.color, outline.effectColor));
        foreach (var i in indices) set.ColorIndex = i;
        Assert.Equal(shown, set.ColorIndex);
        Assert.Equal((colors[shown], colors[shown]), (image.color, outline.effectColor));
    }

    [Fact]
    public void The_ok_button_shows_its_enabled_look_only_for_a_valid_answer_and_a_held_button_grows()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Rows(("ENABLE_AGE_GATE_AOS", "1"), ("ENABLE_VERSION", "1.0.0"), ("INPUT_STYLE", "1"));
        var gate = AgeGateManager.Instance;
        gate.SetRegulation(AgeGateManager.ERegulation.KR);
        gate.ShowPopup("Prefabs/PopupAgeGate_Vertical", Vector2.Zero, _ => { });
        _host.Step();
        var input = GameObject.Find("_inputView")!.GetComponent<AgeGate_InputView>()!;
        var ok = input.OkButton!;
        // Index 0 is the disabled look and 1 the enabled one; the button's face and its caption
        // have separate sets that must change together.
        Assert.Equal((0, 0), (input.OkColors!.ColorIndex, input.OkCaptionColors!.ColorIndex));
        // With no transition of its own the button does not tint its image, so the colour seen is
        // the one the colour set painted.
        Assert.Equal(Selectable.Transition.None, ok.transition);
        var disabled = ok.GetComponent<Image>()!.color;

        // A held disabled button does not grow.
        var at = _host.ScreenCenterOf(ok);
        _host.PointerDown(at);
        Assert.Equal(Vector3.One, ok.transform.localScale);
        _host.PointerUp(at);

        _host.Click(input.AgeField!);
        _host.TypeText("25");
        Assert.Equal((1, 1), (input.OkColors.ColorIndex, input.OkCaptionColors.ColorIndex));
        Assert.NotEqual(disabled, ok.GetComponent<Image>()!.color);
        _host.TypeText("0");                       // 250: beyond the largest age
        Assert.Equal(0, input.OkColors.ColorIndex);
        _host.TapKey(KeyCode.Backspace);
        Assert.Equal(1, input.OkColors.ColorIndex);

        // Held, the button grows to 1.1 over a tenth of a second; let go, it comes back.
        var scaler = ok.GetComponent<AgeGateUI_ButtonScaler>()!;
        _host.Context.Input.SetPointer(at, true);
        // Half of the tenth of a second has passed, so the scale is only checked to lie between
        // its two ends.
        _host.Step(0.05f);
        Assert.True(scaler.IsPressed);
        Assert.InRange(ok.transform.localScale.X, 1.0f, 1.1f);
        // Another 0.2 seconds go well past the end of the growth, which shows that the scale stops
        // at 1.1.
        _host.Steps(4, 0.05f);
        Assert.Equal(1.1f, ok.transform.localScale.X, 4);
        // With the animation off the release sets the scale back at once, so no frames are needed
        // before the next check.
        scaler.Animate = false;
        _host.PointerUp(at);
        Assert.Equal(Vector3.One, ok.transform.localScale);
        Assert.False(scaler.IsPressed);
    }
}
