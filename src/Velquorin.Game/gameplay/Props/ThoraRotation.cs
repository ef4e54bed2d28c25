using System.Numerics;
using Velquorin.Engine;

namespace Velquorin.Game.Gameplay.Props;

/// <summary>Turns its object at a steady rate about its own y axis (0) or z axis (1); other values hold it still.</summary>
public sealed class ThoraRotation : Component
{
    public int CheckDirection;

    /// <summary>Degrees per second.</summary>
    public float Speed = 40f;

    protected override void OnUpdate()
    {
        var step = Speed * Clock.DeltaTime;
        switch (CheckDirection)
        {
            case 0: Transform.Rotate(new Vector3(0f, step, 0f)); break;
            case 1: Transform.Rotate(new Vector3(0f, 0f, step)); break;
        }
    }
}
