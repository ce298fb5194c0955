using System.Collections;

namespace TwinTiles.Engine;

/// <summary>Base of values a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits for seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits for seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private double _until = -1;
    public float waitTime { get; set; }
    public WaitForSecondsRealtime(float seconds) => waitTime = seconds;
    public override bool keepWaiting
    {
        get
        {
            var now = EngineContext.Current.Time.realtimeSinceStartupAsDouble;
            if (_until < 0) _until = now + waitTime;
            if (now >= _until) { _until = -1; return false; }
            return true;
        }
    }
}

/// <summary>
/// A split point in a chain of set-up parts: the routine goes on in this frame while the frame's work so far is
/// under the budget, else waits a frame as a plain yield does. Short parts share a frame; a long one still gets its own.
/// </summary>
public sealed class NextFrameIfBusy : YieldInstruction
{
    public const double DefaultBudgetMs = 8;
    public static readonly NextFrameIfBusy Instance = new(DefaultBudgetMs);
    public double BudgetMs { get; }
    public NextFrameIfBusy(double budgetMs) => BudgetMs = budgetMs;
}

/// <summary>Waits until the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait whose <see cref="keepWaiting"/> is checked once per frame.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }
    public object? Current => null;
    public bool MoveNext() => keepWaiting;
    public virtual void Reset() { }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>Handle of a running routine. Yielding it waits until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly IEnumerator Root;
    internal MonoBehaviour? Owner;
    internal Coroutine? Awaiting;           // another routine this one waits for
    internal CustomYieldInstruction? Custom;
    internal Task? AwaitedTask;
    internal double WakeScaled = -1;
    internal int ResumeAfterFrame;
    internal bool EndOfFrame;
    internal bool Running = true;

    internal Coroutine(MonoBehaviour? owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        Stack.Push(root);
    }

    public bool IsRunning => Running;
}

/// <summary>Resumes routines each frame after the updates; nested routines run on an explicit stack.</summary>
public sealed class CoroutineScheduler
{
    private readonly EngineContext _ctx;
    private readonly List<Coroutine> _routines = new();

    internal CoroutineScheduler(EngineContext ctx) => _ctx = ctx;

    public int Count => _routines.Count;

    internal Coroutine Start(MonoBehaviour? owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        _routines.Add(co);
        Step(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.Running = false;
    }

    internal void Stop(MonoBehaviour owner, IEnumerator root)
    {
        foreach (var co in _routines)
            if (co.Owner == owner && ReferenceEquals(co.Root, root)) co.Running = false;
    }

    internal void StopAll(MonoBehaviour owner)
    {
        foreach (var co in _routines)
            if (co.Owner == owner) co.Running = false;
    }

    /// <summary>Resumes every routine whose wait is over. <paramref name="endOfFrame"/> picks the end-of-frame waiters.</summary>
    internal void Resume(bool endOfFrame)
    {
        int frame = _ctx.Time.frameCount;
        double now = _ctx.Time.timeAsDouble;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _routines[i];
            if (!co.Running) continue;
            if (co.Owner != null && (!co.Owner.IsAlive() || !co.Owner.gameObject.activeInHierarchy)) { co.Running = false; continue; }
            if (co.EndOfFrame != endOfFrame) continue;
            if (co.ResumeAfterFrame >= frame) continue;
            if (co.WakeScaled >= 0 && now < co.WakeScaled) continue;
            if (co.Awaiting != null && co.Awaiting.Running) continue;
            if (co.AwaitedTask != null && !co.AwaitedTask.IsCompleted) continue;
            if (co.Custom != null)
            {
                bool wait;
                try { wait = co.Custom.keepWaiting; }
                catch (Exception e) { Debug.LogException(e); co.Running = false; continue; }
                if (wait) continue;
            }
            long t = StartupTrace.CallStart();
            Step(co);
            StartupTrace.Call(t, co.Root, "routine");
        }
        _routines.RemoveAll(static c => !c.Running);
    }

    /// <summary>Runs a routine until it yields something that waits. Iterative, so long synchronous chains cannot overflow the stack.</summary>
    private void Step(Coroutine co)
    {
        co.Custom = null; co.Awaiting = null; co.AwaitedTask = null; co.WakeScaled = -1; co.EndOfFrame = false;
        while (co.Running)
        {
            if (co.Stack.Count == 0) { co.Running = false; return; }
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                co.Running = false;
                return;
            }
            if (!co.Running) return;   // stopped from inside
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.ResumeAfterFrame = _ctx.Time.frameCount;
                    return;
                case NextFrameIfBusy busy:
                    if (_ctx.Time.FrameWorkMs < busy.BudgetMs) continue;
                    co.ResumeAfterFrame = _ctx.Time.frameCount;
                    return;
                case WaitForSeconds w:
                    co.WakeScaled = _ctx.Time.timeAsDouble + w.Seconds;
                    co.ResumeAfterFrame = _ctx.Time.frameCount;
                    return;
                case WaitForEndOfFrame:
                    co.EndOfFrame = true;
                    co.ResumeAfterFrame = _ctx.Time.frameCount - 1;
                    return;
                case Coroutine other:
                    if (!other.Running) continue;
                    co.Awaiting = other;
                    co.ResumeAfterFrame = _ctx.Time.frameCount - 1;
                    return;
                case CustomYieldInstruction custom:
                    bool wait;
                    try { wait = custom.keepWaiting; }
                    catch (Exception e) { Debug.LogException(e); co.Running = false; return; }
                    if (!wait) continue;
                    co.Custom = custom;
                    co.ResumeAfterFrame = _ctx.Time.frameCount - 1;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Task task:
                    if (task.IsCompleted) continue;
                    co.AwaitedTask = task;
                    co.ResumeAfterFrame = _ctx.Time.frameCount - 1;
                    return;
                default:
                    // Any other value waits one frame, as a plain yield does.
                    co.ResumeAfterFrame = _ctx.Time.frameCount;
                    return;
            }
        }
    }
}

/// <summary>Helpers for routines run inside another one.</summary>
public static class Routine
{
    /// <summary>
    /// Runs <paramref name="part"/> on its caller's stack (it goes on in the frame the part ends in), yet an exception
    /// in it or in any routine it nests is logged and ends only the part, as it would in a routine started apart.
    /// </summary>
    public static IEnumerator Guarded(IEnumerator part)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(part);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                yield break;
            }
            if (!moved) { stack.Pop(); continue; }
            // Nested parts stay on this stack (a wait's own enumerator goes to the scheduler, which checks it).
            if (top.Current is IEnumerator nested and not CustomYieldInstruction) { stack.Push(nested); continue; }
            yield return top.Current;
        }
    }
}
