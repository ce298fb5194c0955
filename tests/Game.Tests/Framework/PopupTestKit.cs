/*
 * Supplies the popups, the world and the bundle that the popup tests share. A module initializer
 * registers templates for the test popups loaded by path, and TestBundle writes a zip with
 * templates for those that come from a bundle. PopupWorld sets up a host for each test instance
 * and collects listener calls and close callbacks in one Log. Tests derive from it, show or
 * reserve popups by type, and compare Shown, Orders and Closes.
 */
using System.Runtime.CompilerServices;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Lobby;

namespace TwinTiles.Tests.Framework;

/// <summary>Popups made for the stack tests: synchronous ones (so a scenario runs within one call) and a few others.</summary>
public class TestPopup : QelPopup
{
    /// <summary>
    /// A constant because the Popup attributes below use it; registration builds its paths from the
    /// same value, so the two cannot drift apart.
    /// </summary>
    public const string Root = "Tests/Popup/";
    public readonly List<string> Hooks = new();
    /// <summary>
    /// Not assigned in this class: Awake reads it only after base.Awake, and the button carries the
    /// same name in Build and in the bundle's JSON.
    /// </summary>
    protected Button? BTN_go;
    public int Clicks;
    public Button? Go => BTN_go;

    protected override void Awake()
    {
        base.Awake();
        // Counts the click, then passes it to OnButtonEvent, the call that plays the click sound
        // into Played.
        BTN_go?.onClick.AddListener(() => { Clicks++; OnButtonEvent(BTN_go); });
    }

    protected override void PrevOpen() => Hooks.Add("PrevOpen");
    protected override void PostOpen() => Hooks.Add("PostOpen");
    protected override void PrevClose() => Hooks.Add("PrevClose");
    protected override void PostClose() => Hooks.Add("PostClose");
    public override void OnOtherPopupCreating() => Hooks.Add("OtherCreating");
    public override void OnOtherPopupDestorying() => Hooks.Add("OtherDestroying");
    public readonly List<(string clip, string group)> Sounds = new();
    /// <summary>
    /// Records instead of playing, so opening and closing sounds land here and not in Played.
    /// </summary>
    public override void PlaySound(string inClipId, string inGroupId) => Sounds.Add((inClipId, inGroupId));

    internal void SetDepth(int depth) => _usableSortingLayerDepth = depth;
    /// <summary>
    /// DestroyImmediate takes effect within the call, so the next backdrop call already finds no
    /// image.
    /// </summary>
    internal void RemoveDimmedImage() => DestroyImmediate(_dimmedImage);

    /// <summary>
    /// Makes a template named after the class, with T on its root and one button. The depth is what
    /// the popup adds to the order of the one below it.
    /// </summary>
    internal static GameObject Build<T>(int depth = 50) where T : TestPopup
    {
        var (root, body) = PopupTemplate.Create<T>(typeof(T).Name, 400, 300);
        PopupTemplate.Button(body, "BTN_go", "Go", "ui/button_green", 0, 40);
        root.Get<T>().SetDepth(depth);
        return root;
    }

    /// <summary>
    /// The runtime calls this before other code of the test assembly is used, so the paths are
    /// known to every world a test makes.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        ResourceRegistry.RegisterTemplate(Root + nameof(PopA), () => Build<PopA>());
        ResourceRegistry.RegisterTemplate(Root + nameof(PopB), () => Build<PopB>());
        ResourceRegistry.RegisterTemplate(Root + nameof(PopC), () => Build<PopC>());
        ResourceRegistry.RegisterTemplate(Root + nameof(R0), () => Build<R0>());
        ResourceRegistry.RegisterTemplate(Root + nameof(R1), () => Build<R1>());
        ResourceRegistry.RegisterTemplate(Root + nameof(R2), () => Build<R2>());
        ResourceRegistry.RegisterTemplate(Root + nameof(Deep), () => Build<Deep>(100));
        ResourceRegistry.RegisterTemplate(Root + nameof(AsyncPop), () => Build<AsyncPop>());
        // Builds PopA under WrongTemplate's path, so looking for a WrongTemplate on it comes up
        // empty.
        ResourceRegistry.RegisterTemplate(Root + nameof(WrongTemplate), () => Build<PopA>());
    }
}

/// <summary>
/// With sync the popup is made inside the call that asks for it, which the Show helper of
/// PopupWorld relies on.
/// </summary>
[Popup(TestPopup.Root + nameof(PopA), sync: true)] public sealed class PopA : TestPopup { }
[Popup(TestPopup.Root + nameof(PopB), sync: true)] public sealed class PopB : TestPopup { }
[Popup(TestPopup.Root + nameof(PopC), sync: true)] public sealed class PopC : TestPopup { }
[Popup(TestPopup.Root + nameof(R0), sync: true)] public sealed class R0 : TestPopup { }
[Popup(TestPopup.Root + nameof(R1), sync: true)] public sealed class R1 : TestPopup { }
[Popup(TestPopup.Root + nameof(R2), sync: true)] public sealed class R2 : TestPopup { }
[Popup(TestPopup.Root + nameof(Deep), sync: true)] public sealed class Deep : TestPopup { }
/// <summary>
/// Without sync the popup arrives in a later step, so tests ask the manager for it directly and
/// wait.
/// </summary>
[Popup(TestPopup.Root + nameof(AsyncPop))] public sealed class AsyncPop : TestPopup { }
/// <summary>
/// With local off, the template comes from the bundle named by url_path, which TestBundle.Install
/// must have written first.
/// </summary>
[Popup(local = false, url_path = "tests_bundle")] public sealed class BundlePop : TestPopup { }
[Popup(local = false, url_path = "tests_bundle", sync = true)] public sealed class BundleSyncPop : TestPopup { }
[Popup(TestPopup.Root + "Nowhere", sync: true)] public sealed class MissingPop : TestPopup { }
[Popup(TestPopup.Root + nameof(WrongTemplate), sync: true)] public sealed class WrongTemplate : TestPopup { }
public sealed class NoAttributePop : TestPopup { }

