/*
 * Keeps short-lived path dots and one reusable cursor as sprites under this object, on the Effect
 * sorting layer. ShowDots makes a new batch for each path and hands it to a coroutine that
 * destroys it after DotSeconds, while ShowCursor and HideCursor move and toggle a single object.
 */
using System.Collections;
using TwinTiles.Framework.Art;

namespace TwinTiles.Board;

/// <summary>Draws the path of dots when a pair vanishes, and the selection cursor, over the board.</summary>
public sealed class BoardEffectsView : MonoBehaviour
{
    public float DotSeconds = 0.35f;
    private readonly List<GameObject> _dots = new();
    private SpriteRenderer? _cursor;

    public int VisibleDots => _dots.Count(d => d.IsAlive() && d.activeSelf);

    public void ShowDots(Vector3[] worldDots)
    {
        var sprite = BoardArt.Get(BoardArt.DotName);
        // Each path keeps its own batch, so overlapping paths remove only their own dots.
        var made = new List<GameObject>();
        foreach (var p in worldDots)
        {
            var go = new GameObject("Dot");
            go.transform.SetParent(transform, false);
            // Set in world space after parenting, so the parent's offset does not shift the dot.
            go.transform.position = new Vector3(p.X, p.Y, -900);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.sortingLayerName = "Effect";
            made.Add(go);
        }
        _dots.AddRange(made);
        if (gameObject.activeInHierarchy) StartCoroutine(Fade(made));
    }

    private IEnumerator Fade(List<GameObject> dots)
    {
        // The dots stay unchanged during the wait, then the whole batch goes at once.
        yield return new WaitForSeconds(DotSeconds);
        foreach (var d in dots)
        {
            _dots.Remove(d);
            Destroy(d);
        }
    }

    public void ShowCursor(Vector3 worldPosition)
    {
        // Made on first use, then only moved and shown again.
        if (_cursor == null)
        {
            var go = new GameObject("Cursor");
            go.transform.SetParent(transform, false);
            _cursor = go.AddComponent<SpriteRenderer>();
            _cursor.sprite = BoardArt.Get(BoardArt.CursorName);
            _cursor.sortingLayerName = "Effect";
        }
        _cursor.transform.position = new Vector3(worldPosition.X, worldPosition.Y, -900);
        _cursor.gameObject.SetActive(true);
    }

    public void HideCursor()
    {
        if (_cursor != null) _cursor.gameObject.SetActive(false);
    }
}
