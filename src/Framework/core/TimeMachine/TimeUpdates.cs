namespace Zelvo.TimeMachines;

/// <summary>Where a tick handler lives: its slot id inside the bucket of its order.</summary>
/// <param name="id_in_order">The handler's slot id inside its order bucket.</param>
/// <param name="order">The handler's order.</param>
public readonly record struct TimeUpdates(uint id_in_order, int order);