/// <summary>A headless world with the game's logging wired, the popup stack and a record of what it did.</summary>
public abstract class PopupWorld : IDisposable, IPopupEventListener
{
    protected readonly HeadlessHost Host = new();
    /// <summary>
    /// Listener calls and close callbacks share one list, so a test can check their order against
    /// each other; the prefix tells them apart.
    /// </summary>
    protected readonly List<string> Log = new();
    protected readonly List<(string clip, string group)> Played = new();

    protected PopupWorld()
    {
        QelDebugInitializer.Init();
        UiSound.Player = (clip, group, _) => Played.Add((clip, group));
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // Field initializers run before this body, so Host already exists when the manager is
        // first asked for.
        Manager.AddListener(this);
    }

    public void Dispose() => Host.Dispose();

    protected static PopupManager Manager => PopupManager.Instance;

    protected IReadOnlyList<(LogType type, string text)> EngineLog => Host.Context.Application.RecentLogs;

    public void OnCreatePopup(Type popupType) => Log.Add("create:" + popupType.Name);
    public void OnDestroyPopup(Type popupType) => Log.Add("destroy:" + popupType.Name);

    /// <summary>
    /// The entry is written when the callback runs, so a popup closed silently leaves none.
    /// </summary>
    protected QelPopup.Callback Closed(string name) => _ => Log.Add("closed:" + name);

    /// <summary>Shows a popup without its opening animation, recording its close.</summary>
    protected T Show<T>(bool animate = false, Dictionary<string, object?>? param = null) where T : TestPopup
    {
        T? made = null;
        Manager.Show<T>(p => made = p, Closed(typeof(T).Name), param, animate);
        // Holds only for a popup made within the call; one that loads later fails here.
        Assert.NotNull(made);
        return made!;
    }

    protected void Reserve<T>() where T : TestPopup => Manager.Reserve<T>(null, Closed(typeof(T).Name), null, false);

    /// <summary>
    /// Listed from bottom to top, with Orders in the same sequence.
    /// </summary>
    protected string[] Shown => Manager.popups.Select(p => p.GetType().Name).ToArray();
    protected int[] Orders => Manager.popups.Select(p => p.sortingOrder).ToArray();
    /// <summary>
    /// The prefix "closed:" is seven characters long, so "closed:PopA" gives "PopA".
    /// </summary>
    protected string[] Closes => Log.Where(l => l.StartsWith("closed:")).Select(l => l[7..]).ToArray();
}

/// <summary>A bundle of test popup templates, written into this world's bundle cache with its sheet row.</summary>
public static class TestBundle
{
    public static void Install(string assetId, params string[] popups)
    {
        // The id grows with the table, so a second install in the same world gets another one.
        var row = new TwinTiles.Data.Statics.AssetbundleUrl
        {
            id = 900 + TwinTiles.Data.Statics.Statics.Instance.assetbundle_url.Count, asset_id = assetId, path = "tests/" + assetId,
            cdn_version = 1, market = "ALL", min_version = "0.0.0", max_version = "99.99.99",
        };
        TwinTiles.Data.Statics.Statics.Instance.assetbundle_url.data.Add(row);
        var file = TwinTiles.Startup.Bundles.WorldAssetBundleManager.GetFilePath(row.GetUrlPath()!);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Create mode throws if the file already exists, and the archive is complete only when it
        // is disposed at the end of the method, so the bundle can be read once Install returns.
        using var zip = System.IO.Compression.ZipFile.Open(file, System.IO.Compression.ZipArchiveMode.Create);
        var assets = string.Join(",", popups.Select(p => $"{{\"name\":\"{p}\",\"type\":\"template\",\"file\":\"{p}.json\"}}"));
        Entry(zip, "manifest.json", $"{{\"format\":\"{TwinTiles.Startup.Bundles.DesktopBundle.Format}\",\"assets\":[{assets}]}}");
        // Each entry name must equal the "file" value written in the manifest. With three dollar
        // signs only triple braces insert a value, so the single and double braces of the JSON
        // stay as text.
        foreach (var p in popups)
            Entry(zip, p + ".json", $$$"""
                {"popup":"{{{p}}}","children":[
                  {"name":"Dimmed","stretch":[-40,-40,-40,-40],"image":{"color":"#160C2600","raycast":true}},
                  {"name":"Background","anchor":[0.5,0.5,400,300],"canvasGroup":true,"scale":0.5,"children":[
                    {"name":"BTN_go","anchor":[0.5,0,230,96,0,40],"image":{"sprite":"ui/button_green"},"button":true}]}]}
                """);
    }

    private static void Entry(System.IO.Compression.ZipArchive zip, string name, string text)
    {
        // An archive in Create mode allows one open entry at a time, so this stream must be closed
        // before the next entry is made.
        using var s = zip.CreateEntry(name).Open();
        s.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }
}
