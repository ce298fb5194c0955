// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Lobby.UI;

using Server = TwinTiles.Server.Server;
using EItemType = ItemIdsData.EItemType;

/// <summary>
/// The player types a coupon number, the server redeems it, and the coupon's reward shows. Its template comes
/// from the "added_popup" bundle; the popup stays open until the player closes it.
/// </summary>
[Popup(url_path = BundlePath, local = false)]
public sealed class PopupCoupon : QelPopup
{
    public const string BundlePath = "added_popup";
    public const int CouponLength = 12;

    /// <summary>The lobby's top bar refresh, so that new coins, peri or stamina show at once.</summary>
    public static Action RefreshTopUI { get; set; } = () => MainUIController.Instance?.RefreshTopUI();

    private Button? BTN_btnClose;
    private Button? BTN_btnOK;
    [Bind] private InputField? IF_input;
    private Text? TXT_couponNumber;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnClose);
        Listen(BTN_btnOK);
    }

    public InputField? Input => IF_input;

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnClose) Exit();
        else if (button == BTN_btnOK) UseCoupon();
    }

    /// <summary>The typed number (the field's text, without its caret).</summary>
    public string Number => IF_input?.text ?? TXT_couponNumber?.text ?? string.Empty;

    public void UseCoupon()
    {
        var number = Number;
        if (QelGsExtension.IsNullOrEmpty(number) || number.Length != CouponLength)
        {
            SimplePopup.Alert(ProjectExtension.Locale("E_COUPON_INVALID_NUMBER"));
            return;
        }
        // The number itself stays out of the log: it is as good as the reward.
        QelDebug.Log("[PopupCoupon::UseCoupon] sending a coupon number");
        SimpleLoading.Show(true);
        Server.Instance.coupon_use(ok =>
        {
            SimpleLoading.Hide();
            int status = ok ? QelGsExtension.ToInt(ServerModel.Instance.coupon_result?.result) : 0;
            if (AlertKeyOf(status) is { } key) SimplePopup.Alert(ProjectExtension.Locale(key));
            else OnShowSuccess(number, () => RefreshTopUI());
        }, number);
    }

    /// <summary>The alert of a coupon's status; none for a redeemed one.</summary>
    public static string? AlertKeyOf(int status) => status switch
    {
        CouponResult.CouponResultID.SUCCESS => null,
        CouponResult.CouponResultID.ERROR_USED => "E_COUPON_ERROR_USED",
        CouponResult.CouponResultID.ERROR_EXPIRED => "E_COUPON_ERROR_EXPIRED",
        _ => "E_COUPON_INVALID_NUMBER",
    };

    /// <summary>Shows the first of peri, coins, hearts and strawberries that this coupon's rewards sum to, then calls back.</summary>
    public void OnShowSuccess(string couponNumber, Action callback)
    {
        if (ShownReward(ServerModel.Instance.reward_list, couponNumber) is not { } reward)
        {
            callback();
            return;
        }
        PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(reward, ProjectExtension.Locale("POPUP_COUPON_TITLE")), _ => callback());
    }

    private static readonly EItemType[] ShownTypes = { EItemType.PERI, EItemType.COIN, EItemType.HEART, EItemType.STRAWBERRY };

    /// <summary>
    /// The one reward the coupon's popup shows: the rows whose reason holds the number, summed per item type (the
    /// first row of a type gives the sub id), and of those the first of peri, coins, hearts, strawberries; none for items only.
    /// </summary>
    public static ItemIdsData? ShownReward(IEnumerable<Reward>? rewards, string couponNumber)
    {
        if (rewards == null || string.IsNullOrEmpty(couponNumber)) return null;
        var sums = new Dictionary<EItemType, ItemIdsData>();
        foreach (var row in rewards)
        {
            if (row.reason == null || !row.reason.Contains(couponNumber, StringComparison.Ordinal)) continue;
            foreach (var item in ItemIdsData.ParseItemIDs(row.item_ids))
            {
                if (sums.TryGetValue(item.item_type, out var sum)) sum.item_count += item.item_count;
                else sum = item;
                sums[item.item_type] = sum;
            }
        }
        foreach (var type in ShownTypes)
            if (sums.TryGetValue(type, out var found)) return found;
        return null;
    }
}
