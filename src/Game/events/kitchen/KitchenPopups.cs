// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using System.Runtime.CompilerServices;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Events.Kitchen;

/// <summary>The kitchen's main popup as the item shop opens it: the owned foods and their levels.</summary>
[Popup(TemplatePath)]
public sealed class PopupKitchen : QelPopup
{
    /// <summary>
    /// Used by both the Popup attribute and Register, so the path the popup is opened by and the
    /// key its builder is stored under cannot drift apart.
    /// </summary>
    public const string TemplatePath = "Prefabs/Popup/PopupKitchen";

    private Button? BTN_close;
    private Text? TXT_foods;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_close);
    }

    /// <summary>
    /// The text is rebuilt from the player's records before each opening. GetSkillFoodList steps
    /// one row past the owned one while that row has the same type, so a player who owns row 6 sees
    /// the level of row 7 if both are type 101. At the last row of a type, the owned row itself is
    /// listed.
    /// </summary>
    protected override void PrevOpen()
    {
        base.PrevOpen();
        var foods = KitchenManager.Instance.GetSkillFoodList();
        if (TXT_foods != null)
            TXT_foods.text = foods.Count == 0
                ? ProjectExtension.Locale("POPUP_KITCHEN_EMPTY")
                : string.Join("\n", foods.Select(f => ProjectExtension.Locale(f.name) + " LV." + f.level.ToString(CultureInfo.InvariantCulture)));
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses are dropped while the popup animates, so a second tap cannot start another
        // close.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        Close(true, false, false);
    }

    /// <summary>
    /// TXT_foods must keep its name, because the field of the same name is bound by it. It starts
    /// empty, and PrevOpen fills it.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchen>("PopupKitchen", 560, 560);
        PopupTemplate.Title(body, "Kitchen");
        PopupTemplate.CloseButton(body);
        body.AddChild("TXT_foods").Stretch(50, 60, 50, 100).Text(string.Empty, 28, PlaceholderArt.Brown);
        return root;
    }

    /// <summary>
    /// The runtime calls this once when the module loads, so the builder is registered without any
    /// explicit call. The method has to stay static, parameterless and void for that to work.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}

/// <summary>One kitchen food's page: its name, level and effect.</summary>
[Popup(TemplatePath)]
public sealed class PopupKitchenShopInfo : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupKitchenShopInfo";

    private Button? BTN_close;
    private Text? TXT_name, TXT_effect;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_close);
    }

    /// <summary>
    /// Both texts stay empty until this is called with a food row. The value goes into the effect
    /// text as an argument of the localized string, formatted with the invariant culture so that
    /// the device's language cannot change its decimal separator.
    /// </summary>
    public void SetFoodInfo(KitchenFood food)
    {
        if (TXT_name != null) TXT_name.text = ProjectExtension.Locale(food.name) + " LV." + food.level.ToString(CultureInfo.InvariantCulture);
        if (TXT_effect != null) TXT_effect.text = ProjectExtension.Locale(food.effectInfo, food.value.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupKitchenShopInfo>("PopupKitchenShopInfo", 520, 400);
        PopupTemplate.Title(body, "Kitchen food");
        PopupTemplate.CloseButton(body);
        // The names TXT_name and TXT_effect tie these nodes to the fields SetFoodInfo writes. If a
        // name no longer matches, the null checks there skip the text silently.
        body.AddChild("TXT_name").Anchor(0.5f, 1f, 460, 50, 0, -110).Text(string.Empty, 32, PlaceholderArt.Brown, bold: true);
        body.AddChild("TXT_effect").Anchor(0.5f, 0.5f, 460, 120, 0, -40).Text(string.Empty, 26, PlaceholderArt.Brown);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
