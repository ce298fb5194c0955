/*
 * Turns requests for a popup class into placed, opened popups and takes them away again. Show goes
 * through CreatePopup to Create, which loads the template of each PopupAttribute and hands it to
 * InstantiatePopup and Place; only then do the creation callback and Open run. A closing popup
 * calls Remove from its LastClose, and Remove shows the next request waiting at that depth. A
 * depth is an index in _popupList and also the key of the reserved requests, so code that changes
 * one must keep the other in step. Clear drops popups, requests and coroutine loads without taking
 * this path.
 */
using System.Collections;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Framework.Popup;

/// <summary>Told of every popup made and removed.</summary>
public interface IPopupEventListener
{
    /// <summary>
    /// Called once per request, after its loads have been started. When a load finishes later the
    /// popup does not exist yet, and a request whose template turns out to be missing is announced
    /// as well.
    /// </summary>
    void OnCreatePopup(Type popupType);
    void OnDestroyPopup(Type popupType);
}

/// <summary>A request to show a popup once the popup at its depth has been removed.</summary>
public abstract class ReservedPopupData
{
    public abstract void Show(QelPopupManager manager);
}

/// <summary>
/// T only types the creation callback; popupType decides which class is made. The two differ when a
/// request is reserved by Type, where T is plain QelPopup.
/// </summary>
public sealed class ReservedPopupData<T> : ReservedPopupData where T : QelPopup
{
    public Type popupType { get; }
    public Action<T>? creationCallback { get; }
    public QelPopup.Callback? closedCallback { get; }
    public Dictionary<string, object?>? param { get; }
    public bool isEnableOpenAnimation { get; }

    public ReservedPopupData(Type popupType, Action<T>? creationCallback, QelPopup.Callback? closedCallback,
        Dictionary<string, object?>? param, bool isEnableOpenAnimation)
    {
        this.popupType = popupType;
        this.creationCallback = creationCallback;
        this.closedCallback = closedCallback;
        this.param = param;
        this.isEnableOpenAnimation = isEnableOpenAnimation;
    }

    public override void Show(QelPopupManager manager) =>
        manager.Show(popupType, creationCallback == null ? null : p => creationCallback((T)p), closedCallback, param, isEnableOpenAnimation);
}

/// <summary>
/// The stack of open popups, and the only way popups are made and removed: shown at once or reserved for
/// after the current top popup, loaded at once, behind the loading spinner or from a bundle, stacked 50
/// sorting steps above the popup below, and closed together with every popup above them.
/// </summary>
public abstract class QelPopupManager : MonoBehaviour
{
    public const string PopupCameraPath = "Prefabs/PopupCamera";
    public const float DimmedAlpha = 0.8f;

    private sealed class Shared
    {
        public bool enabledPopup = true;
        public QelPopupManager? active;
    }

    /// <summary>When off, creation requests are ignored (nothing turns it off).</summary>
    public static bool enabledPopup
    {
        get => WorldState.Get<Shared>().enabledPopup;
        set => WorldState.Get<Shared>().enabledPopup = value;
    }

    /// <summary>The stack of this world, when one has been made.</summary>
    public static QelPopupManager? Active => WorldState.Get<Shared>().active is { } m && m.IsAlive() ? m : null;

    protected readonly List<QelPopup> _popupList = new();
    /// <summary>
    /// One entry per resource load whose popup is not placed yet, so a class loading twice is
    /// listed twice. Place, MissingTemplate or a failed InstantiatePopup takes one entry away.
    /// Bundle loads are not entered.
    /// </summary>
    protected readonly List<Type> _popupLoadedList = new();
    /// <summary>
    /// The key is the index of the popup being waited for, the value its requests in the order they
    /// were made. With A and B reserved behind the popup at 0, closing it shows A, which ends up at
    /// index 0 itself, so B waits for A under the same key.
    /// </summary>
    protected readonly Dictionary<int, List<ReservedPopupData>> _reservedPopupDataDic = new();
    protected string _sortingLayer = "Popup";
    protected readonly List<IPopupEventListener> _popupEventListenerList = new();
    /// <summary>
    /// Coroutine loads under way, by creation number. Its count decides IsMakingPopup and
    /// ShowsAtOnce, and tells Clear how many spinner levels to give back.
    /// </summary>
    protected readonly Dictionary<int, Coroutine?> _resourceCoroutineDic = new();
    /// <summary>
    /// Only rises, and Clear leaves it alone, so a new load does not reuse the key of an earlier
    /// one.
    /// </summary>
    protected int _popupCreationCount;
    private Camera? _viewCamera;
    private bool _cameraTemplateMissingLogged;

