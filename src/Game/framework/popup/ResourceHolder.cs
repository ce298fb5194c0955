using R3;
using TwinTiles.Framework.Core;
using TwinTiles.Startup;

namespace TwinTiles.Framework.Popup;

/// <summary>
/// Keeps the templates of the popups that the current scene type needs loaded, and lets go of the others,
/// following the scene-change message. Classes are named here because most belong to subsystems built
/// later; a name that is not in the game yet is logged once and skipped.
/// </summary>
public static class ResourceHolder
{
    public const string BestScoreFriendsOcean = "Prefabs/UI/BestScoreFriends/UIBestScoreFriendsOcean";
    public const string BestScoreFriendsTree = "Prefabs/UI/BestScoreFriends/UIBestScoreFriendsTree";

    private static readonly string[] s_common = { "PopupItemShop" };
    private static readonly string[] s_worldMap = { "PopupOceanMapInfo", "PopupTreeMapInfo", "PopupMessageBox", "UIBestScoreFriends" };
    private static readonly string[] s_inGame = { "PopupPauseGame", "PopupBonusTime", "PopupInGameBuyItem", "PopupOceanMissionDesc" };

    private sealed class State
    {
        public readonly Dictionary<Type, GameObject> _resources = new();
        public IDisposable? _sceneChangelistener;
        public readonly HashSet<string> missingLogged = new(StringComparer.Ordinal);
    }

    private static State S => WorldState.Get<State>();

    public static int HeldCount => S._resources.Count;

    /// <summary>Finds the classes of every template held per scene type (any thread), so the scene change finds them known.</summary>
    public static void FindHeldTypes()
    {
        foreach (var name in s_common.Concat(s_worldMap).Concat(s_inGame)) PopupTypes.Find(name);
    }

    public static void SetSceneChangeListener()
    {
        var s = S;
        if (s._sceneChangelistener != null) return;
        s._sceneChangelistener = MessageBroker.Default.Receive<QelSceneManager.Message>().Subscribe(CheckHoldResources);
    }

    public static void CheckHoldResources(QelSceneManager.Message message)
    {
        ReleaseAll(s_worldMap);
        ReleaseAll(s_inGame);
        foreach (var name in s_common) HoldPopup(name);
        if (message.curType == ESceneType.MainScene) HoldWorldMap();
        else if (message.curType == ESceneType.GameScene)
            foreach (var name in s_inGame) HoldPopup(name);
        Resources.UnloadUnusedAssets();
    }

    /// <summary>After the world map switched worlds: the world-map templates of the new world replace the old.</summary>
    public static void CheckWorldmapSwitch()
    {
        ReleaseAll(s_worldMap);
        HoldWorldMap();
    }

    private static void HoldWorldMap()
    {
        HoldPopup("PopupMessageBox");
        switch (GameConfig.worldType)
        {
            case EWorldType.FOOD_OCEAN:
                HoldPopup("PopupOceanMapInfo");
                HoldByName("UIBestScoreFriends", BestScoreFriendsOcean);
                break;
            case EWorldType.FOOD_TREE:
                HoldPopup("PopupTreeMapInfo");
                HoldByName("UIBestScoreFriends", BestScoreFriendsTree);
                break;
        }
    }

    public static void Hold<T>() where T : QelPopup => Hold(typeof(T));

    /// <summary>Holds a popup class's template by the local path of its attribute.</summary>
    public static void Hold(Type popupType)
    {
        if (AlreadyHold(popupType)) return;
        var attr = PopupAttribute.Of(popupType).FirstOrDefault();
        if (attr == null)
            QelDebug.LogWarningFormat("[ResourceHolder.HoldPopup<{0}>] Do not found PopupDataAttribute.", popupType.Name);
        else if (!attr.local)
            QelDebug.LogWarningFormat("[ResourceHolder.HoldPopup<{0}>] Is not local type.", popupType.Name);
        else
            Hold(popupType, attr.local_path);
    }

    public static void Hold<T>(string resourcePath) => Hold(typeof(T), resourcePath);

    public static void Hold(Type type, string? resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath) || AlreadyHold(type)) return;
        var template = Resources.Load<GameObject>(resourcePath);
        if (template == null)
        {
            QelDebug.LogWarningFormat("[ResourceHolder.Hold<{0}>] Failed to resource load.", type.Name);
            return;
        }
        S._resources[type] = template;
    }

    public static void Release<T>() => Release(typeof(T));
    public static void Release(Type type) => S._resources.Remove(type);
    public static bool AlreadyHold<T>() => AlreadyHold(typeof(T));
    public static bool AlreadyHold(Type type) => S._resources.ContainsKey(type);

    private static void HoldPopup(string name)
    {
        if (Resolve(name) is { } t) Hold(t);
    }

    private static void HoldByName(string name, string path)
    {
        if (Resolve(name) is { } t) Hold(t, path);
    }

    private static void ReleaseAll(string[] names)
    {
        foreach (var name in names)
            if (PopupTypes.Find(name) is { } t) Release(t);
    }

    private static Type? Resolve(string name)
    {
        var t = PopupTypes.Find(name);
        if (t == null && S.missingLogged.Add(name))
            QelDebug.LogWarningFormat("[ResourceHolder] {0} is not in the game yet; its template is not held.", name);
        return t;
    }
}
