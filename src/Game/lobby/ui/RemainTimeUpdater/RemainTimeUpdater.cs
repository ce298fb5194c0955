using R3;
using TwinTiles.Framework.Core;

namespace TwinTiles.Lobby.UI.RemainTimeUpdater;

/// <summary>
/// A binding from an observable number (seconds left, or a count) to a text or an action, alive while its owner
/// is: a value that arrives after the owner was destroyed ends the subscription instead.
/// </summary>
public abstract class Updater : IDisposable
{
    private readonly string _name;
    private readonly Component? _owner;
    private Observable<int>? _observer;
    private IDisposable? _linker;
    private Func<Observable<int>?>? _getObserverFunc;
    private readonly Action<int> _onNext;

    protected Updater(string name, Component? owner, Observable<int>? observer)
    {
        _name = name;
        _owner = owner;
        _observer = observer;
        _onNext = OnNext;
    }

    public string Name => _name;
    public bool IsPlaying => _linker != null;

    /// <summary>Supplies the observable at the first <see cref="Play"/> that finds none.</summary>
    public Func<Observable<int>?>? GetObserverFunc { set => _getObserverFunc = value; }

    public void Play()
    {
        if (_linker != null) return;
        if (_observer == null)
        {
            if (_getObserverFunc == null) return;
            _observer = _getObserverFunc();
            if (_observer == null) return;
        }
        if (_owner != null && !_owner.IsAlive()) return;
        _linker = _observer.Subscribe(_onNext);
    }

    public void Stop()
    {
        _linker?.Dispose();
        _linker = null;
    }

    public virtual void Dispose() => Stop();

    private void OnNext(int value)
    {
        if (_owner != null && !_owner.IsAlive())
        {
            Stop();
            return;
        }
        Update(value);
    }

    public abstract void Update(int value);

    public override string ToString() => _name;
}

/// <summary>Writes "mm:ss" of the seconds while they lie strictly inside the range; a value outside it runs the done action.</summary>
public sealed class TimeUpdater : Updater
{
    private readonly Text? _ui;
    private readonly int _min;
    private readonly int _max;
    private Action? _updateDoneCallback;

    public TimeUpdater(string name, Component? owner, Observable<int>? observer, Text? ui, int min, int max = int.MaxValue)
        : base(name, owner, observer)
    {
        _ui = ui;
        _min = min;
        _max = max;
    }

    public Action? UpdateDoneCallback { set => _updateDoneCallback = value; }

    public override void Update(int value)
    {
        if (_min < value && value < _max)
        {
            if (_ui.IsAlive()) _ui!.text = MinuteText.Of(value);
            return;
        }
        _updateDoneCallback?.Invoke();
    }
}

/// <summary>Hands every new count to an action.</summary>
public sealed class CountUpdater : Updater
{
    private readonly Action<int>? _onChangeCount;

    public CountUpdater(string name, Component? owner, Observable<int>? observer, Action<int>? onChangeCount)
        : base(name, owner, observer) => _onChangeCount = onChangeCount;

    public override void Update(int value) => _onChangeCount?.Invoke(value);
}

/// <summary>
/// "{0:00}:{1:00}" of whole minutes and seconds, each text made once: the bars rewrite their countdowns every
/// second and must not make a string each time.
/// </summary>
public static class MinuteText
{
    private const int Cached = 100 * 60;
    private static readonly string?[] s_texts = new string?[Cached];

    public static string Of(int seconds)
    {
        if (seconds < 0) seconds = 0;
        if (seconds >= Cached) return Format(seconds);
        return s_texts[seconds] ??= Format(seconds);
    }

    private static string Format(int seconds) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);
}
