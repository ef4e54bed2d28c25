using System.Numerics;
using Velquorin.Engine;

namespace Velquorin.Game.Gameplay.Content;

/// <summary>A position and Euler rotation (degrees) in world space.</summary>
public readonly record struct Pose(Vector3 Position, Vector3 Rotation)
{
    public Quaternion Orientation => EulerMath.FromEulerDegrees(Rotation);
}

/// <summary>One level as read from its file: its look, its start poses and its pieces in file order.</summary>
public sealed record LevelData
{
    /// <summary>Where the level came from, as shown in messages ("content/levels/level01.json").</summary>
    public required string Source { get; init; }

    public required string Name { get; init; }

    public required EnvironmentData Environment { get; init; }

    public required Pose CarStart { get; init; }

    public required Pose CameraStart { get; init; }

    public required IReadOnlyList<PieceData> Pieces { get; init; }

    /// <summary>The target times of the level's medals; null for a level that has none (a designer's draft).</summary>
    public MedalTimes? Medals { get; init; }

    public IEnumerable<T> PiecesOf<T>() where T : PieceData => Pieces.OfType<T>();
}

/// <summary>
/// A level's medal times in seconds from the start of the run to the finish line: a run at or
/// under a time earns that medal. Gold is the fastest, so gold &lt; silver &lt; bronze.
/// </summary>
public sealed record MedalTimes(float Gold, float Silver, float Bronze);

/// <summary>Sky, fog, sun and ambient light of a level.</summary>
public sealed record EnvironmentData
{
    public Color4 SkyZenith { get; init; } = Color4.FromBytes(58, 122, 206);
    public Color4 SkyHorizon { get; init; } = Color4.FromBytes(196, 221, 240);
    public Color4 FogColor { get; init; } = Color4.FromBytes(170, 184, 190);

    /// <summary>Exponential fog density per metre; 0 is clear air.</summary>
    public float FogDensity { get; init; } = 0.004f;

    /// <summary>Direction the sunlight travels (pointing down into the scene).</summary>
    public Vector3 SunDirection { get; init; } = Vector3.Normalize(new Vector3(-0.45f, -0.62f, 0.64f));
    public Color4 SunColor { get; init; } = Color4.FromBytes(255, 236, 205);
    public float SunIntensity { get; init; } = 1.5f;
    public Color4 AmbientColor { get; init; } = Color4.FromBytes(150, 178, 220);
    public float AmbientIntensity { get; init; } = 0.6f;
}

/// <summary>Base of every level piece: its index in the file, its type word and its pose.</summary>
public abstract record PieceData
{
    public required int Index { get; init; }

    /// <summary>The piece's "type" as written in the file.</summary>
    public required string Type { get; init; }

    /// <summary>Optional name for the built scene object; the builder makes one up otherwise.</summary>
    public string? Name { get; init; }

    public required Vector3 Position { get; init; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; init; }

    public Pose Pose => new(Position, Rotation);
}

/// <summary>Turns an object continuously: the settings of a <c>ThoraRotation</c>.</summary>
public readonly record struct SpinSetting(int CheckDirection, float Speed);

public enum PlatformShape
{
    Box,
    Disc,
}

public enum BlockKind
{
    /// <summary>Drivable road slab; its top face is at the piece position.</summary>
    Road,

    /// <summary>Wide terrain slab (grass, sand); top face at the piece position.</summary>
    Ground,

    /// <summary>Raised drivable block; top face at the piece position. May spin.</summary>
    Platform,

    /// <summary>Upright block standing on the piece position.</summary>
    Wall,

    /// <summary>Road deck with railings and pillars; top face at the piece position.</summary>
    Bridge,
}

/// <summary>
/// A box-shaped piece. Size is width (x), thickness or height (y), length (z). Slabs hang below
/// their position so the position is the driving surface; walls stand on it.
/// </summary>
public sealed record BlockPiece : PieceData
{
    public required BlockKind Kind { get; init; }
    public required Vector3 Size { get; init; }
    public required string Texture { get; init; }

    /// <summary>Surface colour; null takes the texture's own (green grass, grey concrete, ...).</summary>
    public Color4? Color { get; init; }

    /// <summary>Painted lane markings on a road or bridge deck.</summary>
    public bool Markings { get; init; }

    /// <summary>Set for platforms that turn (a <c>ThoraRotation</c> on the platform).</summary>
    public SpinSetting? Spin { get; init; }

    /// <summary>Platforms: a box, or a round disc of diameter <c>Size.X</c> (turntables).</summary>
    public PlatformShape Shape { get; init; }

    /// <summary>Bridges: how deep the pillars reach below the deck.</summary>
    public float PillarDepth { get; init; }

    /// <summary>Bridges: low solid railings along both edges of the deck.</summary>
    public bool Railings { get; init; }
}

