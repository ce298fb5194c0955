using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Startup;
using TwinTiles.Startup.Bundles;

namespace TwinTiles.Lobby;

/// <summary>The game's popup stack, one per world, kept across scene loads.</summary>
public sealed class PopupManager : QelPopupManager
{
    private sealed class Slot { public PopupManager? instance; }

    public static PopupManager Instance
    {
        get
        {
            var slot = WorldState.Get<Slot>();
            if (!slot.instance.IsAlive())
            {
                slot.instance = Initialize<PopupManager>();
                DontDestroyOnLoad(slot.instance.gameObject);
            }
            return slot.instance!;
        }
    }

    /// <summary>Makes the popup camera (again, when the lobby finds it missing).</summary>
    public void Init()
    {
        RemoveCamera();
        MakeCamera();
    }

    /// <summary>An open popup of exactly this class (a derived class does not count).</summary>
    public bool Has(Type popupType) => GetPopup(popupType) != null;

    public bool Has<T>() where T : QelPopup => Has(typeof(T));

    /// <summary>The lowest open popup of exactly this class, or none.</summary>
    public QelPopup? GetPopup(Type popupType)
    {
        foreach (var p in _popupList)
            if (p.IsAlive() && p.GetType() == popupType) return p;
        return null;
    }

    public T? GetPopup<T>() where T : QelPopup => GetPopup(typeof(T)) as T;

    /// <summary>The sorting depths the open popups occupy, added up.</summary>
    public int GetMaxSortingOrder()
    {
        int sum = 0;
        foreach (var p in _popupList) sum += p.usableSortingLayerDepth;
        return sum;
    }

    /// <summary>
    /// Closes the bottom popup at once, again and again, until the stack is empty; close callbacks run and reserved
    /// popups come up (and are closed in turn). A popup already in its closing animation is taken off at once.
    /// </summary>
    public void CloseAllPopup()
    {
        // A close callback that keeps opening popups must not hold the game here.
        for (int guard = 0; _popupList.Count > 0; guard++)
        {
            if (guard >= 100)
            {
                QelDebug.LogWarningFormat("[PopupManager::CloseAllPopup] popups keep opening; {0} left on the stack.", _popupList.Count);
                return;
            }
            var bottom = _popupList[0];
            if (!bottom.IsAlive())
            {
                _popupList.RemoveAt(0);
                continue;
            }
            if (!bottom.isClosed) bottom.Close(true, false, false);
            if (_popupList.Count > 0 && _popupList[0] == bottom) Remove(bottom, false);
        }
    }

    private CrossPromotion.UI.PopupCrossPromotion? _popupCrossPromotion;

    /// <summary>
    /// Shows the cross-promotion popup beside the stack, above every open popup (it is not in the stack, so
    /// <see cref="Has"/> and <see cref="CloseAllPopup"/> do not see it); a second call refills the one shown.
    /// </summary>
    public void ShowXPromoPopup()
    {
        if (!_popupCrossPromotion.IsAlive())
        {
            var template = Resources.Load<GameObject>(CrossPromotion.UI.PopupCrossPromotion.TemplatePath);
            if (template == null)
            {
                QelDebug.LogWarningFormat("[PopupManager::ShowXPromoPopup] no template at \"{0}\".", CrossPromotion.UI.PopupCrossPromotion.TemplatePath);
                return;
            }
            var go = Instantiate(template);
            go.transform.SetParent(transform, false);
            go.transform.localPosition = Vector3.Zero;
            go.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
            go.transform.SetAsLastSibling();
            var canvas = go.GetComponent<Canvas>();
            if (canvas != null)
            {
                canvas.worldCamera = viewCamera;
                canvas.sortingLayerName = _sortingLayer;
                canvas.sortingOrder = GetMaxSortingOrder() + 1;
            }
            _popupCrossPromotion = go.GetComponent<CrossPromotion.UI.PopupCrossPromotion>();
        }
        _popupCrossPromotion!.SetInfo();
        _popupCrossPromotion.OnClose = CloseXPromoPopup;
    }

    public void CloseXPromoPopup()
    {
        if (_popupCrossPromotion.IsAlive()) Destroy(_popupCrossPromotion!.gameObject);
        _popupCrossPromotion = null;
    }

    public bool IsShowingXPromoPopup() => _popupCrossPromotion.IsAlive();

    // The promotion popup belongs to the scene that opened it: a scene change (a return to the title) takes it down.
    public override void ClearBesideStack()
    {
        if (!_popupCrossPromotion.IsAlive()) return;
        _popupCrossPromotion!.Dispose();
        CloseXPromoPopup();
    }

    /// <summary>The cross-promotion popup while it is shown.</summary>
    public CrossPromotion.UI.PopupCrossPromotion? CrossPromotionPopup => _popupCrossPromotion.IsAlive() ? _popupCrossPromotion : null;

    /// <summary>
    /// A bundle popup's template: the bundle row of <paramref name="bundlePath"/> (its asset id) names the file
    /// through its url path, and the cache gives the object; null when the row, the bundle or the object is missing.
    /// </summary>
    public override void LoadFromBundle(Action<GameObject?> callback, string bundlePath, string objectName, bool sync)
    {
        var urlPath = Statics.Instance.assetbundle_url.Get(bundlePath)?.GetUrlPath();
        if (string.IsNullOrEmpty(urlPath))
        {
            QelDebug.LogErrorFormat("[PopupManager::LoadFromBundle] no bundle row for {0}.", bundlePath);
            callback?.Invoke(null);
            return;
        }
        var cache = WorldAssetBundleManager.Instance!;
        if (sync) callback?.Invoke(cache.GetObject<GameObject>(urlPath, objectName));
        else cache.GetObjectAsync<GameObject>(o => callback?.Invoke(o), urlPath, objectName);
    }
}
