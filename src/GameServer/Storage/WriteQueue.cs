using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Win32.SafeHandles;

namespace TwinTiles.GameServer.Storage;

/// <summary>
/// The one writer of the database (group commit): a thread of its own takes every write queued since its last
/// commit, runs each inside a savepoint of one transaction, commits once, and only then completes the requests.
/// A request that fails is undone alone; a failed commit fails the whole group, so nothing unwritten is answered.
/// With a write-ahead log to flush, the commit itself does not wait for the disk: a second thread flushes the log
/// and only then completes the groups committed before the flush began, while the writer runs the next group.
/// </summary>
internal sealed class WriteQueue : IDisposable
{
    /// <summary>Most requests in one transaction, so a long queue still commits (and answers) in steps.</summary>
    public const int MaxGroup = 256;

    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Channel<List<Job>> _committed = Channel.CreateUnbounded<List<Job>>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly StoreConnection _connection;
    private readonly string? _walFile;
    private readonly Thread _thread;
    private readonly Thread? _flusher;
    private SafeFileHandle? _wal;

    /// <summary>
    /// A writer on the connection. With <paramref name="walFile"/>, the connection's commits are not flushed by
    /// SQLite (synchronous NORMAL, which still flushes its checkpoints) and this queue flushes that file before it
    /// answers; without it the connection's own commits must be durable.
    /// </summary>
    public WriteQueue(StoreConnection connection, string? walFile = null)
    {
        _connection = connection;
        _walFile = walFile;
        _thread = new Thread(Loop) { IsBackground = true, Name = "GameServer writer" };
        _thread.Start();
        if (walFile == null) return;
        _flusher = new Thread(FlushLoop) { IsBackground = true, Name = "GameServer flush" };
        _flusher.Start();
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
            var applied = RunGroup(group);
            if (_flusher == null || applied.Count == 0) foreach (var job in applied) job.Complete();
            else _committed.Writer.TryWrite(applied);
        }
        _committed.Writer.TryComplete();
    }

    /// <summary>
    /// Flushes the log once for every group committed since the last flush, then answers them. A flush begun after
    /// a commit covers it: the commit's pages were written to the file before.
    /// </summary>
    private void FlushLoop()
    {
        var reader = _committed.Reader;
        var groups = new List<List<Job>>();
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            groups.Clear();
            while (reader.TryRead(out var g)) groups.Add(g);
            Exception? failed = null;
            try
            {
                // The writer's connection stays open for the life of the queue, so SQLite keeps this file (it removes
                // the log only when the last connection closes): the handle opened once stays the file's.
                _wal ??= File.OpenHandle(_walFile!, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                RandomAccess.FlushToDisk(_wal);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Committed but perhaps not on the disk: reported as failed; a resent request gets the stored answer.
                failed = e;
            }
            foreach (var g in groups)
                foreach (var job in g)
                    if (failed == null) job.Complete();
                    else job.Fail(failed);
        }
    }

    /// <summary>Runs a group in one transaction and commits it; the jobs applied (the others are already answered).</summary>
    private List<Job> RunGroup(List<Job> group)
    {
        var applied = new List<Job>(group.Count);
        DbTransaction? tx = null;
        try
        {
            tx = Database.BeginWrite(_connection.Connection);
            var store = new GameStore(_connection, tx);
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
                    // When SQLite has dropped the whole transaction (disk full, I/O), the savepoint is gone too
                    // and the throw below fails the group.
                    Execute(tx, "ROLLBACK TO request");
                    Execute(tx, "RELEASE request");
                    job.Fail(e);
                }
            }
            tx.Commit();
        }
        catch (Exception e)
        {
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
        return applied;
    }

    // Savepoints by plain statements, kept compiled like the store's own.
    private void Execute(DbTransaction tx, string sql) => _connection.Command(sql, tx).ExecuteNonQuery();

    /// <summary>Lets the queued writes finish, then stops the thread; the connection stays its owner's.</summary>
    public void Dispose()
    {
        _jobs.Writer.TryComplete();
        _thread.Join();
        _flusher?.Join();
        _wal?.Dispose();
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
