using System.Data.Common;
using System.Threading.Channels;

namespace TwinTiles.GameServer.Storage;

/// <summary>
/// The one writer of the database (group commit): a thread of its own takes every write queued since its last
/// commit, runs each inside a savepoint of one transaction, commits once, and only then completes the requests.
/// A request that fails is undone alone; a failed commit fails the whole group, so nothing unwritten is answered.
/// </summary>
internal sealed class WriteQueue : IDisposable
{
    /// <summary>Most requests in one transaction, so a long queue still commits (and answers) in steps.</summary>
    public const int MaxGroup = 256;

    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly StoreConnection _connection;
    private readonly Thread _thread;

    public WriteQueue(StoreConnection connection)
    {
        _connection = connection;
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

    private void RunGroup(List<Job> group)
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
        foreach (var job in applied) job.Complete();
    }

    // Savepoints by plain statements, kept compiled like the store's own.
    private void Execute(DbTransaction tx, string sql) => _connection.Command(sql, tx).ExecuteNonQuery();

    /// <summary>Lets the queued writes finish, then stops the thread; the connection stays its owner's.</summary>
    public void Dispose()
    {
        _jobs.Writer.TryComplete();
        _thread.Join();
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
