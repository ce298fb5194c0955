using TwinTiles.Framework.Core;

namespace TwinTiles.Tests.Framework;

/// <summary>A headless world whose logging facade writes to the engine console, so tests can read the lines.</summary>
internal static class LoggedHost
{
    public static HeadlessHost Create(EnginePaths? paths = null)
    {
        var host = new HeadlessHost(paths: paths);
        QelDebugInitializer.Init();
        return host;
    }
}
