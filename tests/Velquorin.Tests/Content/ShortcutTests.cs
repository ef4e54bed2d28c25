using System.Numerics;
using Velquorin.Engine;
using Velquorin.Game.Gameplay.Content;
using Velquorin.Game.Gameplay.Content.Models;
using Velquorin.Tests.Gameplay;

namespace Velquorin.Tests.Content;

/// <summary>
/// No way round a gate: the line through every checkpoint and the finish, beside the gate and out
/// to where the drivable surface ends, is closed by walls, buildings, railings or crash zones, so a
/// car that leaves the road cannot pass a gate without driving through it. With the lines crossed in
/// order from the start, the gates can only be passed in order.
/// </summary>
public class ShortcutTests
{
    /// <summary>
    /// A footprint on the ground, a rectangle (centre, half extents, yaw) or a disc, with the heights
    /// it spans: a surface's top is <see cref="Top"/>; a blocker stands from <see cref="Bottom"/> to <see cref="Top"/>.
    /// </summary>
    internal readonly record struct Footprint(Vector2 Centre, Vector2 Half, float YawDegrees, float Bottom, float Top, float Radius = 0f)
    {
        public bool Contains(Vector2 p, float margin = 0f)
        {
            var d = p - Centre;
            if (Radius > 0f) return d.Length() <= Radius + margin;
            var yaw = YawDegrees * MathF.PI / 180f;
            // Local +X of a piece turned by its yaw, in the ground plane (x, z).
            var right = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
            var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            return MathF.Abs(Vector2.Dot(d, right)) <= Half.X + margin && MathF.Abs(Vector2.Dot(d, forward)) <= Half.Y + margin;
        }
    }

    /// <summary>How far a car can bridge a gap in the surface by driving: the walk along a line ends at a wider one.</summary>
    private const float GapACarCrosses = 1.5f;

    private const float Step = 0.25f;

    private const float CarWidth = 1.6f;

    /// <summary>A blocker lower than this over the surface a car could hop (kerbs, the lips of pits).</summary>
    private const float Climbable = 0.3f;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static Footprint Box(PieceData piece, Vector3 size, float bottom, float top, Vector3 offset = default)
    {
        var rotation = EulerMath.FromEulerDegrees(piece.Rotation);
        var centre = piece.Position + Vector3.Transform(offset, rotation);
        return new Footprint(Flat(centre), new Vector2(size.X / 2, size.Z / 2), piece.Rotation.Y, bottom, top);
    }

    internal static List<Footprint> Surfaces(LevelData level)
    {
        var list = new List<Footprint>();
        foreach (var piece in level.Pieces)
        {
            var y = piece.Position.Y;
            switch (piece)
            {
                case BlockPiece { Kind: BlockKind.Wall }:
                    break;
                case BlockPiece { Spin: not null } b:
                    // A turning piece sweeps its circle.
                    var reach = b.Shape == PlatformShape.Disc ? b.Size.X / 2 : new Vector2(b.Size.X, b.Size.Z).Length() / 2;
                    list.Add(new Footprint(Flat(b.Position), Vector2.Zero, 0, y, y, reach));
                    break;
                case BlockPiece b:
                    list.Add(b.Shape == PlatformShape.Disc ? new Footprint(Flat(b.Position), Vector2.Zero, 0, y, y, b.Size.X / 2) : Box(b, b.Size, y, y));
                    break;
                case RampPiece r:
                    list.Add(Box(r, r.Size, y, y + r.Size.Y));
                    break;
            }
        }
        return list;
    }

