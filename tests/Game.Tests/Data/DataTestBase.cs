using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;

namespace TwinTiles.Tests.Data;

/// <summary>A headless world with its own temporary folders; the built-in content is the game's.</summary>
public abstract class DataTestBase : IDisposable
{
    protected readonly HeadlessHost Host;
    private readonly TwinTiles.Tests.Framework.TempContent? _content;

    /// <summary>A world on the game's content, or, given files, on a content folder of just those files.</summary>
    protected DataTestBase(params (string file, string text)[] contentFiles)
    {
        _content = contentFiles.Length > 0 ? new TwinTiles.Tests.Framework.TempContent(contentFiles) : null;
        Host = new HeadlessHost(paths: EnginePaths.Temporary(_content?.Root));
        QelDebugInitializer.Init();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        _content?.Dispose();
    }

    protected static Statics S => Statics.Instance;

    /// <summary>A delivery of one sheet from its rows.</summary>
    protected static string Sheet(string key, object version, params object[] rows) =>
        new JsonObject { [key] = SheetNode(version, rows) }.ToJsonString();

    protected static JsonObject SheetNode(object version, params object[] rows)
    {
        var data = new JsonArray();
        foreach (var r in rows) data.Add(System.Text.Json.JsonSerializer.SerializeToNode(r));
        return new JsonObject { ["version"] = System.Text.Json.JsonSerializer.SerializeToNode(version), ["data"] = data };
    }

    protected static IEnumerable<string> Logs(LogType type) =>
        EngineContext.Current.Application.RecentLogs.Where(l => l.type == type).Select(l => l.text);

    protected static bool Logged(LogType type, string text) => Logs(type).Any(l => l.Contains(text, StringComparison.Ordinal));
}
