using System.Diagnostics;

namespace TwinTiles.GameServer.Storage;

/// <summary>
/// Where the time of the server's writes goes, summed over every write since the last <see cref="Reset"/>: the
/// request's steps before and after the writer (added by the endpoint) and the writer's own (added by the queue).
/// A few stopwatch readings and additions per write, so it stays on; the load bench prints it.
/// </summary>
public sealed class WriteTimings
{
    /// <summary>The steps of one write, in the order a request passes them.</summary>
    public enum Step
    {
        /// <summary>From the request's start in the endpoint until its form is read (the body and its fields).</summary>
        ReadForm,
        /// <summary>Unscrambling, checking the tag, parsing the parameters, the replay window, the request's digest.</summary>
        Decode,
        /// <summary>From being queued until the writer starts it: the groups ahead of it.</summary>
        Queued,
        /// <summary>The call itself on the writer: the account and stored-answer checks, its reads and writes, its savepoint.</summary>
        Apply,
        /// <summary>From its end until its group's commit has written the log: the later requests of its group, then the commit.</summary>
        GroupCommit,
        /// <summary>From the commit until the log is on the disk: the sync under way, if any, then the one that covers it.</summary>
        Sync,
        /// <summary>From the commit until the request runs again on a pool thread (added as the whole wait from being queued; read as what is left of it).</summary>
        HandBack,
        /// <summary>The reply: its JSON envelope, the gzip and the write to the socket.</summary>
        Reply,
    }

    private readonly long[] _ticks = new long[Enum.GetValues<Step>().Length];
    private long _requests, _jobs, _groups, _commitTicks, _checkpoints, _checkpointTicks, _syncs, _syncTicks;
    private readonly List<long> _commits = new();
    private const int KeptCommits = 100_000;

    public void Add(Step step, long ticks) => Interlocked.Add(ref _ticks[(int)step], ticks);

    /// <summary>One write request answered through the endpoint (its steps were added).</summary>
    public void CountRequest() => Interlocked.Increment(ref _requests);

    internal void AddGroup(int jobs, long commitTicks)
    {
        Interlocked.Increment(ref _groups);
        Interlocked.Add(ref _jobs, jobs);
        Interlocked.Add(ref _commitTicks, commitTicks);
        lock (_commits)
            if (_commits.Count < KeptCommits) _commits.Add(commitTicks);
    }

    internal void AddSync(long ticks)
    {
        Interlocked.Increment(ref _syncs);
        Interlocked.Add(ref _syncTicks, ticks);
    }

    internal void AddCheckpoint(long ticks)
    {
        Interlocked.Increment(ref _checkpoints);
        Interlocked.Add(ref _checkpointTicks, ticks);
    }

    public void Reset()
    {
        Array.Clear(_ticks);
        _requests = _jobs = _groups = _commitTicks = _checkpoints = _checkpointTicks = _syncs = _syncTicks = 0;
        lock (_commits) _commits.Clear();
    }

    /// <summary>The means so far, in microseconds.</summary>
    public Summary Read()
    {
        double us = 1e6 / Stopwatch.Frequency;
        long[] commits;
        lock (_commits) commits = _commits.Order().ToArray();
        double At(double q) => commits.Length == 0 ? 0 : commits[Math.Min(commits.Length - 1, (int)(q * commits.Length))] * us;
        long requests = Math.Max(1, _requests), groups = Math.Max(1, _groups);
        var steps = _ticks.Select(t => t * us / requests).ToArray();
        steps[(int)Step.HandBack] = Math.Max(0, steps[(int)Step.HandBack] - steps[(int)Step.Queued] - steps[(int)Step.Apply] - steps[(int)Step.GroupCommit]
            - steps[(int)Step.Sync]);
        return new Summary(_requests, steps, _groups, (double)_jobs / groups, _commitTicks * us / groups,
            At(0.5), At(0.9), At(0.99), _checkpoints, _checkpointTicks * us / Math.Max(1, _checkpoints), _syncs, _syncTicks * us / Math.Max(1, _syncs));
    }

    /// <summary>Per request: the mean of each step; per group of the writer: its size, its commit's mean and percentiles; the checkpoints beside it.</summary>
    public sealed record Summary(long Requests, double[] StepUs, long Groups, double JobsPerGroup, double CommitUs, double CommitP50Us, double CommitP90Us,
        double CommitP99Us, long Checkpoints, double CheckpointUs, long Syncs, double SyncUs)
    {
        public double Us(Step step) => StepUs[(int)step];
    }
}
