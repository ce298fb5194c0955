using System.Data.Common;
using System.Threading.Channels;

namespace TwinTiles.GameServer.Storage;

/// <summary>
/// The one writer of the database (group commit): a thread of its own takes every write queued since its last
/// commit, runs each inside a savepoint of one transaction, commits once, and only then completes the requests.
/// A request that fails is undone alone; a failed commit fails the whole group, so nothing unwritten is answered.
/// After a failure of the storage itself (a full disk, an input/output error) the next group starts on a new
/// connection and first folds the log back into the file, so writes resume as soon as the disk takes them again;
/// from then on each commit is folded in at once, so the log no longer grows into the space just freed.
/// </summary>
internal sealed class WriteQueue : IDisposable
{
    /// <summary>Most requests in one transaction, so a long queue still commits (and answers) in steps.</summary>
    public const int MaxGroup = 256;

    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<StoreConnection> _open;
    private StoreConnection? _connection;
    private bool _recover;
    private bool _tight;
    private readonly Thread _thread;

    public WriteQueue(Func<StoreConnection> open)
    {
        _open = open;
        _thread = new Thread(Loop) { IsBackground = true, Name = "GameServer writer" };
        _thread.Start();
    }

    private int _enqueued;

    /// <summary>Writes queued since the start (operators and tests watch the queue with it).</summary>
    public int Enqueued => Volatile.Read(ref _enqueued);

    public Task<T> Enqueue<T>(Func<GameStore, T> work, CancellationToken abandoned)
    {
        var job = new Job<T>(work, abandoned);
        Interlocked.Increment(ref _enqueued);
        if (!_jobs.Writer.TryWrite(job)) job.Fail(new ObjectDisposedException(nameof(Database)));
        return job.Task;
    }

    private void Loop()
    {
        var reader = _jobs.Reader;
        var group = new List<Job>(MaxGroup);
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            group.Clear();
            while (group.Count < MaxGroup && reader.TryRead(out var job)) group.Add(job);
            RunGroup(group);
        }
    }

    /// <summary>The writer's connection, opened on first use and again after a storage failure.</summary>
    private StoreConnection Connection()
    {
        if (_recover && _connection != null)
        {
            // Nothing of the failed writes stays behind: not their statements, not the connection's error state.
            _connection.Dispose();
            _connection = null;
        }
        if (_connection == null)
        {
            _connection = _open();
            if (_recover)
            {
                Checkpoint(_connection, "TRUNCATE");
                _tight = true;
            }
            _recover = false;
        }
        return _connection;
    }

    /// <summary>
    /// Folds the log into the file and empties it: the log keeps the space of the failed writes' frames (and grows
    /// past what the disk holds) until a checkpoint resets it. A checkpoint that cannot finish yet is left for later.
    /// </summary>
    private static void Checkpoint(StoreConnection c, string mode)
    {
        try
        {
            using var cmd = c.Connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(" + mode + ")";
            cmd.ExecuteNonQuery();
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            // Still no room, or another process reading: the log stays whole and valid.
        }
    }

    /// <summary>Whether an error is the storage's own (the disk, the file), not a request's refusal.</summary>
    private static bool IsStorageFailure(Exception e) =>
        e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 10 or 11 or 13 or 14 or 26 } or IOException;

    private void RunGroup(List<Job> group)
    {
        var applied = new List<Job>(group.Count);
        DbTransaction? tx = null;
        try
        {
            var connection = Connection();
            tx = Database.BeginWrite(connection.Connection);
            var store = new GameStore(connection, tx);
            foreach (var job in group)
            {
                if (job.Abandoned)
                {
                    job.Cancel();
                    continue;
                }
                Execute(tx, "SAVEPOINT request");
                try
                {
                    job.Run(store);
                    Execute(tx, "RELEASE request");
                    applied.Add(job);
                }
                catch (Exception e)
                {
                    if (IsStorageFailure(e)) _recover = true;
                    // When SQLite has dropped the whole transaction (disk full, I/O), the savepoint is gone too
                    // and the throw below fails the group.
                    Execute(tx, "ROLLBACK TO request");
                    Execute(tx, "RELEASE request");
                    job.Fail(e);
                }
            }
            tx.Commit();
            // Written back at once without waiting for readers: the next commit then reuses the log from its start.
            if (_tight) Checkpoint(_connection!, "PASSIVE");
        }
        catch (Exception e)
        {
            _recover = true;
            try { tx?.Rollback(); }
            catch (Exception) { /* the transaction is already gone */ }
            foreach (var job in group)
                if (!job.Task.IsCompleted) job.Fail(e);
            applied.Clear();
        }
        finally
        {
            tx?.Dispose();
        }
        foreach (var job in applied) job.Complete();
    }

    // Savepoints by plain statements, kept compiled like the store's own.
    private void Execute(DbTransaction tx, string sql) => _connection!.Command(sql, tx).ExecuteNonQuery();

    /// <summary>Lets the queued writes finish, stops the thread, folds the log back into the file and closes the connection.</summary>
    public void Dispose()
    {
        _jobs.Writer.TryComplete();
        _thread.Join();
        if (_connection == null) return;
        Checkpoint(_connection, "TRUNCATE");
        _connection.Dispose();
        _connection = null;
    }

    private abstract class Job
    {
        private readonly CancellationToken _abandoned;

        protected Job(CancellationToken abandoned) => _abandoned = abandoned;

        public bool Abandoned => _abandoned.IsCancellationRequested;
        public abstract Task Task { get; }
        public abstract void Run(GameStore store);
        public abstract void Complete();
        public abstract void Fail(Exception e);
        public abstract void Cancel();
    }

    private sealed class Job<T>(Func<GameStore, T> work, CancellationToken abandoned) : Job(abandoned)
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public override Task<T> Task => _done.Task;
        public override void Run(GameStore store) => _result = work(store);
        public override void Complete() => _done.TrySetResult(_result!);
        public override void Fail(Exception e) => _done.TrySetException(e);
        public override void Cancel() => _done.TrySetCanceled();
    }
}
