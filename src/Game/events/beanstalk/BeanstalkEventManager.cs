// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Offers;

namespace TwinTiles.Events.Beanstalk;

/// <summary>The beanstalk event as the end of a play asks it: whether the play's water drops crossed gauge thresholds.</summary>
public class BeanstalkEventManager : EventBase
{
    public const int EventId = 17;

    private static Data.Model.ServerModel Model => Data.Model.ServerModel.Instance;

    /// <summary>The water of all levels: the sum of need_water_drops.</summary>
    public int MaxWater => Data.Statics.Statics.Instance.beanstalk_event_config.data.Sum(r => r.need_water_drops);

    /// <summary>The player's water, at most <see cref="MaxWater"/>.</summary>
    public virtual int TotalWater => Math.Min(Model.bean_user_info.water, MaxWater);

    /// <summary>Every level of the day was rewarded.</summary>
    public virtual bool IsTodayComplete => Data.Statics.Statics.Instance.beanstalk_event_config.data.Count > 0
        && Model.bean_user_info.reward_level >= Data.Statics.Statics.Instance.beanstalk_event_config.data.Max(r => r.id);

    /// <summary>The earlier of the event's end and the next local midnight.</summary>
    public virtual DateTime GetEndTime()
    {
        var now = Data.Time.TimeManager.localServerTime;
        var midnight = now.Date.AddDays(1);
        return gameEvent != null && gameEvent.EndAt < midnight ? gameEvent.EndAt : midnight;
    }

    private bool IsRunning => gameEvent != null && CheckEventRunning(Data.Statics.GameEvent.EState.ENTRY, Data.Statics.GameEvent.EState.REWARD);

    /// <summary>Puts the beanstalk's banner on the board while it runs (takes it off otherwise); calls back once.</summary>
    public void Init(Action? inCallback)
    {
        var ui = Lobby.UI.MainUIController.Instance;
        if (IsRunning) ui?.AddEvent(EventId, null);
        else ui?.RemoveEvent(EventId);
        inCallback?.Invoke();
    }

    /// <summary>The beanstalk's own start popup is not in the game yet: next at once.</summary>
    public void CheckStartingPopup(Action? next) => next?.Invoke();

    /// <summary>A new day's record comes with the beanstalk's own calls; the callback runs at once.</summary>
    public void CheckDayChange(Action? inCallback) => inCallback?.Invoke();

    /// <summary>The thresholds this play's drops crossed; the event fills it from the play's reward answers.</summary>
    public List<int> RewardedIds { get; } = new();

    /// <summary>The gauge's fill after the play, 0 to 1.</summary>
    public float Gauge { get; set; }
}

/// <summary>Shows the beanstalk gauge after a play and the thresholds it crossed.</summary>
[Popup(TemplatePath)]
public sealed class PopupBeanstalkResult : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupBeanstalkResult";

    private Image? IMG_gauge;
    private Text? TXT_desc;
    private Button? BTN_ok;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_ok);
    }

    public void SetInfo()
    {
        var beanstalk = GameEventManager.Get<BeanstalkEventManager>();
        if (IMG_gauge != null) IMG_gauge.fillAmount = Math.Clamp(beanstalk.Gauge, 0f, 1f);
        if (TXT_desc != null) TXT_desc.text = ProjectExtension.Locale("POPUP_BEANSTALK_RESULT_DESC", beanstalk.RewardedIds.Count);
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        Exit();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupBeanstalkResult>("PopupBeanstalkResult", 540, 440);
        PopupTemplate.Title(body, "Beanstalk");
        body.AddChild("IMG_gaugeBack").Anchor(0.5f, 0.5f, 420, 40, 0, 60).Image(WidgetArt.Instance.Get("widget/gauge_frame"), type: ImageType.Sliced);
        var gauge = body.AddChild("IMG_gauge").Anchor(0.5f, 0.5f, 410, 30, 0, 60).Image(WidgetArt.Instance.Get("widget/gauge_fill")).Get<Image>();
        gauge.type = ImageType.Filled;
        gauge.fillMethod = FillMethod.Horizontal;
        body.AddChild("TXT_desc").Anchor(0.5f, 0.5f, 460, 80, 0, -30).Text(string.Empty, 28, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_ok", "OK", "ui/button_green", 0, 44);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
