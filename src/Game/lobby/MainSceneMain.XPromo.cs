using System.Collections;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Lobby;

// The cross-promotion's reward popups and the focus hooks of its sessions.
public sealed partial class MainSceneMain
{
    private Coroutine? _xpromoRoutine;

    /// <summary>One reward alert per promotion, in order; a confirmed one this game pays is marked as shown.</summary>
    public void OnShowCompleteXPromoPopup(int[] successPromoIds)
    {
        if (_xpromoRoutine != null) StopCoroutine(_xpromoRoutine);
        _xpromoRoutine = StartCoroutine(Co_ShowCompleteXPromoPopup(successPromoIds));
    }

    private IEnumerator Co_ShowCompleteXPromoPopup(int[] ids)
    {
        for (int i = 0; i < ids.Length; i++)
        {
            int id = ids[i];
            bool closed = false;
            SimplePopup? shown = null;
            SimplePopup.Alert(CrossPromotion.Manager.GetXPromoContents(id.ToString(System.Globalization.CultureInfo.InvariantCulture)), p => shown = p, () =>
            {
                closed = true;
                if (CrossPromotion.Manager.GetXpromo(id)?.SrcAppId == QelBuildSettings.XPROMO_APP_ID)
                    CrossPromotion.Manager.SendXPromoRewardConfirmDone(CrossPromotion.Manager.GetUserPromo(id));
            }, null, inReserve: i > 0);
            // A popup taken down another way (the back key, a scene change) goes on with the next one.
            while (!closed && (shown == null || shown.IsAlive())) yield return null;
        }
        _xpromoRoutine = null;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        base.OnApplicationFocus(hasFocus);
        var xpromo = TwinTiles.Promo.XPromoController.Current;
        if (hasFocus) xpromo?.OnStartSession();
        else xpromo?.OnEndSession();
    }
}
