using System.Collections;
using TwinTiles.Framework.Core;

namespace TwinTiles.Startup.Title;

/// <summary>The title scene's first component: starts the splash, and 33 ms later the title driver beside it.</summary>
public sealed class TitleSceneLoader : MonoBehaviour
{
    public const float HandOverSeconds = 0.033f;

    public SplashLogo? splashLogo;
    public TitleSceneMain? titlesceneMain;

    protected override void Start()
    {
        if (splashLogo != null)
        {
            splashLogo.gameObject.SetActive(true);
            splashLogo.Play();
        }
        StartCoroutine(HandOver());
    }

    private IEnumerator HandOver()
    {
        yield return new WaitForSecondsRealtime(HandOverSeconds);
        if (titlesceneMain == null) yield break;
        titlesceneMain.gameObject.SetActive(true);
        // Waking the driver's tree and reading the player's settings each take a frame of their own.
        yield return null;
        if (titlesceneMain == null) yield break;
        titlesceneMain.StartLoading();
    }
}

/// <summary>The splash pictures, each on its background colour for its seconds, then gone.</summary>
public sealed class SplashLogo : QELBehaviour
{
    public sealed class SplashData
    {
        public Sprite? splash;
        public Color backgroundColor = Color.white;
        public float displaySec = 1f;
    }

    public SplashData[] _splashDataArr = Array.Empty<SplashData>();
    public Image? _display;
    public Image? _background;
    private Coroutine? _routine;

    public void Play()
    {
        gameObject.SetActive(true);
        if (_routine != null) StopCoroutine(_routine);
        _routine = StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        foreach (var data in _splashDataArr)
        {
            if (_display != null) _display.sprite = data.splash;
            if (_background != null) _background.color = data.backgroundColor;
            yield return new WaitForSeconds(data.displaySec);
        }
        _routine = null;
        gameObject.SetActive(false);
    }
}
