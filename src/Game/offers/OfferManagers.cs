using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Offers;

// The offers below are not sold in the game yet: each answers the lobby's start queue, start popups and banners
// as an offer that is off, so the lobby goes on at once. Their own rules come with the offers.

/// <summary>The churn-prevention offer.</summary>
public sealed class PreventPULeaveOfferManager : Singleton<PreventPULeaveOfferManager>
{
    public const int EventId = 11;

    public bool OfferEnable { get; set; }
    public Payment? _item2 { get; set; }
    /// <summary>Time left of the running offer; the minimum while none runs.</summary>
    public TimeSpan RemainTime { get; set; } = TimeSpan.MinValue;

    public void Init(Action<bool>? inCallback) => inCallback?.Invoke(false);

    public bool HasFlag(string key, bool everyDay) => PlayerPrefs.GetInt(EventFlags.Key(key, everyDay, null)) == 1;
    public void SetFlag(string key, bool everyDay) => PlayerPrefs.SetInt(EventFlags.Key(key, everyDay, null), 1);

    public void OpenOfferPopup(Action? inCallback) => inCallback?.Invoke();
}

/// <summary>The peri instant offer (event 9).</summary>
public class PeriInstantOfferManager : EventBase
{
    public const int EventId = 9;
    public virtual List<Payment>? Payments => null;
    public void Init(Action<bool>? inCallback) => inCallback?.Invoke(false);
}

/// <summary>The peri tour offer (event 19).</summary>
public class PeriTourOfferManager : EventBase
{
    public const int EventId = 19;

    public enum OfferState
    {
        None = 0,
        Offer = 1,
        Mission = 2,
    }

    public virtual OfferState CurrentOfferState => OfferState.None;
    public virtual Payment? GetPayment() => null;

    public virtual PeritourConfig? GetPeriTourConfig()
    {
        if (CurrentOfferState == OfferState.None) QelDebug.Log("[PeriTourOfferManager::GetPeriTourConfig] offer state is none");
        return null;
    }

    public virtual Data.Records.TourUserInfo GetTourUserInfo() => Data.Model.ServerModel.Instance.tour_user_info;
    public virtual bool IsMissionPlayingNow => false;
    public virtual string GetMissionTimeRemain() => string.Empty;
    public void Init(Action? inCallback) => inCallback?.Invoke();
    public void OpenOfferPopup(Action? next) => next?.Invoke();
}

/// <summary>The time-event offers of the two worlds (10201 tree, 10202 ocean).</summary>
public abstract class TimeEventOfferBase
{
    public abstract int EventId { get; }
    /// <summary>The standard id of the offered payment.</summary>
    public int StandardId { get; set; }

    public void CheckOffer(Action? inCallback) => inCallback?.Invoke();
    public void RemoveUI() => MainUIController.Instance?.RemoveEvent(EventId);
}

public sealed class TimeEventOfferTreeChecker : TimeEventOfferBase
{
    private sealed class Slot { public TimeEventOfferTreeChecker? instance; }

    /// <summary>None until the offer runs.</summary>
    public static TimeEventOfferTreeChecker? Instance
    {
        get => WorldState.Get<Slot>().instance;
        set => WorldState.Get<Slot>().instance = value;
    }

    public override int EventId => 10201;
}

public sealed class TimeEventOfferOceanChecker : TimeEventOfferBase
{
    private sealed class Slot { public TimeEventOfferOceanChecker? instance; }

    public static TimeEventOfferOceanChecker? Instance
    {
        get => WorldState.Get<Slot>().instance;
        set => WorldState.Get<Slot>().instance = value;
    }

    public override int EventId => 10202;
}
