using System.Collections;

namespace TwinTiles.Framework.Core;

/// <summary>A restartable handle of one routine: starting a new one stops the one before.</summary>
public sealed class CoroutineStarter
{
    private MonoBehaviour? _owner;
    private Coroutine? _routine;

    public Coroutine? Routine => _routine;

    /// <summary>Starts the routine on the owner when its object is active; null when nothing was started.</summary>
    public Coroutine? Start(MonoBehaviour owner, IEnumerator routine)
    {
        Stop();
        _owner = owner;
        if (owner.IsAlive() && owner.gameObject.activeInHierarchy && owner.gameObject.activeSelf)
            _routine = owner.StartCoroutine(routine);
        return _routine;
    }

    public void Stop()
    {
        if (_routine == null) return;
        if (_owner.IsAlive()) _owner!.StopCoroutine(_routine);
        _routine = null;
    }
}
