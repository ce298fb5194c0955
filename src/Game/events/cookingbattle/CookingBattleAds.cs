using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;
using PanType = TwinTiles.Data.Records.CbUserInfo.PanType;

namespace TwinTiles.Events.Cookingbattle;

// The advertised cook: a pan's placement and the rewarded video's outcome.
public partial class CookingBattleEventManager
{
    public static Placement PlacementOf(PanType type) => type switch
    {
        PanType.GOLD => Placement.COOK_GOLD,
        PanType.IRON => Placement.COOK_STEEL,
        _ => Placement.COOK_JUNK,
    };

    /// <summary>
    /// Plays the placement's rewarded video; the callback gets true only for a completed view. A view closed early
    /// shows the no-reward notice and a load time-out the not-loaded alert, each before the callback; a failed age
    /// check answers false at once.
    /// </summary>
    public static void PlayCookAd(Placement placement, Action<bool> callback)
    {
        bool answered = false;
        void Answer(bool ok)
        {
            if (answered) return;
            answered = true;
            callback(ok);
        }
        AdvertiseController.PlayRewardVideo(placement,
            (complete, _) =>
            {
                if (complete) Answer(true);
                else TwinTiles.Lobby.Start.LobbyPopups.Show<PopupAdNoReward>(p => p.SetInfo(string.Empty), () => Answer(false));
            },
            () => SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"), null, () => Answer(false)),
            () => Answer(false));
    }
}
