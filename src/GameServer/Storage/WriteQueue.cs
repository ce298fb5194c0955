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
/// Otherwise the log is folded into the file by a thread of its own, on its own connection, beside the writer: a
/// commit then waits for its own log write and sync only, never for the copy of a thousand pages into the file.
/// The sync of the log is a thread of its own too: the writer commits a group into the log (written, not yet
/// synced) and goes on with the next group while the syncer puts the log on the disk; only then are the group's
/// requests answered, so every answered write is on the disk as with a synced commit. Reads that may have seen a
/// commit not yet synced wait for its sync (<see cref="SyncedAsync"/>) before they are answered.
/// </summary>
internal sealed class WriteQueue : IDisposable
{
    /// <summary>Most requests in one transaction, so a long queue still commits (and answers) in steps.</summary>
    public const int MaxGroup = 256;

    /// <summary>Writes committed after which the checkpointer folds the log into the file.</summary>
    public const int CheckpointEvery = 256;

    /// <summary>
    /// The log's size past which the checkpointer folds it in whatever the count of writes, and to which SQLite cuts
    /// it back when it starts over: big writes never let it take the disk, and what a fold-in must add to the file
    /// stays about as small, so freeing that much room after a full disk lets writes go on at once.
    /// </summary>
    public const long LogBytesBound = 512 * 1024;

    /// <summary>
    /// The writer's own fold-in, well past the checkpointer's usual size (a thousand pages), so the log stays
    /// bounded even if the checkpointer falls behind.
    /// </summary>
    private const int WriterCheckpointPages = 10_000;

    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<StoreConnection> _open;
    private StoreConnection? _connection;
    private volatile bool _recover;
    private bool _tight;
    private readonly Thread _thread;
    private readonly Thread _checkpointer;
    private readonly SemaphoreSlim _checkpointDue = new(0, 1);
    private volatile bool _stopping;
    private int _sinceCheckpoint;
    private readonly WriteTimings _timings;
    private readonly Thread _syncer;
    private readonly object _syncLock = new();
    private readonly List<(long seq, List<Job> jobs, long committedAt)> _unsynced = new();
    private readonly List<(long seq, TaskCompletionSource done)> _syncWaiters = new();
    private string? _logFile;
    private long _committing;
    private long _synced;
    private bool _syncStop;

    public WriteQueue(Func<StoreConnection> open, WriteTimings? timings = null)
    {
        _open = open;
        _timings = timings ?? new WriteTimings();
        _thread = new Thread(Loop) { IsBackground = true, Name = "GameServer writer" };
        _thread.Start();
        _checkpointer = new Thread(CheckpointLoop) { IsBackground = true, Name = "GameServer checkpointer" };
        _checkpointer.Start();
        _syncer = new Thread(SyncLoop) { IsBackground = true, Name = "GameServer log sync" };
        _syncer.Start();
    }

    /// <summary>Completes once every commit begun so far is on the disk (at once when it is).</summary>
    public Task SyncedAsync()
    {
        long seen = Volatile.Read(ref _committing);
        if (Volatile.Read(ref _synced) >= seen) return Task.CompletedTask;
        lock (_syncLock)
        {
            if (_synced >= seen) return Task.CompletedTask;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _syncWaiters.Add((seen, done));
            return done.Task;
        }
    }

    /// <summary>
    /// Puts the log on the disk for every group committed since the last sync, then answers their requests. The log is
    /// opened for each sync: a sync of any handle of the file writes the file's data, and a log the writer's reopened
    /// connection made anew is never missed. A log gone from the disk was folded into the file and removed by SQLite.
    /// </summary>
    private void SyncLoop()
    {
        var batch = new List<(long seq, List<Job> jobs, long committedAt)>();
        while (true)
        {
            string? file;
            lock (_syncLock)
            {
                while (_unsynced.Count == 0 && !_syncStop) Monitor.Wait(_syncLock);
                if (_unsynced.Count == 0) return;
                batch.AddRange(_unsynced);
                _unsynced.Clear();
                file = _logFile;
            }
            Exception? failed = null;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                if (file != null)
                {
                    using var log = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                    log.Flush(flushToDisk: true);
                }
            }
            catch (FileNotFoundException)
            {
                // Folded into the file, which SQLite synced before removing the log.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = e;
            }
            long synced = System.Diagnostics.Stopwatch.GetTimestamp();
            _timings.AddSync(synced - start);
            var waiters = new List<TaskCompletionSource>();
            lock (_syncLock)
            {
                Volatile.Write(ref _synced, Math.Max(_synced, batch[^1].seq));
                for (int i = _syncWaiters.Count - 1; i >= 0; i--)
                    if (_syncWaiters[i].seq <= _synced)
                    {
                        waiters.Add(_syncWaiters[i].done);
                        _syncWaiters.RemoveAt(i);
                    }
                // A sync that failed leaves the log's state unknown: the writer starts over on a new connection.
                if (failed != null) _recover = true;
            }
            foreach (var (_, jobs, committedAt) in batch)
                foreach (var job in jobs)
                {
                    _timings.Add(WriteTimings.Step.GroupCommit, committedAt - job.RanAt);
                    _timings.Add(WriteTimings.Step.Sync, synced - committedAt);
                    if (failed == null) job.Complete();
                    else job.Fail(failed);
                }
            foreach (var w in waiters)
                if (failed == null) w.TrySetResult();
                else w.TrySetException(failed);
            batch.Clear();
        }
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
            using (var cmd = _connection.Connection.CreateCommand())
            {
                // The commit writes the log; the syncer puts it on the disk before any of it is answered.
                cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = " +
                                  WriterCheckpointPages.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                                  "; PRAGMA journal_size_limit = " + LogBytesBound.ToString(System.Globalization.CultureInfo.InvariantCulture);
                cmd.ExecuteNonQuery();
            }
            lock (_syncLock) _logFile = ((Microsoft.Data.Sqlite.SqliteConnection)_connection.Connection).DataSource + "-wal";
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
    private static bool Checkpoint(StoreConnection c, string mode)
    {
        try
        {
            using var cmd = c.Connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(" + mode + ")";
            cmd.ExecuteNonQuery();
            return true;
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            // Still no room, or another process reading: the log stays whole and valid.
            return false;
        }
    }

