using System.Runtime.CompilerServices;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Startup;

/// <summary>
/// The build label in a corner of the screen in every build below the service level: platform, deploy level,
/// label, build number and the player's id. Its text also heads the chat-webhook reports.
/// </summary>
public sealed class VersionLog : SingletonBehaviour<VersionLog>
{
    public const string TemplatePath = "Debug/VersionLog";
    public const string PlatformFolder = "Debug/Platform/";
    /// <summary>This build's platform word, in place of the phone's.</summary>
    public const string PlatformName = "Desktop";

    private sealed class Slot { public string versionText = string.Empty; }

    private GameObject? _ui;

    /// <summary>label #build id:user, empty until the first <see cref="Init"/> below the service level.</summary>
    public static string VersionText => WorldState.Get<Slot>().versionText;

    /// <summary>The text the overlay shows, or empty when there is none.</summary>
    public string OverlayText => _ui != null ? _ui.GetComponentInChildren<Text>(true)?.text ?? string.Empty : string.Empty;

    /// <summary>Shows (or refreshes) the label with the user id known now; nothing in service builds.</summary>
    public static void Init() => Instance?.Refresh();

    private void Refresh()
    {
        if (QelBuildSettings.IsService) return;
        if (_ui == null)
        {
            var template = Resources.Load<GameObject>(TemplatePath);
            if (template != null)
            {
                _ui = Instantiate(template);
                _ui.transform.SetParent(transform, false);
            }
        }
        var label = (Resources.Load<TextAsset>(PlatformFolder + PlatformName)?.text ?? string.Empty).Trim();
        var build = QelBuildSettings.BuildNumber ?? string.Empty;
        var userId = ServerModel.HasInstance ? ServerModel.Instance.user_id ?? string.Empty : string.Empty;
        WorldState.Get<Slot>().versionText = label + " #" + build + " id:" + userId;
        var text = _ui?.GetComponentInChildren<Text>(true);
        if (text != null)
            text.text = PlatformName + " " + QelBuildSettings.Deploy + " (" + label + " #" + build + ")(id: " + userId + ")";
    }

    /// <summary>Canvas units from the screen's foot to the top of the build label; what stands at the foot keeps above it.</summary>
    public const float LabelTop = 4f + 30f;

    private static GameObject Build()
    {
        var root = UiNode.Template("VersionLog");
        GameCanvas.Add(root.Go, RenderMode.ScreenSpaceOverlay, sortingOrder: 32000);
        root.AddChild("TXT_buildLabel").Anchor(0f, 0f, 700, 30, 8, 4).Pivot(0f, 0f)
            // Solid with a firm outline: it must stay legible under a popup's dim as well as on the light title.
            .Text(string.Empty, 18, Color.white, TextAnchor.LowerLeft).Outline(Color.black.WithAlpha(0.85f), 1);
        return root;
    }

    private static string PlatformLabel() =>
        "desktop-" + (OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux");

    [ModuleInitializer]
    internal static void Register()
    {
        ResourceRegistry.RegisterTemplate(TemplatePath, Build);
        ResourceRegistry.RegisterTextSource("Debug/Platform", (_, path) => path.EndsWith("/" + PlatformName, StringComparison.Ordinal) ? PlatformLabel() : null);
    }
}
