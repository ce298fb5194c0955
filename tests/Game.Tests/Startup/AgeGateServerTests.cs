/*
 * Runs the age gate end to end against the local game server: the constructor switches the gate
 * on, logs in and points it at the guardian page, then each test submits one age through the real
 * popup views. Both tests share the Answer helper, which returns the popup's result, and then
 * check the state left in the gate manager. The adult test also reads the stored profile from the
 * server.
 */
using TwinTiles.Data.Statics;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;
using TwinTiles.Tests.Play;
using TwinTiles.Startup.Agegate;

namespace TwinTiles.Tests.Startup;

/// <summary>The age gate switched on, answered and saved against the local server, the guardian through its development page.</summary>
public sealed class AgeGateServerTests : GameServerTestBase
{
    private static AgeGateManager _gate => AgeGateManager.Instance;

    public AgeGateServerTests()
    {
        Statics.Instance.LoadTablesAndTexts();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // Existing rows for the key are removed first, so the sheet ends with exactly one, set to
        // "1".
        var sheet = Statics.Instance.age_gate;
        sheet.data.RemoveAll(r => r.key == "ENABLE_AGE_GATE_AOS");
        sheet.data.Add(new AgeGate { key = "ENABLE_AGE_GATE_AOS", value = "1" });
        Login();
        // Takes the user id from the model, so the login has to come first.
        Assert.True(_gate.Init(AgeGateManager.EScreenStyle.Portrait, 2, Model.user_info.id));
        _gate.SetRegulation(AgeGateManager.ERegulation.KR);
        _gate.ConfirmUrl = Local.Url + AgeGateManager.GuardianPagePath;
    }

    /// <summary>
    /// Needs a user not yet asked, so it works once per user; a callback result of null would count
    /// as still waiting.
    /// </summary>
    private bool? Answer(string age, bool guardian)
    {
        Assert.True(_gate.IsUnaskedUser);
        bool? closed = null;
        _gate.ShowPopup(null, Vector2.Zero, r => closed = r);
        Host.Step();
        var input = GameObject.Find("_inputView")!.GetComponent<AgeGate_InputView>()!;
        input.AgeField!.text = age;
        Host.Click(input.OkButton!);
        if (guardian)
        {
            var confirm = GameObject.Find("_confirmView")!.GetComponent<AgeGate_ConfirmView>()!;
            Host.Click(confirm.OkButton!);
        }
        Assert.True(RealPace.Pump(Host, () => closed != null, 20));
        return closed;
    }

    [Fact]
    public void An_adult_answer_is_saved_and_read_back_as_passed()
    {
        Assert.True(Answer("25", guardian: false));
        Assert.True(_gate.IsPassed);
        Assert.Equal(25, _gate.Age);
        Assert.False(_gate.IsShownPopup);
        var profile = Local.Store(s => s.GetProfile(long.Parse(Model.user_info.id!)))!;
        Assert.Equal(25, profile.Age);
        // Only an age was typed, yet the stored birthday must have eight characters.
        Assert.Equal(8, profile.Birthday.Length);
    }

    [Fact]
    public void A_child_passes_with_the_guardians_verification_from_the_configured_page()
    {
        Assert.True(Answer("10", guardian: true));
        Assert.True(_gate.IsPassed);
        Assert.Equal(10, _gate.Age);
        Assert.True(_gate.Age < _gate.BasisAge);
    }
}
