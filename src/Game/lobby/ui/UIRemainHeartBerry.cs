// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Data.Model;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.UI.RemainTimeUpdater;
using TwinTiles.Framework.Util;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// The stamina of the world not on display, beside the world-switch button: its count ("99" and a plus above 99),
/// or the countdown of its unlimited stamina while that runs.
/// </summary>
public sealed class UIRemainHeartBerry : QelUI
{
    public const int ShownMax = 99;

    private Text? TXT_txtCountHeart, TXT_txtTimeHeart, TXT_txtCountBerry, TXT_txtTimeBerry, TXT_Plus;
    private GameObject? OBJ_heart, OBJ_NormHeart, OBJ_RemainTimeHeart, OBJ_berry, OBJ_NormBerry, OBJ_RemainTimeBerry;
    /// <summary>
    /// A non-null handle means a countdown is held for that world; SetVisibleWorld then lets it run
    /// on instead of starting a second one on the same text.
    /// </summary>
    private Coroutine? _heartRoutine, _berryRoutine;
    private bool _started;

    public bool HeartCountdownRunning => _heartRoutine != null;
    public bool BerryCountdownRunning => _berryRoutine != null;

    protected override void Awake() => ViewBinder.Bind(this);

    protected override void Start()
    {
        // SetVisibleWorld starts no countdown while this is false, so a call made before Start
        // only sets the objects, and the call below starts the countdown if one is due.
        _started = true;
        SetVisible(true);
    }

    public void Refresh() => SetVisible(true);

    protected override void OnDisable()
    {
        _heartRoutine = null;
        _berryRoutine = null;
    }

    public void SetVisible(bool inValue)
    {
        var world = GameConfig.worldType;
        // The cases are crossed: FOOD_OCEAN on display calls for the berries, FOOD_TREE for the
        // hearts.
        switch (world)
        {
            case EWorldType.FOOD_OCEAN: SetVisibleBerry(inValue); break;
            case EWorldType.FOOD_TREE: SetVisibleHeart(inValue); break;
            default: QelDebug.LogWarningFormat("Invalid worldType. {0}", world); break;
        }
    }

    /// <summary>
    /// Hearts belong to FOOD_OCEAN, so that world's event is asked about. The refs go in as other
    /// first, own second, and Forget relies on the same pairing of world and handle.
    /// </summary>
    public void SetVisibleHeart(bool v) =>
        SetVisibleWorld(v, EWorldType.FOOD_OCEAN, TopUI._unlimitedHeartItemId, OBJ_heart, OBJ_berry, OBJ_NormHeart, OBJ_RemainTimeHeart, TXT_txtCountHeart, TXT_txtTimeHeart,
            ref _berryRoutine, ref _heartRoutine, ServerModel.Instance.veltis_user_attr.GetHeart());

    public void SetVisibleBerry(bool v) =>
        SetVisibleWorld(v, EWorldType.FOOD_TREE, TopUI._unlimitedBerryItemId, OBJ_berry, OBJ_heart, OBJ_NormBerry, OBJ_RemainTimeBerry, TXT_txtCountBerry, TXT_txtTimeBerry,
            ref _heartRoutine, ref _berryRoutine, ServerModel.Instance.veltis_user_attr.GetBerry());

    private void SetVisibleWorld(bool v, EWorldType world, int itemId, GameObject? group, GameObject? otherGroup, GameObject? norm, GameObject? remain,
        Text? countText, Text? timeText, ref Coroutine? otherRoutine, ref Coroutine? routine, int count)
    {
        // v reaches only the count and countdown objects; the group itself turns on and the other
        // group off whatever v is.
        if (otherRoutine != null) StopCoroutine(otherRoutine);
        otherRoutine = null;
        group?.SetActive(true);
        otherGroup?.SetActive(false);
        // Cleared ahead of the early return below, so that no plus stays beside a countdown; the
        // count branch lights it again above ShownMax.
        TXT_Plus.SetActive(false);
        bool onEvent = UnlimitedStamina.EventRunning(world);
        bool onItem = UnlimitedStamina.ItemRunning(itemId);
        if (onEvent || onItem)
        {
            norm?.SetActive(false);
            // This has to come before StartCoroutine: Co_Countdown gives up at once when its text
            // is not active in the hierarchy.
            remain?.SetActive(v);
            if (_started && isActiveAndEnabled && routine == null)
                routine = StartCoroutine(Co_Countdown(world, itemId, onEvent, onItem, timeText));
            return;
        }
        if (routine != null) StopCoroutine(routine);
        routine = null;
        norm?.SetActive(v);
        remain?.SetActive(false);
        if (countText != null) countText.text = NumberText.Of(Math.Min(count, ShownMax));
        if (count > ShownMax) TXT_Plus.SetActive(true);
    }

    private IEnumerator Co_Countdown(EWorldType world, int itemId, bool onEvent, bool onItem, Text? timeText)
    {
        if (timeText == null || !timeText.gameObject.activeInHierarchy)
        {
            Forget(world);
            yield break;
        }
        // The event wins when event and item both run. The choice is fixed for this countdown, so
        // the end time and the loop condition speak of the same source.
        bool useEvent = onEvent;
        DateTime? end = null;
        if (onEvent)
        {
            var row = UnlimitedStamina.EventOf(world).gameEvent;
            if (row != null && UnlimitedStamina.EventRunning(world)) end = TimeManager.AddHoursSafe(row.EndAt, -QELCommon.timeZone);
        }
        else if (onItem && UnlimitedStamina.ItemRunning(itemId)) end = UnlimitedStamina.ItemEnd(itemId);
        if (end != null)
        {
            var wait = new WaitForSeconds(1f);
            do
            {
                // The cast drops the fraction, so 59.9 seconds show as 59, and a time already past
                // counts as 0.
                int left = (int)Math.Max(0, (end.Value - TimeManager.serverTime).TotalSeconds);
                timeText.text = MinuteText.Of(left);
                yield return wait;
            } while (useEvent ? UnlimitedStamina.EventRunning(world) : UnlimitedStamina.ItemRunning(itemId));
        }
        // The handle is dropped first, so that SetVisible does not try to stop this very coroutine
        // and can start another. If the event ends while the item still runs, that second
        // countdown shows the item's end.
        Forget(world);
        SetVisible(true);
    }

    /// <summary>
    /// An iterator cannot take ref parameters, so the handle is found again from the world.
    /// </summary>
    private void Forget(EWorldType world)
    {
        if (world == EWorldType.FOOD_OCEAN) _heartRoutine = null;
        else _berryRoutine = null;
    }
}
