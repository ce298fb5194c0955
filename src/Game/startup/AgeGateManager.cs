using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;

namespace TwinTiles.Startup;

/// <summary>The age check: whether the player answered it and with which age. The desktop asks none, so it stays unanswered.</summary>
public static class AgeGateManager
{
    public enum State { None = 0, Passed = 1 }
    public enum EScreenStyle { Portrait = 0, Landscape = 1 }

    private sealed class Slot
    {
        public State state;
        public int age;
        public string regulation = string.Empty;
    }

    private static Slot S => WorldState.Get<Slot>();

    /// <summary>Records the answer of the check.</summary>
    public static void SetAnswer(int age)
    {
        S.state = State.Passed;
        S.age = age;
    }

    public static bool IsPassed => S.state == State.Passed;

    /// <summary>The given age when the check was answered, else 0.</summary>
    public static int Age => IsPassed ? S.age : 0;

    /// <summary>The age under which a guardian must agree (the age_gate value of the regulation, 15 without one).</summary>
    public static int BasisAge => Statics.Instance.age_gate.Get("BASIS_AGE_" + S.regulation, 15);

    /// <summary>
    /// Prepares the check for the player; false while this desktop build has no age-check screens, so the start-up
    /// skips the check.
    /// </summary>
    public static bool Init(EScreenStyle style, int appId, string? userId) => false;

    public static void SetRegulation(string regulation) => S.regulation = regulation ?? string.Empty;

    /// <summary>The check's popup; without its screens it reports closed at once.</summary>
    public static void ShowPopup(string templatePath, Vector2 anchoredPosition, Action<bool> closed) => closed(false);
}
