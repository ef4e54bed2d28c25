namespace Velquorin.Game.Gameplay.Content;

/// <summary>
/// The range every number of a data file must fall in (content/README.md lists them). Wide enough
/// for any level a designer might build, narrow enough that nothing that passes can hang a frame
/// (a path walked in steps too small to move), overflow the physics broadphase or turn the
/// suspension's sums into NaN.
/// </summary>
internal static class ContentLimits
{
    /// <summary>Positions and path points, metres from the level's origin.</summary>
    public static readonly NumberRule Coordinate = NumberRule.Between(-5000, 5000);

    /// <summary>Euler angles, degrees.</summary>
    public static readonly NumberRule Angle = NumberRule.Between(-720, 720);

    /// <summary>Sizes of blocks, ramps, water and hazards, metres per axis.</summary>
    public static readonly NumberRule Size = NumberRule.Positive.AtLeast(0.05).AtMost(5000);

    /// <summary>Width and height of checkpoint, finish and door gates, metres.</summary>
    public static readonly NumberRule GateSize = NumberRule.Positive.AtLeast(0.5).AtMost(200);

    /// <summary>How far back along the approach a door opens, metres.</summary>
    public static readonly NumberRule TriggerLength = NumberRule.Positive.AtLeast(1).AtMost(1000);
    public static readonly NumberRule DoorOpenTime = NumberRule.Positive.AtLeast(0.2).AtMost(30);

    /// <summary>Depth of a bridge's pillars and height of a gatling tower, metres.</summary>
    public static readonly NumberRule Height = NumberRule.NonNegative.AtMost(500);

    /// <summary>Scale of decor and aircraft models.</summary>
    public static readonly NumberRule Scale = NumberRule.Positive.AtLeast(0.05).AtMost(50);

    /// <summary>Turning speeds (turntables, spinning decor, gatling barrels), degrees a second.</summary>
    public static readonly NumberRule TurnSpeed = NumberRule.Between(-7200, 7200);

    /// <summary>Aircraft speed along their path, metres a second.</summary>
    public static readonly NumberRule AirSpeed = NumberRule.NonNegative.AtMost(300);

    /// <summary>Water texture scrolling, texture lengths a second.</summary>
    public static readonly NumberRule ScrollSpeed = NumberRule.Between(-10, 10);

    /// <summary>Waits of sound props and the gatling's time between flashes, seconds.</summary>
    public static readonly NumberRule Seconds = NumberRule.NonNegative.AtMost(3600);

    public static readonly NumberRule FireInterval = NumberRule.NonNegative.AtLeast(0.01).AtMost(60);

    /// <summary>Sun and ambient light intensity.</summary>
    public static readonly NumberRule Intensity = NumberRule.NonNegative.AtMost(10);

    /// <summary>Components of the sun's direction (normalised after reading).</summary>
    public static readonly NumberRule Direction = NumberRule.Between(-1000, 1000);

    public static readonly NumberRule Fog = NumberRule.Between(0, 0.1);

    /// <summary>Decor variation: picks a model variant and colour, so any whole number of 0 or more.</summary>
    public static readonly NumberRule Seed = NumberRule.NonNegative;

    public static readonly NumberRule Price = NumberRule.NonNegative.AtMost(10_000_000);

    // Vehicles: each value within a wide range, and the ones that act on the body also against
    // its mass, so no car is too weak to climb a ramp or so stiff that a step diverges.
    public static readonly NumberRule Mass = NumberRule.Between(200, 20000);
    public static readonly NumberRule EngineForce = NumberRule.Positive.AtLeast(500).AtMost(200_000);
    public static readonly NumberRule BrakeForce = NumberRule.Positive.AtLeast(500).AtMost(500_000);
    public static readonly NumberRule TopSpeedKmh = NumberRule.Between(20, 400);
    public static readonly NumberRule Grip = NumberRule.Positive.AtLeast(0.2).AtMost(5);
    public static readonly NumberRule SuspensionStiffness = NumberRule.Positive.AtLeast(2000).AtMost(1_000_000);
    public static readonly NumberRule SuspensionDamping = NumberRule.Positive.AtLeast(50).AtMost(100_000);
    public static readonly NumberRule SteerAngle = NumberRule.Between(5, 60);
    public static readonly NumberRule Stat = NumberRule.Between(0, 10);

    /// <summary>engineForce / mass, m/s².</summary>
    public const double MinThrust = 1.5, MaxThrust = 40;

    /// <summary>suspensionStiffness / mass, 1/s².</summary>
    public const double MinSpring = 8, MaxSpring = 300;

    /// <summary>suspensionDamping / mass, 1/s.</summary>
    public const double MinDamping = 0.5, MaxDamping = 30;
}
