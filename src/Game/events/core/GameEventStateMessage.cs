using TwinTiles.Data.Statics;

namespace TwinTiles.Events.Core;

/// <summary>Published on the message broker when an event's current row changes state.</summary>
public readonly record struct GameEventStateMessage(int id, GameEvent.EState currentState);

/// <summary>Published on the message broker at every tick of an event's check, also when nothing changed.</summary>
public readonly record struct GameEventUpdaterMessage(int id);
