using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Sound;

/// <summary>
/// Where the UI bases send their sounds. The game's sound manager sets <see cref="Player"/> for its world
/// (clip id, group id, delay in seconds); until it does, clicks are silent.
/// </summary>
public static class UiSound
{
    public const string ClickClip = "button";
    public const string ClickGroup = "sfx_common";

    private sealed class Slot
    {
        public Action<string, string, float>? Player;
    }

    public static Action<string, string, float>? Player
    {
        get => WorldState.Get<Slot>().Player;
        set => WorldState.Get<Slot>().Player = value;
    }

    public static void Play(string clipId, string groupId, float delay = 0f) => Player?.Invoke(clipId, groupId, delay);

    /// <summary>The click of buttons and toggles.</summary>
    public static void PlayClick() => Play(ClickClip, ClickGroup);
}