    public Camera? viewCamera
    {
        // A destroyed camera reads as null, which makes Place build a new one.
        get => _viewCamera.IsAlive() ? _viewCamera : null;
        set => _viewCamera = value;
    }

    public int displayedPopupCount => _popupList.Count;
    public int loadedPopupCount => _popupLoadedList.Count;
    public bool HasNoPopup => _popupList.Count == 0;
    public bool HasNoLoadedPopup => _popupLoadedList.Count == 0;
    /// <summary>Whether a popup's template is still loading, to be shown when it comes.</summary>
    public bool IsMakingPopup => _resourceCoroutineDic.Count > 0;
    public QelPopup? topPopup => _popupList.Count > 0 ? _popupList[^1] : null;
    /// <summary>The popups bottom first.</summary>
    public IReadOnlyList<QelPopup> popups => _popupList;

    /// <summary>
    /// The last manager to awake becomes Active. A subclass overriding this must call the base,
    /// because Shared is private to this class.
    /// </summary>
    protected override void Awake() => WorldState.Get<Shared>().active = this;

    protected override void OnDestroy()
    {
        var shared = WorldState.Get<Shared>();
        // A newer manager may have taken over already; destroying the older one must not unset it.
        if (shared.active == this) shared.active = null;
    }

    public virtual int GetVersion(Type popupType) => 0;

    /// <summary>
    /// Finds the template named <paramref name="objectName"/> in the bundle at <paramref name="bundlePath"/> and calls
    /// <paramref name="callback"/> exactly once with it (or with none): before returning when <paramref name="sync"/>, later otherwise.
    /// </summary>
    public abstract void LoadFromBundle(Action<GameObject?> callback, string bundlePath, string objectName, bool sync);

    /// <summary>Makes the manager on a new object named "[Singleton] " and its class name.</summary>
    public static T Initialize<T>() where T : QelPopupManager =>
        new GameObject(string.Format("[Singleton] {0}", typeof(T).Name)).AddComponent<T>();

    // ---- show and reserve ----

    public void Show(Type popupType, Action<QelPopup>? creationCallback = null, QelPopup.Callback? closedCallback = null,
        Dictionary<string, object?>? param = null, bool isEnableOpenAnimation = true) =>
        CreatePopup(popupType, p =>
        {
            // Runs before Open, so it can set the popup up or even close it. It must not throw:
            // Invoke would log the exception, but Open would be skipped and the popup would stay
            // on the stack unopened.
            creationCallback?.Invoke(p);
            p.Open(closedCallback, param, isEnableOpenAnimation);
        });

    public void Show<T>(Action<T>? creationCallback = null, QelPopup.Callback? closedCallback = null,
        Dictionary<string, object?>? param = null, bool isEnableOpenAnimation = true) where T : QelPopup =>
        CreatePopup<T>(p =>
        {
            creationCallback?.Invoke(p);
            p.Open(closedCallback, param, isEnableOpenAnimation);
        });

    public void Reserve(Type popupType, Action<QelPopup>? creationCallback = null, QelPopup.Callback? closedCallback = null,
        Dictionary<string, object?>? param = null, bool isEnableOpenAnimation = true)
    {
        if (ShowsAtOnce) { Show(popupType, creationCallback, closedCallback, param, isEnableOpenAnimation); return; }
        Queue(new ReservedPopupData<QelPopup>(popupType, creationCallback, closedCallback, param, isEnableOpenAnimation));
    }

    public void Reserve<T>(Action<T>? creationCallback = null, QelPopup.Callback? closedCallback = null,
        Dictionary<string, object?>? param = null, bool isEnableOpenAnimation = true) where T : QelPopup
    {
        if (ShowsAtOnce) { Show(creationCallback, closedCallback, param, isEnableOpenAnimation); return; }
        Queue(new ReservedPopupData<T>(typeof(T), creationCallback, closedCallback, param, isEnableOpenAnimation));
    }

