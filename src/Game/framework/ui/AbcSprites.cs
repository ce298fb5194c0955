using System.Collections;
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.UI;

/// <summary>
/// Turns a UI image into a sequence of named frames ("prefix::label_number"): a screen picks a frame by
/// index or by label, or plays the frames at <see cref="frameRate"/> pictures a second. Picks made before the
/// first activation wait for it.
/// </summary>
public class AbcSprites : QELBehaviour
{
    public int frameRate;
    public Sprite?[]? abcSprites;
    public bool maintainSize;
    public float adjustScale = 1f;
    protected Image? _currentImage;
    protected RectTransform? _rect;
    protected int _labelInt = -1;
    protected string? _labelString;
    protected bool _ready;
    protected int _currentLabel;
    private Coroutine? _play;
    // The scheduler only looks at the kind of a wait, so one instance serves every frame.
    private static readonly WaitForEndOfFrame s_endOfFrame = new();

    public int FrameRate { get => frameRate; set => frameRate = value; }
    public int currentLabel => _currentLabel;
    public RectTransform? rectTransform => _rect;

    protected override void Awake()
    {
        _currentImage = GetComponent<Image>();
        _rect = base.transform as RectTransform;
        _currentLabel = 0;
    }

    protected override void OnEnable()
    {
        _ready = true;
        if (_labelInt >= 0) ShowIndex(_labelInt);
        else if (_labelString != null) ShowLabel(_labelString);
        _labelInt = -1;
        _labelString = null;
    }

    public void SetNativeSize() => _currentImage?.SetNativeSize();

    /// <summary>Shows a frame and ends a running play, which would otherwise step on from where it was.</summary>
    public void GotoAndStop(int index)
    {
        StopPlay();
        _labelInt = index;
        if (_ready) ShowIndex(index);
    }

    public void GotoAndStop(string label)
    {
        StopPlay();
        _labelString = label;
        if (_ready) ShowLabel(label);
    }

    /// <summary>The label of a frame name: between "::" and the last "_" (from the start when "::" is missing or leads).</summary>
    public static string LabelOf(string name)
    {
        int sep = name.IndexOf("::", StringComparison.Ordinal);
        int start = sep > 0 ? sep + 2 : 0;
        int end = name.LastIndexOf('_');
        return end >= start ? name[start..end] : name[start..];
    }

    private void ShowIndex(int index)
    {
        var frames = abcSprites ?? Array.Empty<Sprite?>();
        Sprite? frame;
        if (index < 0 || index >= frames.Length)
        {
            QelDebug.LogWarning("[AbcSprites][GotoAndStopWhenReady] Invalid Index.");
            frame = frames.Length > 0 ? frames[0] : null;
        }
        else frame = frames[index];
        if (!frame.IsAlive()) return;
        _currentLabel = index;
        Show(frame!);
    }

    private void ShowLabel(string label)
    {
        var frames = abcSprites ?? Array.Empty<Sprite?>();
        var frame = frames.FirstOrDefault(f => f.IsAlive() && f!.name == label)
                    ?? frames.FirstOrDefault(f => f.IsAlive() && LabelOf(f!.name) == label);
        if (frame != null) Show(frame);
    }

    private void Show(Sprite frame)
    {
        if (_currentImage.IsAlive()) _currentImage!.sprite = frame;
        if (!maintainSize && _rect.IsAlive()) _rect!.sizeDelta = new Vector2(frame.rect.width, frame.rect.height) * adjustScale;
    }

    public void GotoAndPlay(bool isLoop) => StartPlay(null, isLoop);

    public void GotoAndPlay(string label) => StartPlay(label, false);

    private void StopPlay()
    {
        if (_play != null) StopCoroutine(_play);
        _play = null;
    }

    private void StartPlay(string? label, bool isLoop)
    {
        if (abcSprites == null)
        {
            QelDebug.LogError("abc sprite is null!");
            return;
        }
        if (!isActiveAndEnabled) return;
        if (_play != null) StopCoroutine(_play);
        _play = StartCoroutine(Co_Play(label, isLoop));
    }

    private IEnumerator Co_Play(string? label, bool isLoop)
    {
        do
        {
            foreach (var frame in abcSprites!)
            {
                if (frame.IsAlive() && (label == null || LabelOf(frame!.name) == label)) Show(frame!);
                yield return Hold();
            }
        } while (isLoop && isActiveAndEnabled);
        _play = null;
    }

    /// <summary>Holds a frame for target rate / frame rate display frames, rounded up; a rate of 0 holds until raised.</summary>
    private IEnumerator Hold()
    {
        int counter = 0;
        while (counter < Application.targetFrameRate)
        {
            counter += frameRate;
            yield return s_endOfFrame;
        }
    }
}