/// <summary>
/// A wedge on the ground: width (x) by length (z), rising along its local +Z from 0 to its height (y).
/// Its position is the centre of its base.
/// </summary>
public sealed record RampPiece : PieceData
{
    public required Vector3 Size { get; init; }
    public required string Texture { get; init; }

    /// <summary>Colour of the warning bands; null for the usual yellow.</summary>
    public Color4? Color { get; init; }

    public float SlopeDegrees => MathF.Atan2(Size.Y, Size.Z) * 180f / MathF.PI;
}

/// <summary>
/// A water surface at its position (width x, length z) with a "plane" hazard of depth y below it.
/// </summary>
public sealed record WaterPiece : PieceData
{
    public required Vector3 Size { get; init; }
    public float ScrollSpeed1 { get; init; } = -0.07f;
    public float ScrollSpeed2 { get; init; } = -0.07f;
}

/// <summary>An invisible zone that counts as a crash when the car enters it.</summary>
public sealed record HazardPiece : PieceData
{
    public required Vector3 Size { get; init; }

    /// <summary>"plane" or "Crash".</summary>
    public required string ZoneTag { get; init; }
}

/// <summary>
/// A checkpoint gate standing on its position, facing its forward axis. Its respawn marker
/// is at the gate (a little above the road) unless the file gives one.
/// </summary>
public sealed record CheckpointPiece : PieceData
{
    public required float Width { get; init; }
    public required float Height { get; init; }
    public Pose? Respawn { get; init; }
}

/// <summary>The finish gate standing on its position; driving through it wins the level.</summary>
public sealed record FinishPiece : PieceData
{
    public required float Width { get; init; }
    public required float Height { get; init; }
}

public enum DecorKind
{
    Tree,
    Pine,
    Rock,
    Cone,
    Barrel,
    Building,
    Lamp,
    Tyres,
    Windmill,
    Flag,
    Chevron,
    Sign,
}

/// <summary>Scenery. Solid decor gets a static collider; cones and flags are usually not solid.</summary>
public sealed record DecorPiece : PieceData
{
    public required DecorKind Kind { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public Color4? Color { get; init; }
    public bool Solid { get; init; }
    public int Seed { get; init; }
    public SpinSetting? Spin { get; init; }

    /// <summary>Chevrons: "left" or "right", the way the road bends; signs: what lies ahead (<see cref="DecorSymbols.Sign"/>).</summary>
    public string Symbol { get; init; } = "";
}

/// <summary>The symbols chevron boards and warning signs can show.</summary>
public static class DecorSymbols
{
    public static readonly string[] Chevron = ["left", "right"];
    public static readonly string[] Sign = ["bend-left", "bend-right", "jump", "turntable", "water", "door", "narrow", "nitro"];
}

public enum AircraftModel
{
    Blimp,
    Plane,
    Spitfire,
}

/// <summary>
/// An aircraft with spinning propellers, optionally flying a closed loop of waypoints
/// (the piece position is where it starts).
/// </summary>
public sealed record AircraftPiece : PieceData
{
    public required AircraftModel Model { get; init; }
    public bool EngineOn { get; init; } = true;
    public IReadOnlyList<Vector3> Path { get; init; } = Array.Empty<Vector3>();

    /// <summary>Metres per second along the path.</summary>
    public float Speed { get; init; }
    public float Scale { get; init; } = 1f;
}

/// <summary>A gatling gun on a tower: a <c>GatelingGun</c> with its barrel and muzzle flash.</summary>
public sealed record GatlingPiece : PieceData
{
    public float TowerHeight { get; init; } = 8f;
    public bool Firing { get; init; } = true;
    public float SpinSpeed { get; init; } = 720f;
    public float FireSpeed { get; init; } = 0.08f;
}

/// <summary>
/// A gate whose two doors swing open ("DoorOpening") when the car enters the trigger that
/// reaches <see cref="TriggerLength"/> metres back along the approach.
/// </summary>
public sealed record DoorPiece : PieceData
{
    public required float Width { get; init; }
    public required float Height { get; init; }
    public float TriggerLength { get; init; } = 35f;

    /// <summary>Seconds the leaves take to swing fully open; a slow door with a short trigger has to be timed.</summary>
    public float OpenTime { get; init; } = DefaultOpenTime;

    public const float DefaultOpenTime = 1.4f;
}

/// <summary>A sound played later or repeatedly: the settings of a <c>SoundPlayTime</c>.</summary>
public sealed record SoundPiece : PieceData
{
    public required string Clip { get; init; }
    public bool PlayOnAwake { get; init; }
    public bool LoopCheck { get; init; }
    public float WaitTime { get; init; } = 1f;
    public float LoopWaitTime { get; init; }
}