    internal static List<Footprint> Blockers(LevelData level)
    {
        var list = new List<Footprint>();
        void Posts(PieceData gate, float width, float post, float height)
        {
            var y = gate.Position.Y;
            foreach (var side in new[] { -1f, 1f }) list.Add(Box(gate, new Vector3(post, 0, post), y, y + height, new Vector3(side * (width / 2 + post / 2), 0, 0)));
        }
        foreach (var piece in level.Pieces)
        {
            var y = piece.Position.Y;
            switch (piece)
            {
                case BlockPiece { Kind: BlockKind.Wall } w:
                    list.Add(Box(w, w.Size, y, y + w.Size.Y));
                    break;
                case BlockPiece { Kind: BlockKind.Bridge, Railings: true } b:
                    foreach (var side in new[] { -1f, 1f }) list.Add(Box(b, new Vector3(0.25f, 0, b.Size.Z), y, y + 1f, new Vector3(side * (b.Size.X / 2 - 0.15f), 0, 0)));
                    break;
                case HazardPiece h:
                    // A crash zone stops a car that drives into it as well as a wall does.
                    list.Add(Box(h, h.Size, float.NegativeInfinity, y + h.Size.Y + Climbable + 0.5f));
                    break;
                case GatlingPiece g:
                    list.Add(Box(g, new Vector3(3.2f, 0, 3.2f), y, y + g.TowerHeight));
                    break;
                case CheckpointPiece c:
                    Posts(c, c.Width, 0.7f, c.Height);
                    break;
                case FinishPiece f:
                    Posts(f, f.Width, 0.7f, f.Height);
                    break;
                case DoorPiece d:
                    Posts(d, d.Width, 0.8f, d.Height);
                    break;
                case DecorPiece { Solid: true } d:
                    var size = d.Kind switch
                    {
                        DecorKind.Building => PropModels.Building(d.Seed, d.Color).Size,
                        DecorKind.Rock => new Vector3(2.2f, 1.4f, 1.8f),
                        DecorKind.Windmill => new Vector3(3f, 10f, 3f),
                        DecorKind.Tyres => new Vector3(1f, 0.95f, 1f),
                        DecorKind.Chevron => new Vector3(2.8f, 2f, 0.3f),
                        DecorKind.Sign => new Vector3(1.4f, 2.8f, 0.3f),
                        _ => new Vector3(0.5f, 4f, 0.5f),
                    } * d.Scale;
                    list.Add(Box(d, size, y, y + size.Y));
                    break;
            }
        }
        return list;
    }

    /// <summary>
    /// The open stretches of the line through a gate, beside it on each side, out to where the
    /// surface ends: (side, from, to) in metres from the gate's middle, side +1 along the gate's +X.
    /// A point is open when a surface lies under it and nothing a car cannot drive over stands on it.
    /// </summary>
    internal static List<(int Side, float From, float To)> OpenStretches(LevelData level, PieceData gate, float width)
    {
        var surfaces = Surfaces(level);
        var blockers = Blockers(level);
        var rotation = EulerMath.FromEulerDegrees(gate.Rotation);
        var across = Flat(Vector3.Transform(Vector3.UnitX, rotation));
        var open = new List<(int, float, float)>();
        foreach (var side in new[] { 1, -1 })
        {
            float? from = null;
            var lastSurface = width / 2;
            var d = width / 2 + 0.1f;
            for (; d < 3000f && d - lastSurface <= GapACarCrosses; d += Step)
            {
                var p = Flat(gate.Position) + across * (side * d);
                // The surface a car there drives on: the highest one not far above the gate.
                float? top = null;
                foreach (var s in surfaces)
                {
                    if (s.Top <= gate.Position.Y + 4f && s.Contains(p) && (top is null || s.Top > top)) top = s.Top;
                }
                var isOpen = false;
                if (top is { } surface)
                {
                    lastSurface = d;
                    isOpen = !blockers.Any(b => b.Top >= surface + Climbable && b.Bottom <= surface + 1f && b.Contains(p));
                }
                if (isOpen && from is null) from = d;
                if (!isOpen && from is { } start)
                {
                    Add(start, d);
                    from = null;
                }
            }
            if (from is { } last) Add(last, d);

            void Add(float start, float end)
            {
                // A strip narrower than a car (between a post and the edge of a deck) is no way round.
                if (end - start >= CarWidth) open.Add((side, start, end));
            }
        }
        return open;
    }

