namespace TwinTiles.Framework.Core;

/// <summary>Runs the routines of plain objects, which cannot run routines themselves.</summary>
public sealed class CoroutineManager : SingletonBehaviour<CoroutineManager> { }
