using System.Collections;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;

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

    /// <summary>
    /// There are no downloadable bundles on the desktop yet: a bundle's templates are registered locally
    /// under "bundle path/object name".
    /// </summary>
    public override void LoadFromBundle(Action<GameObject?> callback, string bundlePath, string objectName, bool sync)
    {
        var path = bundlePath.TrimEnd('/') + "/" + objectName;
        if (sync)
        {
            callback?.Invoke(Resources.Load<GameObject>(path));
            return;
        }
        StartCoroutine(Co_LoadFromBundle(callback, path));
    }

    private static IEnumerator Co_LoadFromBundle(Action<GameObject?>? callback, string path)
    {
        var request = Resources.LoadAsync<GameObject>(path);
        while (!request.isDone) yield return null;
        callback?.Invoke(request.asset as GameObject);
    }
}
