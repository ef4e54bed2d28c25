using Velquorin.Engine;

namespace Velquorin.Game.Gameplay.Content;

/// <summary>Silhouette of a car body; each has its own proportions and wheel layout.</summary>
public enum VehicleBodyStyle
{
    Sedan,
    Pickup,
    Sports,
    Buggy,
    Truck,
}

/// <summary>How a vehicle drives. SI units; top speed in km/h, steering angle in degrees.</summary>
public sealed record VehicleHandling
{
    public required float Mass { get; init; }

    /// <summary>Tractive force at low speed, newtons.</summary>
    public required float EngineForce { get; init; }
    public required float TopSpeedKmh { get; init; }

    /// <summary>Tyre friction coefficient.</summary>
    public required float Grip { get; init; }

    /// <summary>Spring rate per wheel, N/m.</summary>
    public required float SuspensionStiffness { get; init; }

    /// <summary>Damper rate per wheel, N·s/m.</summary>
    public required float SuspensionDamping { get; init; }
    public required float MaxSteerAngle { get; init; }
    public float BrakeForce { get; init; } = 16000f;
}

/// <summary>The garage's bar graphs, 0 to 10.</summary>
public readonly record struct VehicleStats(int Speed, int Handling, int Acceleration);

/// <summary>One entry of the vehicle list; its index is its garage position and store index.</summary>
public sealed record VehicleData
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public required VehicleBodyStyle BodyStyle { get; init; }
    public required Color4 Color { get; init; }
    public required Color4 AccentColor { get; init; }

    /// <summary>Coins; 0 for the car every player starts with.</summary>
    public required int Price { get; init; }
    public required VehicleHandling Handling { get; init; }
    public required VehicleStats Stats { get; init; }
}

/// <summary>Everything the game reads from <c>content/</c>, in the order the screens list it.</summary>
public sealed record GameContent(IReadOnlyList<LevelData> Levels, IReadOnlyList<VehicleData> Vehicles);