    private static IEnumerable<(PieceData Gate, float Width)> Gates(LevelData level) =>
        level.Pieces.Select(p => p switch
        {
            CheckpointPiece c => ((PieceData)c, c.Width),
            FinishPiece f => (f, f.Width),
            _ => ((PieceData)null!, 0f),
        }).Where(g => g.Item1 is not null);

    [Theory]
    [MemberData(nameof(ShippedGame.LevelIndices), MemberType = typeof(ShippedGame))]
    public void No_car_gets_round_a_gate_off_the_road(int index)
    {
        var level = ContentLoader.Default.Levels[index];
        var problems = new List<string>();
        foreach (var (gate, width) in Gates(level))
        {
            foreach (var (side, from, to) in OpenStretches(level, gate, width))
            {
                problems.Add($"pieces[{gate.Index}] ({gate.Type} at {gate.Position.X:0.#}, {gate.Position.Z:0.#}): open {(side > 0 ? "+x" : "-x")} from {from:0.##} to {to:0.##} m");
            }
        }
        Assert.True(problems.Count == 0, $"{level.Source}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(ShippedGame.LevelIndices), MemberType = typeof(ShippedGame))]
    public void Each_gate_line_lies_between_the_start_and_every_later_gate(int index)
    {
        var level = ContentLoader.Default.Levels[index];
        var gates = Gates(level).Select(g => g.Gate).ToList();
        for (var j = 0; j < gates.Count; j++)
        {
            var forward = Flat(Vector3.Transform(Vector3.UnitZ, EulerMath.FromEulerDegrees(gates[j].Rotation)));
            float Side(Vector3 p) => Vector2.Dot(Flat(p) - Flat(gates[j].Position), forward);
            Assert.True(Side(level.CarStart.Position) < 0, $"{level.Source}: the start is past the line of pieces[{gates[j].Index}]");
            for (var k = j + 1; k < gates.Count; k++)
                Assert.True(Side(gates[k].Position) > 0, $"{level.Source}: pieces[{gates[k].Index}] lies before the line of pieces[{gates[j].Index}]");
        }
    }

    [Fact]
    public void A_gate_on_open_ground_is_reported_and_a_fenced_one_is_not()
    {
        var ground = new BlockPiece { Index = 0, Type = "ground", Kind = BlockKind.Ground, Texture = "grass", Position = Vector3.Zero, Size = new Vector3(100, 1, 100) };
        var gate = new CheckpointPiece { Index = 1, Type = "checkpoint", Position = new Vector3(0, 0, 10), Width = 14, Height = 7 };
        var level = ContentLoader.Default.Levels[0] with { Pieces = [ground, gate] };
        var open = OpenStretches(level, gate, gate.Width);
        Assert.Equal(2, open.Count);
        Assert.All(open, o => Assert.InRange(o.To, 50f, 51f));

        // Fences from the posts to the edge of the ground close both sides; a hole a car fits through is found, a narrower one is not.
        BlockPiece Fence(float from, float to) => new() { Index = 2, Type = "wall", Kind = BlockKind.Wall, Texture = "none", Position = new Vector3((from + to) / 2, 0, 10), Size = new Vector3(MathF.Abs(to - from), 1.2f, 0.6f) };
        var fenced = level with { Pieces = [ground, gate, Fence(7.5f, 52), Fence(-7.5f, -52)] };
        Assert.Empty(OpenStretches(fenced, gate, gate.Width));
        Assert.Empty(OpenStretches(level with { Pieces = [ground, gate, Fence(7.5f, 30), Fence(31, 52), Fence(-7.5f, -52)] }, gate, gate.Width));
        var holed = level with { Pieces = [ground, gate, Fence(7.5f, 30), Fence(32, 52), Fence(-7.5f, -52)] };
        var hole = Assert.Single(OpenStretches(holed, gate, gate.Width));
        Assert.Equal(1, hole.Side);
        Assert.InRange(hole.From, 29.9f, 30.3f);
    }
}
