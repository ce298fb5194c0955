using TwinTiles.Board;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup.Bundles;

namespace TwinTiles.Startup;

/// <summary>
/// The recovery when a stage's definition or the player's records are missing: the downloaded caches go, the
/// help desk tells the player, and its close returns to the title, whose start-up fetches the tables again. Only
/// the cache folder is emptied: the persistent folder and the stored preferences hold what binds the player to
/// their account (the device id, the messenger account, the settings), and deleting them would lose the progress.
/// </summary>
public sealed class HelpDeskStageRecovery : IStageRecovery
{
    public void ClearAllCachedData()
    {
        var cache = Application.temporaryCachePath;
        try
        {
            if (Directory.Exists(cache))
                foreach (var entry in new DirectoryInfo(cache).EnumerateFileSystemInfos())
                {
                    if (entry is DirectoryInfo dir) dir.Delete(true);
                    else entry.Delete();
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogWarning("[HelpDeskStageRecovery] the cache folder could not be emptied: " + e.Message);
        }
        WorldAssetBundleManager.Instance?.Dispose();
    }

    public void ShowAlertPopup(string textKey, Action closed) =>
        PopupManager.Instance.Show<SimplePopupHelpDesk>(p => p.SetInfo(ProjectExtension.Locale(textKey)), _ => closed());

    public void GotoTitleScene(bool isLogout) => AppManager.GotoTitleScene(isLogout);
}
