using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Popup;

/// <summary>The logical scene: finer than the engine scene, since play runs inside the main scene.</summary>
public enum ESceneType
{
    None = 0,
    TitleScene = 1,
    MainScene = 2,
    GameScene = 3,
}

/// <summary>
/// Loads the engine scenes and keeps the logical scene type; each change of type sets that type's
/// multi-touch option and is published on the message broker.
/// </summary>
public sealed class QelSceneManager : SingletonBehaviour<QelSceneManager>
{
    /// <summary>Published on every change of type.</summary>
    public readonly record struct Message(ESceneType prevType, ESceneType curType);

    public ESceneType PrevSceneType { get; set; }
    public ESceneType CurrSceneType { get; set; }
    /// <summary>The current type's multi-touch option; the popup stack restores input to it when it empties.</summary>
    public bool multiTouchEnabledOnScene { get; set; }

    protected override void Awake()
    {
        base.Awake();
        PrevSceneType = ESceneType.None;
        CurrSceneType = SceneManager.GetActiveScene().name switch
        {
            "TitleScene" => ESceneType.TitleScene,
            "MainScene" => ESceneType.MainScene,
            _ => ESceneType.None,
        };
        Input.multiTouchEnabled = false;
        multiTouchEnabledOnScene = false;
    }

    /// <summary>Clears the popups, changes the type (which publishes it) and loads the engine scene of that name.</summary>
    public void LoadScene(ESceneType type)
    {
        if (!CanLoad(type)) return;
        ClearPopups();
        ChangeSceneType(type);
        SceneManager.LoadScene(type.ToString());
    }

    /// <summary>As <see cref="LoadScene"/>, with the scene prepared over frames and the type changed just before it shows.</summary>
    public void LoadSceneAsync(ESceneType type)
    {
        if (!CanLoad(type)) return;
        ClearPopups();
        StartCoroutine(Co_LoadSceneAsync(type));
    }

    private System.Collections.IEnumerator Co_LoadSceneAsync(ESceneType type)
    {
        var op = SceneManager.LoadSceneAsync(type.ToString());
        op.allowSceneActivation = false;
        while (!op.isDone && op.progress < 0.9f) yield return null;
        ClearPopups();
        ChangeSceneType(type);
        op.allowSceneActivation = true;
    }

    private static bool CanLoad(ESceneType type)
    {
        if (type is ESceneType.TitleScene or ESceneType.MainScene && EngineContext.Current.Scenes.IsRegistered(type.ToString())) return true;
        // The game scene is a type only, and a scene that was never registered cannot load: keep the current one.
        QelDebug.LogErrorFormat("[QelSceneManager::LoadScene] no engine scene for {0}; staying in {1}.", type, SceneManager.GetActiveScene().name);
        return false;
    }

    private static void ClearPopups()
    {
        var popups = QelPopupManager.Active;
        if (popups != null && !popups.HasNoPopup) popups.Clear();
        popups?.ClearBesideStack();
    }

    public void ChangeSceneType(ESceneType type)
    {
        if (type == CurrSceneType) return;
        PrevSceneType = CurrSceneType;
        CurrSceneType = type;
        SetOption(type);
        QelDebug.LogFormat("<color=#aaaa00><b>[QelSceneManager]</b> Scene Changed : {0} -> {1}</color>", PrevSceneType, CurrSceneType);
        MessageBroker.Default.Publish(new Message(PrevSceneType, CurrSceneType));
    }

    public void SetOption(ESceneType type)
    {
        switch (type)
        {
            case ESceneType.TitleScene:
            case ESceneType.MainScene:
                Input.multiTouchEnabled = false;
                multiTouchEnabledOnScene = false;
                break;
            case ESceneType.GameScene:
                Input.multiTouchEnabled = true;
                multiTouchEnabledOnScene = true;
                break;
        }
    }
}
