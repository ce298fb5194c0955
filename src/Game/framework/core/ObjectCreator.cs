/*
 * Makes scene objects from a template, given directly or loaded by resource path, and can return a
 * component found on the new object. The immediate calls go through CreateGameObj and, for a typed
 * result, on to Find. Co_CreateObj loads over frames and reports through a callback, since an
 * iterator cannot return the component. A missing template logs a warning and gives null, or ends
 * the routine with no callback.
 */
using System.Collections;

namespace TwinTiles.Framework.Core;

/// <summary>Instantiates a template at a position under a parent, at once or through a routine.</summary>
public class ObjectCreator : QELBehaviour
{
    public delegate void Callback<T>(T created);

    public static GameObject? CreateGameObj(Transform? parent, string resourcePath, Vector3 position, bool visible = true, bool isLocal = true)
    {
        var template = Resources.Load<GameObject>(resourcePath);
        if (template == null)
        {
            QelDebug.LogWarningFormat("[ObjectCreator::CreateGameObj] no template at {0}", resourcePath);
            return null;
        }
        return CreateGameObj(template, parent, position, visible, isLocal);
    }

    public static GameObject CreateGameObj(GameObject template, Transform? parent, Vector3 position, bool visible = true, bool isLocal = true)
    {
        var go = Instantiate(template);
        if (parent != null) go.transform.SetParent(parent, false);
        // The parent is set first because a local position is relative to it: under an unrotated,
        // unscaled parent at x = 10, position x = 1 lands at world x = 11, or at 1 when isLocal is
        // false.
        if (isLocal) go.transform.localPosition = position;
        else go.transform.position = position;
        go.SetActive(visible);
        return go;
    }

    public static T? CreateObj<T>(GameObject template, Transform? parent, Vector3 position, bool visible = true, bool isLocal = true) where T : class =>
        Find<T>(CreateGameObj(template, parent, position, visible, isLocal));

    public static T? CreateObj<T>(string resourcePath, Transform? parent, Vector3 position, bool visible = true, bool isLocal = true) where T : class =>
        Find<T>(CreateGameObj(parent, resourcePath, position, visible, isLocal));

    /// <summary>Loads the template over frames, then places it keeping its world placement under the parent.</summary>
    public static IEnumerator Co_CreateObj<T>(Callback<T>? callback, Transform? parent, string resourcePath, Vector3 position, bool visible = true) where T : class
    {
        var request = Resources.LoadAsync<GameObject>(resourcePath);
        yield return request;
        if (request.asset is not GameObject template)
        {
            QelDebug.LogWarningFormat("[ObjectCreator::Co_CreateObj] no template at {0}", resourcePath);
            yield break;
        }
        var go = Instantiate(template);
        // True keeps the world rotation and scale, unlike CreateGameObj; the position is then
        // overwritten as a local one.
        if (parent != null) go.transform.SetParent(parent, true);
        go.transform.localPosition = position;
        go.SetActive(visible);
        // With no T found the callback is skipped, but the object stays in the scene.
        if (callback != null && Find<T>(go) is { } found) callback(found);
    }

    /// <summary>The T on the root, or else the first among the children (inactive ones included).</summary>
    private static T? Find<T>(GameObject? go) where T : class =>
        go == null ? null : go.GetComponent<T>() ?? go.GetComponentInChildren<T>(true);
}