    /// <summary>
    /// A coroutine load counts too: its popup is about to join the stack, and a request made
    /// meanwhile has to wait behind it.
    /// </summary>
    private bool ShowsAtOnce => _popupList.Count == 0 && _resourceCoroutineDic.Count == 0;

    private void Queue(ReservedPopupData data)
    {
        // Requests wait for the current top popup: with three shown the depth is 2. With none
        // shown and one loading, Count - 1 is -1 and is raised to 0, the place the loading popup
        // will take.
        int depth = Math.Max(_popupList.Count - 1, 0);
        if (!_reservedPopupDataDic.TryGetValue(depth, out var queue))
            _reservedPopupDataDic[depth] = queue = new List<ReservedPopupData>();
        queue.Add(data);
    }

    /// <summary>How many requests wait for the popup at <paramref name="depth"/>.</summary>
    public int ReservedCount(int depth) => _reservedPopupDataDic.TryGetValue(depth, out var q) ? q.Count : 0;

    // ---- creation ----

    /// <summary>Makes the built-in templates of a popup now, so that its first show, later, only copies them.</summary>
    public void Prepare(Type popupType)
    {
        foreach (var attr in PopupAttribute.Of(popupType))
            if (attr.local) _ = Resources.Load<GameObject>(attr.local_path ?? string.Empty);
    }

    internal void CreatePopup(Type popupType, Action<QelPopup>? creationCallback)
    {
        if (!enabledPopup) return;
        // Stays off while popups are up; Remove restores the scene's setting when the stack
        // empties, and so does Clear.
        Input.multiTouchEnabled = false;
        Create(popupType, creationCallback);
    }

    internal void CreatePopup<T>(Action<T>? creationCallback) where T : QelPopup
    {
        if (!enabledPopup) return;
        Create(typeof(T), creationCallback == null ? null : p => creationCallback((T)p));
    }

