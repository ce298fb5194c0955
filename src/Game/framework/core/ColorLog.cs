/*
 * Sends log lines to one delegate per level, with one switch for the whole world and another on
 * each channel. Every logging call ends in Print, which reads the world's State through
 * ColorLogConfig, drops the line when either switch is off or the level has no delegate, and
 * otherwise hands over one formatted string. The delegates start as null, so a level stays silent
 * until its delegate is set.
 */
namespace TwinTiles.Framework.Core;

/// <summary>Global switches and per-level outputs of every <see cref="ColorLog"/> channel, one set per world.</summary>
public static class ColorLogConfig
{
    internal sealed class State
    {
        public bool Color = true;
        public bool Active = true;
        /// <summary>
        /// Indexed by the numeric value of ColorLog.Level, so the length must cover the highest
        /// level: Error = 2 needs three slots.
        /// </summary>
        public readonly Action<object>?[] LogFuncs = new Action<object>?[3];
    }

    internal static State S => WorldState.Get<State>();

    /// <summary>Wrap lines in colour markup.</summary>
    public static bool Coloring { get => S.Color; set => S.Color = value; }
    public static bool Active { get => S.Active; set => S.Active = value; }
    public static Action<object>? VerboseFunc { set => S.LogFuncs[(int)ColorLog.Level.Verbose] = value; }
    public static Action<object>? WarningFunc { set => S.LogFuncs[(int)ColorLog.Level.Warning] = value; }
    public static Action<object>? ErrorFunc { set => S.LogFuncs[(int)ColorLog.Level.Error] = value; }
    public static Action<object>?[] LogFunctions => S.LogFuncs;
}

/// <summary>A named log channel with its own colour and switch.</summary>
public sealed class ColorLog
{
    public enum Level
    {
        Verbose = 0,
        Warning = 1,
        Error = 2,
    }

    private readonly string _header = string.Empty;
    private readonly string _htmlColor = "B4B4B4";
    private bool _active = true;

    public ColorLog(string header, string htmlColor = "B4B4B4")
    {
        _header = header ?? string.Empty;
        // Print writes its own # before the colour, so "#FF0000" is kept as "FF0000".
        _htmlColor = (htmlColor ?? string.Empty).Replace("#", string.Empty);
    }

    public bool Active { set => _active = value; }

    public void Verbose(object message) => Print(Level.Verbose, message);
    public void VerboseFormat(string format, params object?[] args) => Print(Level.Verbose, string.Format(format, args));
    public void Warning(object message) => Print(Level.Warning, message);
    public void WarningFormat(string format, params object?[] args) => Print(Level.Warning, string.Format(format, args));
    public void ErrorFormat(string format, params object?[] args) => Print(Level.Error, string.Format(format, args));

    public void Print(Level level, object message)
    {
        var cfg = ColorLogConfig.S;
        if (!_active || !cfg.Active) return;
        // The cast turns a negative level into a huge number, so one comparison rejects both -1
        // and 3.
        if ((uint)level >= (uint)cfg.LogFuncs.Length) return;
        var output = cfg.LogFuncs[(int)level];
        if (output == null) return;
        output(cfg.Color
            ? string.Format("<color=#{0}><b>[{1}]</b> {2}</color>", _htmlColor, _header, message)
            : string.Format("[{0}] {1}", _header, message));
    }
}
