using System.Collections;

namespace TwinTiles.Promo.QELKVR;

/// <summary>How the host wants the notice popup placed.</summary>
public sealed class PopupCustomParam
{
    public GameObject? CustomTemplate;
    public Vector2 AnchoredPosition = Vector2.Zero;
    public Camera? CustomCamera;
    public string LayerName = string.Empty;
    public string SortingLayerName = string.Empty;
    public int? SortingOrder;
}

public abstract partial class BasePublicNotificationManager
{
    public const string VerticalTemplatePath = "PopupPublicNotification_Vertical";
    public const string HorizontalTemplatePath = "PopupPublicNotification_Horizontal";
    /// <summary>An Apple build that is still in front this long after opening the scheme opens the store page.</summary>
    public const float AppleStoreFallbackSeconds = 5f;

    protected Coroutine? _coShowPopup;
    protected BasePopupPublicNotification? _popup;
    protected Coroutine? _coImageDownload;
    protected Coroutine? _coOpeningAppOrMarket;

    public BasePopupPublicNotification? Popup => _popup.IsAlive() ? _popup : null;
    public bool IsShowing => _coShowPopup != null;

    /// <summary>Shows the whole queue in one popup object; <paramref name="doneCallback"/> runs at the end, or at once when nothing can be shown.</summary>
    public void ShowNotification<T>(Action? doneCallback, PopupCustomParam? param) where T : BasePopupPublicNotification
    {
        if (_coShowPopup != null) return;
        if (PickPublicNotificationData() == null)
        {
            doneCallback?.Invoke();
            return;
        }
        param ??= new PopupCustomParam();
        var template = param.CustomTemplate ?? Resources.Load<GameObject>(ScreenOrientation == EScreenOrientation.Landscape ? HorizontalTemplatePath : VerticalTemplatePath);
        if (template == null)
        {
            Debug.LogError("[PublicNotificationManager.ShowNotification] Failed to load the popup template.");
            doneCallback?.Invoke();
            return;
        }
        var go = Instantiate(template);
        if (go == null)
        {
            Debug.LogError("[PublicNotificationManager.ShowNotification] Failed to instantiate Popup.");
            doneCallback?.Invoke();
            return;
        }
        var popup = go.GetComponent<T>();
        if (popup == null)
        {
            Debug.LogError("[PublicNotificationManager.ShowNotification] Not found PopupPublicNotification.");
            Destroy(go);
            doneCallback?.Invoke();
            return;
        }
        _popup = popup;
        popup.Manager = this;
        popup.InitPopup(param, CheckXPromo, OpenXPromo, OpenAppOrMarket, SetIgnoreVisibleToday, OnPlayButtonSfx, OnPlayPopupSfx);
        _coShowPopup = StartCoroutine(CoShowPopup(doneCallback, go));
    }

    private IEnumerator CoShowPopup(Action? doneCallback, GameObject go)
    {
        for (var data = PickPublicNotificationData(); data != null; data = PickPublicNotificationData())
        {
            bool waiting = true;
            if (_popup.IsAlive()) _popup!.Show(data, () => waiting = false, false);
            else waiting = false;
            while (waiting)
            {
                // A scene change took the popup with the lobby that asked for it: the run ends there.
                if (!go.IsAlive())
                {
                    _coShowPopup = null;
                    _popup = null;
                    yield break;
                }
                yield return null;
            }
            NextPublicNotificaionData();
        }
        // Cleared before the callback: it may start the next placement's run at once.
        _coShowPopup = null;
        _popup = null;
        if (go.IsAlive()) Destroy(go);
        try { doneCallback?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>The back key: hides a visible popup (true) or does nothing (false).</summary>
    public bool OnBackButton()
    {
        if (!_popup.IsAlive() || !_popup!.IsVisible()) return false;
        _popup.Hide(false);
        return true;
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || !_popup.IsAlive() || !_popup!.IsConfirmButtonClicked) return;
        CancelOpeningAppOrMarket();
        _popup.Hide(false);
    }

    // ---- opening one of the maker's apps ----

    /// <summary>Launches one app, or runs its scheme; the desktop's launcher stands in for the package manager.</summary>
    public static TwinTiles.Promo.CrossPromotion.IAppLauncher Launcher => TwinTiles.Promo.CrossPromotion.Manager.Launcher;

    public void OpenAppOrMarket(int appId, Action? callback)
    {
        if (callback == null) return;
        CancelOpeningAppOrMarket();
        _coOpeningAppOrMarket = StartCoroutine(CoOpenAppOrMarket(appId, callback));
    }

    public void CancelOpeningAppOrMarket()
    {
        if (_coOpeningAppOrMarket != null) StopCoroutine(_coOpeningAppOrMarket);
        _coOpeningAppOrMarket = null;
    }

    private IEnumerator CoOpenAppOrMarket(int appId, Action callback)
    {
        // Only the document's own rows for this app and market are ever opened.
        var rows = _junkRemovedPublicNotificationAppDataDic.Values.Where(r => r.app_id == appId).ToList();
        if (rows.Count == 0)
        {
            Finish(callback);
            yield break;
        }
        switch (_lastResetMarket)
        {
            case EMarket.GOOGLE:
            case EMarket.GALAXY:
            case EMarket.ONESTORE:
                if (!TryOpenApp_Android(rows)) OpenMarket_Android(rows);
                break;
            case EMarket.APPLE:
                var first = rows[0];
                OpenWebAddress(first.open_scheme);
                float at = Time.realtimeSinceStartup;
                yield return null;
                if (Time.realtimeSinceStartup - at < AppleStoreFallbackSeconds)
                    OpenWebAddress(first.marketUrl + "?ct=xpromo_app_" + appId);
                yield return null;
                break;
        }
        Finish(callback);
    }

    private void Finish(Action callback)
    {
        _coOpeningAppOrMarket = null;
        callback();
    }

    private static bool TryOpenApp_Android(List<PublicNotificationAppData> rows)
    {
        try
        {
            foreach (var row in rows)
                if (!string.IsNullOrEmpty(row.open_scheme) && Launcher.LaunchPackage(row.open_scheme)) return true;
        }
        catch (Exception e)
        {
            Debug.Log(string.Format("[QELKVR.PublicNotification.TryOpenApp_Andorid] {0}", e.Message));
        }
        return false;
    }

    private static void OpenMarket_Android(List<PublicNotificationAppData> rows)
    {
        foreach (var market in new[] { EMarket.GOOGLE, EMarket.ONESTORE, EMarket.GALAXY })
        {
            var row = rows.FirstOrDefault(r => r.market == market);
            if (row == null || string.IsNullOrEmpty(row.marketUrl)) continue;
            OpenWebAddress(row.marketUrl);
            return;
        }
    }

    public static bool IsWebAddress(string? url) => TwinTiles.Promo.CrossPromotion.OpenUrlHelper.IsWebAddress(url);

    /// <summary>Only http(s) addresses leave the game; the launcher opens nothing else.</summary>
    private static void OpenWebAddress(string? url)
    {
        if (IsWebAddress(url)) Launcher.OpenUrl(url);
        else Debug.LogWarning("[QELKVR.PublicNotification] not an http(s) address; nothing opens");
    }
}
