using System.Data.Common;

namespace TwinTiles.GameServer.Storage;

/// <summary>
/// A connection kept open for the life of the server with its commands: each SQL text is compiled once on this
/// connection and then run again with new values. Used by one thread at a time.
/// </summary>
public sealed class StoreConnection : IDisposable
{
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

    public DbConnection Connection { get; }

    public StoreConnection(DbConnection connection) => Connection = connection;

    /// <summary>The command of a SQL text, made on first use; its parameters are the caller's to fill.</summary>
    internal DbCommand Command(string sql, DbTransaction? tx)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            _commands[sql] = cmd;
        }
        cmd.Transaction = tx;
        return cmd;
    }

    public void Dispose()
    {
        foreach (var cmd in _commands.Values) cmd.Dispose();
        _commands.Clear();
        Connection.Dispose();
    }
}