    private void Create(Type popupType, Action<QelPopup>? creationCallback)
    {
        if (!typeof(QelPopup).IsAssignableFrom(popupType))
        {
            QelDebug.LogErrorFormat("[QelPopupManager::CreatePopup] {0} is not a popup class.", popupType.Name);
            return;
        }
        var attrs = PopupAttribute.Of(popupType);
        if (attrs.Length == 0)
            QelDebug.LogWarningFormat("[QelPopupManager::CreatePopup] {0} has no PopupAttribute; nothing is made.", popupType.Name);
        // Each attribute makes a popup of its own, so a class with two of them can give two popups
        // and run the creation callback twice.
        foreach (var attr in attrs)
        {
            if (!attr.local)
            {
                // The bundle is searched for a template with the class's short name. This branch
                // adds nothing to _popupLoadedList, so a failure only logs and has no entry to
                // take back.
                LoadFromBundle(template =>
                {
                    if (template == null)
                    {
                        QelDebug.LogErrorFormat("[QelPopupManager::CreatePopup] {0}: bundle \"{1}\" gave no template.", popupType.Name, attr.url_path);
                        return;
                    }
                    var popup = InstantiatePopup(popupType, template);
                    if (popup != null) Invoke(creationCallback, popup);
                }, attr.url_path ?? string.Empty, popupType.Name, attr.sync);
            }
            else if (attr.sync)
            {
                _popupLoadedList.Add(popupType);
                var template = Resources.Load<GameObject>(attr.local_path ?? string.Empty);
                var popup = template == null ? MissingTemplate(popupType, attr.local_path) : InstantiatePopup(popupType, template);
                if (popup != null) Invoke(creationCallback, popup);
            }
            else
            {
                int key = ++_popupCreationCount;
                _resourceCoroutineDic[key] = null;   // counts as under way from now, even before the first frame
                var routine = StartCoroutine(Co_LoadPopup(attr.local_path ?? string.Empty, popupType, creationCallback, key));
                // The coroutine may already have run to its end inside StartCoroutine and removed
                // its key. Storing the routine regardless would leave a finished load counted as
                // under way.
                if (_resourceCoroutineDic.ContainsKey(key)) _resourceCoroutineDic[key] = routine;
            }
        }
        // The copy lets a listener unregister itself during the call, and the catch keeps one
        // failing listener from silencing the rest.
        foreach (var l in _popupEventListenerList.ToArray())
        {
            try { l.OnCreatePopup(popupType); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private IEnumerator Co_LoadPopup(string path, Type popupType, Action<QelPopup>? creationCallback, int key)
    {
        var watch = GlobalStopWatch.Instance;
        watch.Start();
        SimpleLoading.Show(true);
        _popupLoadedList.Add(popupType);
        var request = Resources.LoadAsync<GameObject>(path);
        while (!request.isDone) yield return null;

        var template = request.asset as GameObject;
        var popup = template == null ? MissingTemplate(popupType, path) : InstantiatePopup(popupType, template);
        // Removed only after the popup is on the stack, so a Reserve made from a hook during
        // placing still queues. It also comes before the callback: a Clear called there must not
        // give back this load's spinner level a second time.
        _resourceCoroutineDic.Remove(key);
        watch.StopAndLogFormat("[Popup][{0}] Async load: {1}ms", popupType.Name, watch.GetElapsedMilliSecs());
        SimpleLoading.Hide(false);
        if (popup != null) Invoke(creationCallback, popup);
    }

    /// <summary>
    /// Both callers have entered the type in _popupLoadedList beforehand, so the entry is withdrawn
    /// here. The null result makes them skip the creation callback.
    /// </summary>
    private QelPopup? MissingTemplate(Type popupType, string? path)
    {
        QelDebug.LogErrorFormat("[QelPopupManager::CreatePopup] {0}: no template at \"{1}\".", popupType.Name, path);
        _popupLoadedList.Remove(popupType);
        return null;
    }

    private static void Invoke(Action<QelPopup>? callback, QelPopup popup)
    {
        if (callback == null) return;
        // A throwing callback is only logged, so Create still handles the remaining attributes and
        // tells the listeners.
        try { callback(popup); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal QelPopup? InstantiatePopup(Type popupType, GameObject template)
    {
        var go = Instantiate(template);
        go.SetActive(true);
        // The component is looked up by short name, which a class in another namespace could
        // share, so the instance is also checked against the type itself. This check is what makes
        // the casts in the typed callbacks hold.
        if (go.GetComponent(popupType.Name) is not QelPopup popup || !popupType.IsInstanceOfType(popup))
        {
            QelDebug.LogErrorFormat("[QelPopupManager::InstantiatePopup] the template \"{0}\" carries no {1}.", template.name, popupType.Name);
            DestroyImmediate(go);
            _popupLoadedList.Remove(popupType);
            return null;
        }
        return Place(popup);
    }

    internal T? InstantiatePopup<T>(GameObject template) where T : QelPopup => InstantiatePopup(typeof(T), template) as T;

    private QelPopup Place(QelPopup popup)
    {
        popup.popupManager = this;
        popup.transform.SetAsLastSibling();
        if (!popup.gameObject.activeSelf) popup.gameObject.SetActive(true);

        // Runs before the new popup is added, so it does not hear of itself. The copy allows a
        // hook to change the stack.
        foreach (var other in _popupList.ToArray()) other.OnOtherPopupCreating();

        if (viewCamera == null) MakeCamera();
        // Camera.main serves when MakeCamera found no template.
        popup.viewCamera = viewCamera ?? Camera.main;

        var canvas = popup.GetComponent<Canvas>();
        if (canvas != null) canvas.sortingLayerName = _sortingLayer;

        var top = topPopup;
        // Read before the popup is added, or it would be its own top. The step is the new popup's
        // own depth: with the default 50, three popups get 0, 50 and 100.
        popup.sortingOrder = top == null ? 0 : top.sortingOrder + popup.usableSortingLayerDepth;
        _popupList.Add(popup);
        _popupLoadedList.Remove(popup.GetType());
        popup.transform.SetParent(transform, true);
        popup.ShowDimmed(DimmedAlpha);
        return popup;
    }

    /// <summary>Makes the popup camera from its template; the game's manager does this when it starts.</summary>
    protected void MakeCamera()
    {
        var template = Resources.Load<GameObject>(PopupCameraPath);
        if (template == null)
        {
            // Place tries again for every popup while there is no camera, so the flag keeps the
            // error to one line.
            if (!_cameraTemplateMissingLogged) QelDebug.LogErrorFormat("[QelPopupManager] no template at \"{0}\"; popups use the main camera.", PopupCameraPath);
            _cameraTemplateMissingLogged = true;
            return;
        }
        var go = Instantiate(template);
        go.name = "PopupCamera";
        go.transform.SetParent(transform, false);
        viewCamera = go.GetComponent<Camera>();
    }

    // ---- removal ----

    /// <summary>Takes a closed popup off the stack, closing every popup above it first and showing what waits at its depth.</summary>
    public void Remove(QelPopup popup, bool isCancelNext)
    {
        // A popup no longer on the stack is ignored. In a normal close the popup's own callback
        // runs after this method returns, when the popup has left the list and the next request
        // has been shown.
        int d = _popupList.LastIndexOf(popup);
        if (d < 0) return;

        for (int i = d; i < _popupList.Count; i++)
        {
            // The popup at d is normally closed already and returns at once. Those above close
            // without animation and come back into Remove themselves: closing A in A, B, C closes
            // B, whose own Remove closes C first, so they leave as C, B, A. One already playing
            // its scale-out ignores this call and leaves when that ends.
            _popupList[i].Close(true, false, false);
            if (i > d) _reservedPopupDataDic.Remove(i);
        }

        if (_reservedPopupDataDic.TryGetValue(d, out var queue))
        {
            // Cancelling drops the whole queue at this depth, not just its first request.
            if (isCancelNext) _reservedPopupDataDic.Remove(d);
            else if (queue.Count > 0)
            {
                var next = queue[0];
                queue.RemoveAt(0);
                // The closed popup is still listed here. A synchronously loaded successor is
                // therefore stacked above it, at 50 over a closed popup at 0, and slides down to
                // index d when that one is removed below.
                next.Show(this);
            }
            // Looked up again because showing the popup runs callbacks that may have changed the
            // dictionary.
            if (_reservedPopupDataDic.TryGetValue(d, out queue) && queue.Count == 0) _reservedPopupDataDic.Remove(d);
        }

        Destroy(popup.gameObject);
        // The index is searched afresh, since the callbacks above may have altered the list.
        int at = _popupList.LastIndexOf(popup);
        if (at >= 0) _popupList.RemoveAt(at);

        foreach (var other in _popupList.ToArray()) other.OnOtherPopupDestorying();
        foreach (var l in _popupEventListenerList.ToArray())
        {
            try { l.OnDestroyPopup(popup.GetType()); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (_popupList.Count == 0) RestoreMultiTouch();
    }

    /// <summary>Closes the top popup with its scale-out.</summary>
    public void RemoveTopPopup(bool isCancelNext)
    {
        // The popup stays on top until its scale-out ends, so a second call in that time reaches
        // the same popup and does nothing.
        var top = topPopup;
        if (top != null) top.Close(true, true, isCancelNext);
    }

    /// <summary>Drops every popup, request and load silently: no hook, close callback or listener runs.</summary>
    public void Clear()
    {
        // Objects are destroyed directly instead of through Close, which would run hooks and
        // callbacks and show reserved popups.
        foreach (var p in _popupList)
            if (p.IsAlive()) Destroy(p.gameObject);
        _popupList.Clear();
        _popupLoadedList.Clear();
        _reservedPopupDataDic.Clear();
        // Loads stopped here never reach their end, so they give back their level of the spinner now.
        for (int i = 0; i < _resourceCoroutineDic.Count; i++) SimpleLoading.Hide(false);
        _resourceCoroutineDic.Clear();
        StopAllCoroutines();
        RestoreMultiTouch();
    }

    /// <summary>Takes down what stands beside the stack when the scene goes; nothing in the base.</summary>
    public virtual void ClearBesideStack() { }

    public void RemoveCamera()
    {
        var cam = viewCamera;
        if (cam != null) Destroy(cam.gameObject);
        // Unset at once, so the next Place makes a new camera whenever the destruction takes
        // effect.
        _viewCamera = null;
    }

    public void AddListener(IPopupEventListener listener) => _popupEventListenerList.Add(listener);
    public void RemoveListener(IPopupEventListener listener) => _popupEventListenerList.Remove(listener);

    /// <summary>
    /// Without a scene manager multi-touch stays off.
    /// </summary>
    private static void RestoreMultiTouch() => Input.multiTouchEnabled = QelSceneManager.Instance?.multiTouchEnabledOnScene ?? false;
}
