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
public sealed class BeanstalkEventManager : EventBase
{
    public override int eventId => EEventId.BEANSTALK;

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