    /// <summary>Asks the checkpointer for a fold-in once enough writes were committed since the last, or the log grew past its bound.</summary>
    private void NoteCommitted(int writes)
    {
        _sinceCheckpoint += writes;
        if (_sinceCheckpoint < CheckpointEvery && LogBytes() <= LogBytesBound) return;
        _sinceCheckpoint = 0;
        if (_checkpointDue.CurrentCount == 0)
        {
            try { _checkpointDue.Release(); }
            catch (SemaphoreFullException) { /* one is already due */ }
        }
    }

    /// <summary>The log's length on the disk (0 when it is gone or cannot be asked).</summary>
    private long LogBytes()
    {
        string? file;
        lock (_syncLock) file = _logFile;
        try { return file == null ? 0 : new FileInfo(file).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>
    /// Folds the committed log into the file when asked, without waiting for readers or the writer (a passive
    /// checkpoint copies only what is committed); a connection that failed is opened anew at the next turn.
    /// </summary>
    private void CheckpointLoop()
    {
        StoreConnection? c = null;
        while (true)
        {
            _checkpointDue.Wait();
            if (_stopping) break;
            try
            {
                c ??= _open();
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                if (Checkpoint(c, "PASSIVE")) _timings.AddCheckpoint(System.Diagnostics.Stopwatch.GetTimestamp() - start);
                else
                {
                    c.Dispose();
                    c = null;
                }
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
            {
                // The disk or the file is failing; the writer's own recovery folds the log in, this turn is skipped.
                c?.Dispose();
                c = null;
            }
        }
        c?.Dispose();
    }

    /// <summary>Whether an error is the storage's own (the disk, the file), not a request's refusal.</summary>
    private static bool IsStorageFailure(Exception e) =>
        e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 10 or 11 or 13 or 14 or 26 } or IOException;

    private void RunGroup(List<Job> group)
    {
        var applied = new List<Job>(group.Count);
        long ran = 0, committed = 0, seq = 0;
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
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                _timings.Add(WriteTimings.Step.Queued, start - job.QueuedAt);
                Execute(tx, "SAVEPOINT request");
                try
                {
                    job.Run(store);
                    Execute(tx, "RELEASE request");
                    job.RanAt = System.Diagnostics.Stopwatch.GetTimestamp();
                    _timings.Add(WriteTimings.Step.Apply, job.RanAt - start);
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
            ran = System.Diagnostics.Stopwatch.GetTimestamp();
            // Counted before the commit shows: a read that sees it then waits for its sync.
            seq = Interlocked.Increment(ref _committing);
            tx.Commit();
            committed = System.Diagnostics.Stopwatch.GetTimestamp();
            // Written back at once without waiting for readers: the next commit then reuses the log from its start.
            if (_tight) Checkpoint(_connection!, "PASSIVE");
            else NoteCommitted(applied.Count);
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
        if (applied.Count > 0) _timings.AddGroup(group.Count, committed - ran);
        if (seq == 0) return;
        // A failed commit is handed on too (with nothing to answer): reads that counted it must not wait for ever.
        lock (_syncLock)
        {
            _unsynced.Add((seq, applied, committed));
            Monitor.Pulse(_syncLock);
        }
    }

    // Savepoints by plain statements, kept compiled like the store's own.
    private void Execute(DbTransaction tx, string sql) => _connection!.Command(sql, tx).ExecuteNonQuery();

    /// <summary>Lets the queued writes finish, stops the thread, folds the log back into the file and closes the connection.</summary>
    public void Dispose()
    {
        _jobs.Writer.TryComplete();
        _thread.Join();
        lock (_syncLock)
        {
            _syncStop = true;
            Monitor.Pulse(_syncLock);
        }
        _syncer.Join();
        _stopping = true;
        try { _checkpointDue.Release(); }
        catch (SemaphoreFullException) { /* already woken */ }
        _checkpointer.Join();
        if (_connection == null) return;
        Checkpoint(_connection, "TRUNCATE");
        _connection.Dispose();
        _connection = null;
    }

    private abstract class Job
    {
        private readonly CancellationToken _abandoned;

        protected Job(CancellationToken abandoned) => _abandoned = abandoned;

        public long QueuedAt { get; } = System.Diagnostics.Stopwatch.GetTimestamp();
        public long RanAt { get; set; }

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
