using Velquorin.Engine;
using Velquorin.Engine.Rendering;

namespace Velquorin.Game.Gameplay.Props;

/// <summary>Plays "DoorOpening" on its object's animator when a collider tagged "Player" enters its trigger.</summary>
public sealed class DoorOpener : Component
{
    public const string OpeningState = "DoorOpening";
    public const string PlayerTag = "Player";

    public Animator? Door;

    protected override void OnStart() => Door = GetComponent<Animator>();

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.CompareTag(PlayerTag)) Door?.Play(OpeningState);
    }
}
