// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Runtime.CompilerServices;
using TwinTiles.Data.Items;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>Shows one reward the player received, with its name; closes on its button or the back key.</summary>
[Popup(TemplatePath)]
public sealed class SimplePopupReward : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/SimplePopupReward";

    private Text? TXT_title;
    private Text? TXT_name;
    private RectTransform? RT_reward;
    private Button? BTN_ok;
    private Button? BTN_close;

    public RewardCell? Cell { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_ok);
        Listen(BTN_close);
    }

    public void SetInfo(ItemIdsData item, string? title)
    {
        if (!string.IsNullOrEmpty(title) && TXT_title != null) TXT_title.text = title;
        if (TXT_name != null) TXT_name.text = item.name;
        if (RT_reward == null) return;
        Cell = RewardCell.CreateInstance(RT_reward);
        Cell.SetInfo(item);
    }

    /// <summary>A purchase's rewards: the peri (<c>count</c> + <c>count_bonus</c>) and the items of its package, side by side.</summary>
    public void SetInfo(string? title, Data.Statics.Payment payment)
    {
        if (!string.IsNullOrEmpty(title) && TXT_title != null) TXT_title.text = title;
        var items = new List<ItemIdsData>();
        if (payment.count + payment.count_bonus > 0) items.Add(payment.ItemIdsData);
        if (Data.Statics.Statics.Instance.item_package[payment.item_package_id] is { } package) items.AddRange(package.ItemIdsDatas);
        if (TXT_name != null) TXT_name.text = ProjectExtension.Locale(payment.name ?? string.Empty);
        if (RT_reward == null) return;
        for (int i = 0; i < items.Count; i++)
        {
            var cell = RewardCell.CreateInstance(RT_reward);
            cell.SetInfo(items[i]);
            cell.transform.localPosition = new Vector3((i - (items.Count - 1) / 2f) * 120, 0, 0);
            Cell ??= cell;
        }
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        Exit();
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<SimplePopupReward>("SimplePopupReward", 520, 480);
        PopupTemplate.Title(body, "Reward");
        PopupTemplate.CloseButton(body);
        body.AddChild("RT_reward").Anchor(0.5f, 0.5f, 130, 150, 0, 50);
        body.AddChild("TXT_name").Anchor(0.5f, 0.5f, 440, 50, 0, -60).Text(string.Empty, 32, PlaceholderArt.Brown, bold: true);
        PopupTemplate.Button(body, "BTN_ok", "OK", "ui/button_green", 0, 44);
        return root;
    }

    [ModuleInitializer]
    internal static void Register() => ResourceRegistry.RegisterTemplate(TemplatePath, Build);
}
