using Velquorin.Engine;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// Marks a checkpoint zone (tag "Savepoint"). Its first child is the respawn marker the car is
/// put back on after a crash once this checkpoint has been passed.
/// </summary>
public sealed class Checkpoint : Component
{
    /// <summary>The car has passed this checkpoint in the current attempt.</summary>
    public bool isCheckpointCollected;

    protected override void OnStart() => isCheckpointCollected = false;
}
