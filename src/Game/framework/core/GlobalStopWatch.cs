/*
 * Times steps with a stopwatch shared across one world and writes coloured lines through QelDebug.
 * Instance builds the object on first use and calls SetInfo, which creates the stopwatch; Start
 * then measures from zero, and the getters can be read while it runs or after Stop. The log
 * methods add no time of their own, so callers pass the elapsed value as a format argument.
 */
using System.Diagnostics;
using TwinTiles.Framework.Util;

namespace TwinTiles.Framework.Core;

/// <summary>One shared stopwatch for timing steps; its lines go through <see cref="QelDebug"/>.</summary>
public sealed class GlobalStopWatch
{
    private Stopwatch? _sw;
    private string _color = string.Empty;

    private GlobalStopWatch() { }

    public static GlobalStopWatch Instance => WorldState.GetOrAdd(static () =>
    {
        var w = new GlobalStopWatch();
        w.SetInfo(null, "FF45F5");
        return w;
    });

    /// <summary>A fresh, stopped stopwatch and the colour of its lines; the name is not kept.</summary>
    public void SetInfo(string? name, string color)
    {
        // Replacing the stopwatch drops a measurement under way.
        _sw = new Stopwatch();
        _color = color ?? string.Empty;
    }

    public void Start()
    {
        if (_sw == null) return;
        _sw.Stop();
        // Without the reset, Start would resume: 30 ms and then 20 ms would read as 50.
        _sw.Reset();
        _sw.Start();
    }

    public void Stop() => _sw?.Stop();

    public TimeSpan GetElapsed() => _sw?.Elapsed ?? TimeSpan.Zero;
    public long GetElapsedTicks() => _sw?.ElapsedTicks ?? 0;
    public long GetElapsedMilliSecs() => _sw?.ElapsedMilliseconds ?? 0;

    public void LogFormat(string format, params object?[] args) => QelDebug.Log(Line(format, args));
    public void WarningFormat(string format, params object?[] args) => QelDebug.LogWarning(Line(format, args));
    public void ErrorFormat(string format, params object?[] args) => QelDebug.LogError(Line(format, args));

    public void StopAndLogFormat(string format, params object?[] args)
    {
        LogFormat(format, args);
        Stop();
    }

    private string Line(string format, object?[] args)
    {
        var message = StringHelper.Format(format, args);
        return StringHelper.Format("<color=#{0}><b>[GlobalStopWatch]</b> {1}</color>", _color, message);
    }
}
