/*
 * Loads the shipped game content once and holds it to design rules that a level or vehicle edit
 * could break, then checks the generated ambient clips. Most level tests run once per level index
 * and measure positions with vector maths alone, without running physics. Route feeds the distance
 * checks and SurfaceUnder the checks on what the start and the gates stand on. Failure messages
 * often name a piece by its index, so the offending entry can be found in the level.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Tests.Content;

/// <summary>Checks the data files that ship with the game, as copied beside the test assembly.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Loaded in the static initialiser, so the tests of this class share one result and an
    /// exception while loading fails all of them.
    /// </summary>
    private static readonly GameContent Shipped = ContentLoader.FromAppFolder().LoadAll();

    /// <summary>
    /// One row per level, so each level passes or fails as its own case and a new level is picked
    /// up without touching the tests.
    /// </summary>
    public static TheoryData<int> LevelIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Shipped.Levels.Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void Every_shipped_file_loads()
    {
        Assert.True(Shipped.Levels.Count >= 8, $"{Shipped.Levels.Count} levels");
        Assert.True(Shipped.Vehicles.Count >= 5, $"{Shipped.Vehicles.Count} vehicles");
        Assert.Equal(Shipped.Levels.Count, Shipped.Levels.Select(l => l.Name).Distinct().Count());
        // Reading the property twice must give the same object, not a fresh load.
        Assert.Same(ContentLoader.Default, ContentLoader.Default);
    }

    [Fact]
    public void Vehicles_start_free_then_cost_more_each_and_differ_in_look_and_handling()
    {
        var v = Shipped.Vehicles;
        Assert.Equal(0, v[0].Price);
        for (var i = 1; i < v.Count; i++) Assert.True(v[i].Price > v[i - 1].Price, $"{v[i].Name} should cost more than {v[i - 1].Name}");
        Assert.Equal(v.Count, v.Select(x => (x.BodyStyle, x.Color)).Distinct().Count());
        // Handling is compared by value, so two vehicles with equal numbers collapse into one and
        // the counts differ.
        Assert.Equal(v.Count, v.Select(x => x.Handling with { }).Distinct().Count());
        Assert.True(v.Select(x => x.BodyStyle).Distinct().Count() >= 4, "at least four body styles");
        // The dearest car should be the best on paper.
        var best = v[^1].Stats;
        // The rising prices asserted above make the last vehicle the dearest. Ties with it are
        // allowed.
        Assert.All(v, x => Assert.True(x.Stats.Speed <= best.Speed && x.Stats.Handling <= best.Handling));
    }

    /// <summary>Driving route of a level: the car start, then each checkpoint in file order, then the finish.</summary>
    private static List<Vector3> Route(LevelData level) =>
        new[] { level.CarStart.Position }
            .Concat(level.PiecesOf<CheckpointPiece>().Select(c => c.Position))
            .Append(level.PiecesOf<FinishPiece>().Single().Position)
            .ToList();

    /// <summary>
    /// Sums straight legs in the ground plane, so climbs add nothing and a bend between two
    /// checkpoints is cut across. Route uses Single for the finish, so a level with none or with
    /// two throws here.
    /// </summary>
    private static float RouteLength(LevelData level)
    {
        var route = Route(level);
        var length = 0f;
        for (var i = 1; i < route.Count; i++) length += Vector2.Distance(new(route[i - 1].X, route[i - 1].Z), new(route[i].X, route[i].Z));
        return length;
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void Checkpoints_come_every_150_to_250_metres_or_so(int index)
    {
        var level = Shipped.Levels[index];
        var route = Route(level);
        Assert.True(route.Count >= 3, "at least one checkpoint");
        // Stops before the finish: with start, one checkpoint and finish only the first leg is
        // checked here. The leg into the finish is measured below because it may be as short as 60
        // m.
        for (var i = 1; i < route.Count - 1; i++)
        {
            var leg = Vector2.Distance(new(route[i - 1].X, route[i - 1].Z), new(route[i].X, route[i].Z));
            Assert.InRange(leg, 100f, 270f);
        }
        var last = Vector2.Distance(new(route[^2].X, route[^2].Z), new(route[^1].X, route[^1].Z));
        Assert.InRange(last, 60f, 270f);
    }

    [Fact]
    public void Levels_grow_from_about_300_to_about_900_metres()
    {
        var lengths = Shipped.Levels.Select(RouteLength).ToList();
        Assert.InRange(lengths[0], 250f, 350f);
        Assert.InRange(lengths[^1], 800f, 1000f);
        // A level may be up to 20 m shorter than the one before: after 500 m, 485 passes and 475
        // fails.
        for (var i = 1; i < lengths.Count; i++) Assert.True(lengths[i] >= lengths[i - 1] - 20f, $"level {i + 1} is shorter than level {i}");
    }

    /// <summary>Highest drivable top under a point, ignoring pieces that turn (their footprint moves).</summary>
    private static float? SurfaceUnder(LevelData level, Vector3 point)
    {
        float? best = null;
        foreach (var piece in level.Pieces)
        {
            // A zero size marks a piece to skip: walls, spinning blocks and anything that is not a
            // block, ramps included. For the rest, Position.Y is the height of the top face.
            var (size, top) = piece switch
            {
                BlockPiece { Kind: not BlockKind.Wall, Spin: null } b => (b.Size, b.Position.Y),
                _ => (Vector3.Zero, 0f),
            };
            if (size == Vector3.Zero) continue;
            // Turning the offset back by the piece's rotation lets a rotated block be tested
            // against plain half extents.
            var local = Vector3.Transform(point - piece.Position, Quaternion.Inverse(EulerMath.FromEulerDegrees(piece.Rotation)));
            // A top may lie up to 0.5 m above the point, so a point slightly sunk into the road
            // still finds it, while a deck passing overhead is ignored.
            if (MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Z) <= size.Z / 2 && top <= point.Y + 0.5f && (best is null || top > best))
            {
                best = top;
            }
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void The_car_starts_on_a_road_and_every_gate_stands_on_one(int index)
    {
        var level = Shipped.Levels[index];
        var start = level.CarStart.Position;
        var under = SurfaceUnder(level, start);
        Assert.NotNull(under);
        Assert.InRange(start.Y - under!.Value, 0.3f, 2f);
        Assert.Contains(level.PiecesOf<BlockPiece>(), b => b.Kind is BlockKind.Road && MathF.Abs(b.Position.Y - under.Value) < 0.01f);

        foreach (var gate in level.PiecesOf<CheckpointPiece>().Cast<PieceData>().Concat(level.PiecesOf<FinishPiece>()))
        {
            // Surfaces up to 0.6 m above the gate are considered, so a gate buried under a higher
            // road fails the height comparison rather than matching a lower layer.
            var top = SurfaceUnder(level, gate.Position + new Vector3(0, 0.1f, 0));
            Assert.True(top is not null && MathF.Abs(top.Value - gate.Position.Y) < 0.05f, $"pieces[{gate.Index}] ({gate.Type}) is not standing on the road");
        }

        // The camera starts behind the car, looking the way the car faces.
        var carForward = Vector3.Transform(Vector3.UnitZ, level.CarStart.Orientation);
        // The dot product is the distance the camera sits behind the car along its heading; a
        // camera in front gives a negative number.
        Assert.True(Vector3.Dot(start - level.CameraStart.Position, carForward) > 2f);
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void Ramps_stay_gentle_enough_for_a_raycast_car(int index)
    {
        foreach (var ramp in Shipped.Levels[index].PiecesOf<RampPiece>())
        {
            Assert.InRange(ramp.SlopeDegrees, 2f, 15f);
            Assert.True(ramp.Size.X >= 8f, $"pieces[{ramp.Index}] (ramp) is narrower than 8 m");
        }
    }

    /// <summary>
    /// A car put back at a checkpoint starts from rest: it needs about 60 m to be going fast enough to
    /// clear the next jump, so no take-off ramp may stand closer than that ahead of a checkpoint.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void A_car_put_back_at_a_checkpoint_has_60_metres_of_run_up_before_the_next_jump(int index)
    {
        var level = Shipped.Levels[index];
        foreach (var gate in level.PiecesOf<CheckpointPiece>())
        {
            // Height is dropped and the length restored, so the dot products below are metres
            // along the ground.
            var forward = Vector3.Transform(Vector3.UnitZ, gate.Pose.Orientation) with { Y = 0 };
            forward = Vector3.Normalize(forward);
            // Forward turned a quarter in the ground plane: (0, 0, 1) gives (1, 0, 0). It measures
            // how far a ramp lies off the line.
            var side = new Vector3(forward.Z, 0, -forward.X);
            foreach (var ramp in level.PiecesOf<RampPiece>())
            {
                var rises = Vector3.Transform(Vector3.UnitZ, ramp.Pose.Orientation) with { Y = 0 };
                // Landing ramps face back along the road; only a ramp rising the way the car goes launches it.
                if (Vector3.Dot(Vector3.Normalize(rises), forward) < 0.9f) continue;
                var offset = ramp.Position - gate.Position;
                // Distance to the ramp's near edge: a 30 m long ramp centred 80 m ahead gives 80 -
                // 15 = 65, which passes. Negative means the ramp is behind or already reached, and
                // one more than 6 m clear of the line sideways is not in the car's way.
                var lip = Vector3.Dot(offset, forward) - ramp.Size.Z / 2f;
                if (lip < 0f || MathF.Abs(Vector3.Dot(offset, side)) > ramp.Size.X / 2f + 6f) continue;
                Assert.True(lip >= 60f, $"pieces[{gate.Index}] (checkpoint): the ramp pieces[{ramp.Index}] starts {lip:0.#} m ahead");
            }
        }
    }

    /// <summary>
    /// A car sliding along a railing catches on the end of the next one where two railed bridge
    /// pieces meet, and stops dead (the physics settles on that end face), so a railed deck runs
    /// in one piece: no railing may end where another begins.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void No_two_railings_meet_end_to_end(int index)
    {
        var rails = new List<(int Piece, Vector3 A, Vector3 B)>();
        foreach (var bridge in Shipped.Levels[index].PiecesOf<BlockPiece>().Where(b => b.Railings))
        {
            // Half the deck's length, so subtracting and adding it gives a railing's two ends; the
            // railing line runs 0.15 m inside the deck's edge.
            var along = Vector3.Transform(Vector3.UnitZ, bridge.Pose.Orientation) * (bridge.Size.Z / 2f);
            var across = Vector3.Transform(Vector3.UnitX, bridge.Pose.Orientation) * (bridge.Size.X / 2f - 0.15f);
            foreach (var side in new[] { -1f, 1f })
                rails.Add((bridge.Index, bridge.Position + across * side - along, bridge.Position + across * side + along));
        }
        for (var i = 0; i < rails.Count; i++)
        {
            for (var j = i + 1; j < rails.Count; j++)
            {
                // The two railings of one bridge are never compared with each other, only with
                // those of other pieces.
                if (rails[i].Piece == rails[j].Piece) continue;
                // Either end may touch either end, since bridges can be laid in opposite
                // directions, so all four pairs are measured.
                foreach (var a in new[] { rails[i].A, rails[i].B })
                {
                    foreach (var b in new[] { rails[j].A, rails[j].B })
                        Assert.True(Vector3.Distance(a, b) > 1f, $"pieces[{rails[i].Piece}] and pieces[{rails[j].Piece}] (bridge): railings meet end to end at {a}");
                }
            }
        }
    }
}

public class AmbientClipTests
{
    [Fact]
    public void Every_named_clip_is_audible_within_range_and_made_once()
    {
        foreach (var name in AmbientClips.Names)
        {
            // Get returns null for an unknown name, as the last assertion shows, so a listed name
            // without a clip fails in this loop.
            var clip = AmbientClips.Get(name)!;
            Assert.Same(clip, AmbientClips.Get(name));
            Assert.Equal(name, clip.Name);
            Assert.InRange(clip.Length, 0.3, 4.0);
            // The largest swing either way: a silent clip leaves 0 and fails the lower bound, and
            // a sample beyond 1 fails the upper.
            var peak = 0f;
            foreach (var v in clip.Samples) peak = MathF.Max(peak, MathF.Abs(v));
            Assert.InRange(peak, 0.4f, 1f);
        }
        Assert.Null(AmbientClips.Get("kazoo"));
    }
}
