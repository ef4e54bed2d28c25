/*
 * Builds levels with LevelBuilder in a headless host and checks the resulting object tree, then
 * tests FlightPath separately on hand-made loops. The level tests take their data from the shipped
 * content or parse it from inline JSON, build it under one root, and compare tags, components and
 * transforms with that data. A built root starts inactive, so the tests that run frames must first
 * call SetActive on the root or on its copy. Each test creates and disposes its own host, while
 * the shipped content is loaded once and only read. The flight tests step the host at a fixed 0.02
 * seconds, so distances follow from frame counts.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Physics;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Gameplay;
using Velquorin.Game.Gameplay.Content;
using Velquorin.Game.Gameplay.Props;

namespace Velquorin.Tests.Content;

public class LevelBuilderTests
{
    /// <summary>
    /// Shared by the theories and by the method that lists their cases, so the indices and the
    /// levels they select come from the same list.
    /// </summary>
    private static readonly GameContent Shipped = ContentLoader.Default;

    /// <summary>
    /// Cases carry an index rather than the level because Build also needs the index to name the
    /// root. A newly shipped level is covered without editing the tests.
    /// </summary>
    public static TheoryData<int> LevelIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Shipped.Levels.Count; i++) data.Add(i);
        return data;
    }

    /// <summary>
    /// Climbs the Parent chain by reference, so a look-alike object in another tree does not count.
    /// The root itself counts as being under itself, and a null object gives false.
    /// </summary>
    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o is not null; o = o.Parent) if (ReferenceEquals(o, root)) return true;
        return false;
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void A_level_is_one_inactive_tree_with_its_start_markers_tags_and_props(int index)
    {
        using var host = new HeadlessHost();
        var level = Shipped.Levels[index];
        var built = LevelBuilder.Build(host.Runtime, level, index);

        // The name is one-based and padded to two digits: index 0 gives Level01.
        Assert.Equal($"Level{index + 1:00}", built.Root.Name);
        Assert.False(built.Root.ActiveSelf);
        Assert.Same(built.CarStart, built.Root.FindChild(LevelBuilder.CarStartName));
        Assert.Equal(level.CarStart.Position, built.CarStart.Transform.Position);
        // A quaternion and its negative are the same rotation, hence the absolute value. 0.9999
        // allows roughly 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(level.CameraStart.Orientation, built.CameraStart.Transform.Rotation)) > 0.9999f);
        // Each piece must add exactly one direct child of the root, whatever it nests below that.
        // Another object placed directly under the root changes the 4.
        Assert.Equal(level.Pieces.Count + 4, built.Root.Children.Count); // two markers, the sun, the pieces, the fall catcher

        var objects = built.Root.SelfAndDescendants().ToList();
        var checkpoints = objects.Where(o => o.CompareTag("Savepoint")).ToList();
        Assert.Equal(level.PiecesOf<CheckpointPiece>().Count(), checkpoints.Count);
        Assert.All(checkpoints, c =>
        {
            Assert.NotNull(c.GetComponent<Checkpoint>());
            Assert.Equal("Respawn", c.Children[0].Name);
            // The respawn marker has to sit more than half a metre above the checkpoint's own
            // position, measured in Y only.
            Assert.True(c.Children[0].Transform.Position.Y > c.Transform.Position.Y + 0.5f);
        });

        var finish = Assert.Single(objects, o => o.CompareTag("Finish"));
        // The finish keeps its effects in its first child, which starts switched off. That is why
        // the emitter search below has to include inactive objects.
        Assert.False(finish.Children[0].ActiveSelf);
        Assert.NotEmpty(finish.Children[0].GetComponentsInChildren<ParticleEmitter>(includeInactive: true));

        Assert.Equal(level.PiecesOf<WaterPiece>().Count(), objects.Count(o => o.CompareTag("plane") && o.Name == "Hazard"));
        // The catcher is placed relative to the lowest piece: if that stands at Y -60, the catcher
        // must lie below -80.
        Assert.Contains(objects, o => o.Name == "OutOfBounds" && o.CompareTag("Crash") && o.Transform.Position.Y < level.Pieces.Min(p => p.Position.Y) - 20f);
        // The true argument includes inactive objects. The root is still switched off here, so the
        // component searches need it.
        Assert.Equal(level.PiecesOf<GatlingPiece>().Count(), built.Root.GetComponentsInChildren<GatelingGun>(true).Count());
        Assert.Equal(level.PiecesOf<DoorPiece>().Count(), built.Root.GetComponentsInChildren<DoorOpener>(true).Count());
        // Only players with a clip in sound01 are matched to sound pieces; those without one are
        // left out of the count.
        Assert.Equal(level.PiecesOf<SoundPiece>().Count(), built.Root.GetComponentsInChildren<SoundPlayTime>(true).Count(s => s.sound01 is not null));
        // Counts spinning blocks only: direct children that rotate but have no renderer of their
        // own. A rotating object that carries its own renderer is not counted.
        Assert.Equal(level.PiecesOf<BlockPiece>().Count(b => b.Spin is not null),
            built.Root.Children.Count(c => c.GetComponent<ThoraRotation>() is not null && c.GetComponent<MeshRenderer>() is null));
        Assert.All(built.Root.GetComponentsInChildren<MeshRenderer>(true), r => Assert.NotNull(r.Mesh));
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void Zones_are_triggers_and_the_track_is_solid(int index)
    {
        using var host = new HeadlessHost();
        var level = Shipped.Levels[index];
        var built = LevelBuilder.Build(host.Runtime, level, index);
        var objects = built.Root.SelfAndDescendants().ToList();

        foreach (var zone in objects.Where(o => o.Tag is "Savepoint" or "Finish" or "plane" or "Crash"))
        {
            // The lookup is by the Collider base type, but IsType demands exactly BoxCollider, so
            // a zone with another shape or a derived class fails.
            var collider = Assert.IsType<BoxCollider>(zone.GetComponent<Collider>());
            Assert.True(collider.IsTrigger, $"{zone.Path} is not a trigger");
        }
        Assert.All(built.Root.GetComponentsInChildren<DoorOpener>(true), d => Assert.True(d.GetComponent<BoxCollider>()!.IsTrigger));

        // Every piece the car drives on pushes back, and nothing solid is tagged as a zone.
        foreach (var piece in built.Root.Children.Where(c => c.GetComponent<Collider>() is { IsTrigger: false }))
        {
            // The property pattern also rejects null, so children without a collider of their own
            // are not looked at.
            Assert.Equal("Untagged", piece.Tag);
        }
        var blocks = level.PiecesOf<BlockPiece>().Count() + level.PiecesOf<RampPiece>().Count();
        // A block or ramp is recognised by a solid collider on the root's direct child, no
        // renderer there, and a child named Surface that is found from it. Changing that layout
        // breaks the count even if the level still looks right.
        Assert.Equal(blocks, built.Root.Children.Count(c => c.GetComponent<ShapeCollider>() is { IsTrigger: false } and (BoxCollider or WedgeCollider or MeshCollider)
            && (c.GetComponent<MeshRenderer>() is null) && c.FindChild("Surface") is not null));

        foreach (var spinner in built.Root.Children.Where(c => c.GetComponent<ThoraRotation>() is not null))
        {
            // Spinning pieces need a rigid body that is kinematic, and a mesh collider whose mesh
            // is already assigned when Build returns.
            Assert.True(spinner.GetComponent<Rigidbody>()!.IsKinematic);
            Assert.NotNull(spinner.GetComponent<MeshCollider>()!.Mesh);
        }
    }

    [Fact]
    public void The_largest_pieces_the_loader_accepts_build_and_run()
    {
        // Spliced into the JSON with double braces: the two dollar signs make single braces plain
        // text, so the JSON needs no escaping.
        const string big = "[5000, 50, 5000]";
        var level = ContentLoader.ParseLevel($$"""
            {
              "name": "Giant", "carStart": { "position": [0, 1, 0] }, "cameraStart": { "position": [0, 4, -8] },
              "pieces": [
                { "type": "road", "position": [0, 0, 0], "size": {{big}} },
                { "type": "ground", "position": [0, -60, 0], "size": {{big}}, "texture": "stripes" },
                { "type": "platform", "position": [0, 0, 0], "size": [5000, 50, 5000], "shape": "disc", "spin": { "speed": 7200 } },
                { "type": "wall", "position": [20, 0, 0], "size": [1, 50, 5000] },
                { "type": "wall", "position": [-20, 0, 0], "size": [5000, 50, 1], "texture": "none" },
                { "type": "bridge", "position": [0, 0, 0], "size": {{big}}, "pillarDepth": 500 },
                { "type": "ramp", "position": [0, 0, 0], "size": {{big}} },
                { "type": "water", "position": [0, -5, 0], "size": {{big}}, "scrollSpeed1": 10 },
                { "type": "hazard", "position": [0, -100, 0], "size": {{big}} },
                { "type": "decor", "kind": "windmill", "position": [30, 0, 0], "scale": 50, "spin": { "speed": -7200 } },
                { "type": "aircraft", "model": "blimp", "position": [0, 300, 0], "path": [[0, 300, 0], [5000, 300, 5000], [-5000, 300, -5000]], "speed": 300, "scale": 50 },
                { "type": "gatling", "position": [40, 0, 0], "towerHeight": 500, "spinSpeed": 7200, "fireSpeed": 0.01 },
                { "type": "door", "position": [0, 0, 100], "width": 200, "height": 200, "triggerLength": 1000 },
                { "type": "finish", "position": [0, 0, 2400], "width": 200, "height": 200 }
              ]
            }
            """, "giant.json");
        using var host = new HeadlessHost();
        // Set before building, so that it covers the build as well as the 30 frames, which have no
        // asserts of their own.
        host.Runtime.RethrowFailures = true;
        var built = LevelBuilder.Build(host.Runtime, level, 0);
        built.Root.SetActive(true);
        host.RunFrames(30);
        // Here a renderer without a mesh is accepted, and exactly 65536 vertices still passes. The
        // owner's name in the message tells which piece grew too large.
        Assert.All(built.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true),
            r => Assert.True(r.Mesh is null || r.Mesh.VertexCount <= 65536, r.Owner.Name));
    }

    [Fact]
    public void A_copy_is_complete_and_independent_and_runs_when_shown()
    {
        using var host = new HeadlessHost();
        host.Runtime.RethrowFailures = true;
        // Picks the first shipped level with both a gatling and a door. If none has both,
        // FindIndex returns -1 and the next line throws.
        var levelIndex = Shipped.Levels.ToList().FindIndex(l => l.PiecesOf<GatlingPiece>().Any() && l.PiecesOf<DoorPiece>().Any());
        var level = Shipped.Levels[levelIndex];
        var built = LevelBuilder.Build(host.Runtime, level, levelIndex);
        var copy = host.Runtime.Instantiate(built.Root);
        // Instantiate must carry over the inactive state, otherwise the copy would start running
        // before it is shown.
        Assert.False(copy.ActiveSelf);

        copy.SetActive(true);
        host.RunSeconds(2);

        // Every reference of a prop points into the copy, none back into the template.
        foreach (var gun in copy.GetComponentsInChildren<GatelingGun>())
        {
            Assert.True(IsUnder(gun.barrel!, copy));
            Assert.True(IsUnder(gun.flash!, copy));
        }
        foreach (var door in copy.GetComponentsInChildren<DoorOpener>())
        {
            // The opener and its animator live on the same object, so the copied reference must be
            // the copy's own animator.
            Assert.Same(door.GetComponent<Animator>(), door.Door);
            Assert.True(door.Door!.HasState("DoorOpening"));
        }
        Assert.All(copy.GetComponentsInChildren<WaterScroll>(), w => Assert.True(IsUnder(w.WaterRenderer!.Owner, copy)));

        // The template stays asleep: its guns never turned.
        Assert.All(built.Root.GetComponentsInChildren<GatelingGun>(true), g => Assert.Equal(Quaternion.Identity, g.barrel!.Transform.LocalRotation));
        // Only firing guns are expected to have turned after the two seconds; the others are
        // filtered out.
        Assert.All(copy.GetComponentsInChildren<GatelingGun>().Where(g => g.gunFiring), g => Assert.NotEqual(Quaternion.Identity, g.barrel!.Transform.LocalRotation));

        // The level's sky and sun are in force.
        var settings = RenderSettings.Of(host.Runtime);
        Assert.Equal(level.Environment.SkyZenith, settings.SkyTopColor);
        Assert.Equal(level.Environment.FogDensity, settings.FogDensity);
        var sun = RenderWorld.Of(host.Runtime).Sun!;
        // The sun in force must be the copy's light, not the one in the sleeping template.
        Assert.True(IsUnder(sun.Owner, copy));
        Assert.True(Vector3.Dot(sun.Direction, level.Environment.SunDirection) > 0.999f);
    }

    [Fact]
    public void Pieces_stand_where_the_file_puts_them_with_their_shapes_sized()
    {
        using var host = new HeadlessHost();
        var level = ContentLoader.ParseLevel(LevelFileValidationTests.Level(
            """{ "type": "ramp", "name": "Kicker", "position": [2, 0, 30], "rotation": [0, 180, 0], "size": [8, 1.5, 12] }""",
            """{ "type": "checkpoint", "position": [0, 0, 60], "respawn": { "position": [1, 2, 58], "rotation": [0, 90, 0] } }""",
            """{ "type": "platform", "position": [0, 0, 80], "size": [20, 1, 20], "spin": { "checkDirection": 0, "speed": 15 } }""",
            """{ "type": "sound", "position": [0, 0, 0], "clip": "horn", "waitTime": 2, "loopCheck": true, "loopWaitTime": 4 }""",
            """{ "type": "aircraft", "model": "plane", "position": [0, 30, 0], "path": [[0, 30, 0], [50, 30, 50], [0, 40, 100]], "speed": 25 }"""),
            "fixture.json");
        // Index 4 is arbitrary with respect to the content: it only shows up in the root's name,
        // as Level05.
        var built = LevelBuilder.Build(host.Runtime, level, 4);
        Assert.Equal("Level05", built.Root.Name);

        var ramp = built.Root.FindChild("Kicker")!;
        Assert.Equal(new Vector3(2, 0, 30), ramp.Transform.Position);
        // A small range is used because the angle is read back from a rotation and may not come
        // out as exactly 180.
        Assert.InRange(ramp.Transform.EulerAngles.Y, 179.9f, 180.1f);
        var bounds = ramp.GetComponentInChildren<MeshRenderer>(true)!.Mesh!.LocalBounds;
        Assert.Equal(new Vector3(8, 1.5f, 12), bounds.Max - bounds.Min);

        var respawn = built.Root.Children.Single(c => c.CompareTag("Savepoint")).Children[0];
        // The respawn position in the file is in world space. Read as an offset from the
        // checkpoint at Z 60, it would have landed at Z 118 instead of 58.
        Assert.Equal(new Vector3(1, 2, 58), Round(respawn.Transform.Position));
        Assert.InRange(respawn.Transform.EulerAngles.Y, 89.9f, 90.1f);

        var spinner = built.Root.Children.Single(c => c.GetComponent<ThoraRotation>() is not null).GetComponent<ThoraRotation>()!;
        Assert.Equal((0, 15f), (spinner.CheckDirection, spinner.Speed));

        var sound = built.Root.GetComponentInChildren<SoundPlayTime>(true)!;
        // The last value, playOnAwake, is not set in the fixture, so this also pins its default to
        // false.
        Assert.Equal(("horn", 2f, true, 4f, false), (sound.sound01!.Name, sound.waitTime, sound.loopCheck, sound.loopWaitTime, sound.playOnAwake));
        Assert.False(sound.GetComponent<AudioSource>()!.PlayOnStart);

        // The full name is needed because System.Numerics also has a Plane type.
        var plane = built.Root.GetComponentInChildren<Velquorin.Game.Gameplay.Props.Plane>(true)!;
        Assert.True(plane.engenOn);
        Assert.Equal(3, plane.GetComponent<FlightPath>()!.Waypoints.Length);
        Assert.Equal(25f, plane.GetComponent<FlightPath>()!.Speed);
    }

    /// <summary>
    /// Drops float noise beyond three decimals, so that positions reached through a parent
    /// transform can be compared exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}

/// <summary>
/// Tests FlightPath on bare objects without a level: constant speed, heading, closing of the loop,
/// banking and pausing.
/// </summary>
public class FlightPathTests
{
    [Fact]
    public void The_aircraft_goes_round_its_loop_at_its_speed_facing_where_it_flies()
    {
        using var host = new HeadlessHost(0.02);
        // A square 100 m a side: the curve through its corners is a little under 400 m round.
        var points = new[] { new Vector3(0, 30, 0), new Vector3(100, 30, 0), new Vector3(100, 30, 100), new Vector3(0, 30, 100) };
        var obj = host.Runtime.CreateObject("Plane");
        var path = obj.AddComponent<FlightPath>(f => { f.Waypoints = points; f.Speed = 40f; });
        // One frame runs before the first position is read, so a jump from the creation point onto
        // the path is not counted as distance.
        host.StepFrame();
        var previous = obj.Transform.Position;
        var travelled = 0f;
        var seen = new HashSet<int>();
        for (var i = 0; i < 250; i++)
        {
            host.StepFrame();
            var now = obj.Transform.Position;
            travelled += Vector3.Distance(previous, now);
            // The nose points along the way it moves.
            if (Vector3.Distance(previous, now) > 0.1f) Assert.True(Vector3.Dot(Vector3.Normalize(now - previous), obj.Transform.Forward) > 0.98f);
            previous = now;
            seen.Add(path.Segment);
            // All four corners are at height 30, so the curve must not rise or dip between them;
            // the 3 is the number of decimals compared.
            Assert.Equal(30f, now.Y, 3);
        }
        // Five seconds at 40 m/s; the chord stands in for the arc, so allow a few per cent.
        Assert.InRange(travelled, 190f, 215f);
        // 200 of nearly 400 metres is about half the loop, so the fourth segment, 3, must not have
        // been reached. Sorting is needed because a set promises no order.
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());

        // Round the last corner and back past the start: the loop closes.
        for (var i = 0; i < 300; i++)
        {
            host.StepFrame();
            seen.Add(path.Segment);
            // Segment 0 was already seen at the start, so the count of 4 makes sure segment 3 came
            // first. The 300 frames cover 240 metres, more than the half that remains.
            if (path.Segment == 0 && seen.Count == 4) break;
        }
        Assert.Equal(4, seen.Count);
        Assert.Equal(0, path.Segment);
        // One step is 0.8 metres, so an aircraft that has just re-entered segment 0 is still close
        // to the start.
        Assert.True(Vector3.Distance(points[0], obj.Transform.Position) < 5f);
    }

    [Fact]
    public void It_stops_with_the_game_and_banks_into_turns()
    {
        using var host = new HeadlessHost(0.02);
        var points = new[] { new Vector3(0, 30, 0), new Vector3(60, 30, 0), new Vector3(60, 30, 60), new Vector3(0, 30, 60) };
        var obj = host.Runtime.CreateObject("Blimp");
        obj.AddComponent<FlightPath>(f => { f.Waypoints = points; f.Speed = 25f; });
        // Three seconds at 25 m/s is 75 metres, which on sides of 60 metres puts the aircraft in
        // the bend after the first corner.
        host.RunSeconds(3);
        // Level flight reads near 0 or near 360, so the check accepts a bank to either side: 350
        // is ten degrees and passes, 358 is two and fails.
        var roll = EulerMath.ToEulerDegrees(obj.Transform.Rotation).Z;
        Assert.True(roll is > 3f and < 357f, $"no bank in a turn (roll {roll})");

        host.Runtime.Clock.TimeScale = 0f;
        // Read after the time scale is set to zero, so even the smallest movement during the next
        // second breaks the exact comparison.
        var at = obj.Transform.Position;
        host.RunSeconds(1);
        Assert.Equal(at, obj.Transform.Position);
    }
}
