/*
 * Turns the data of one level into a tree of scene objects with meshes, colliders, triggers and
 * behaviour components. A private Builder is made for each level; it creates the inactive root
 * first, then the environment, start markers and sun, then one subtree per piece, and last the
 * crash zone beneath them. Each piece is dispatched on its type to a method that places an object
 * and hangs visuals, physics and components on it. Those methods share the root and a cache of
 * materials. Behaviour components find some children by position or name, so child order and names
 * are part of the contract.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Rendering;
using Velquorin.Game.Gameplay.Content.Models;
using Velquorin.Game.Gameplay.Props;

namespace Velquorin.Game.Gameplay.Content;

/// <summary>
/// A level turned into scene objects: <see cref="Root"/> (inactive) holds the environment,
/// the two start markers and every piece; activating it (or a copy of it) shows the level.
/// </summary>
public sealed record BuiltLevel(SceneObject Root, SceneObject CarStart, SceneObject CameraStart, LevelData Data);

/// <summary>
/// Builds the scene-object tree of a level from its data. Everything sits under one root that
/// is created inactive, so nothing of the level runs (no physics bodies, no props, no sounds)
/// until the gameplay manager shows it; the tree holds no references outside itself, so a
/// <see cref="Runtime.Instantiate(SceneObject, SceneObject?)"/> copy is a complete, independent level.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// The name given to the marker, and the way to find it again in a copied tree, where the
    /// references in BuiltLevel still point into the source tree.
    /// </summary>
    public const string CarStartName = "CarStart";
    public const string CameraStartName = "CameraStart";
    public const string FinishTag = "Finish";
    /// <summary>
    /// Objects carry the value and not the constant's name: a checkpoint is tagged "Savepoint" and
    /// the water zone "plane". Use these constants when comparing tags.
    /// </summary>
    public const string CheckpointTag = "Savepoint";
    public const string WaterHazardTag = "plane";
    public const string CrashTag = "Crash";

    /// <summary>How far below the lowest piece the catch-all crash zone lies.</summary>
    public const float FallMargin = 20f;

    /// <summary>
    /// The index counts from zero and the name from one, with two digits: index 0 gives "Level01".
    /// </summary>
    public static BuiltLevel Build(Scene scene, LevelData level, int index) =>
        new Builder(scene, level).Build($"Level{index + 1:00}");

    /// <summary>
    /// Uses whichever scene is active at the time of the call, so activate the intended scene
    /// first.
    /// </summary>
    public static BuiltLevel Build(Runtime runtime, LevelData level, int index) =>
        Build(runtime.Scenes.ActiveScene, level, index);

    /// <summary>Builds every level, in order, under their own inactive roots.</summary>
    public static IReadOnlyList<BuiltLevel> BuildAll(Scene scene, IReadOnlyList<LevelData> levels) =>
        levels.Select((level, i) => Build(scene, level, i)).ToList();

    private sealed class Builder
    {
        private readonly Scene _scene;
        private readonly LevelData _level;
        /// <summary>
        /// One material for each combination of texture, colour, glow and transparency. Parts of
        /// the level that look alike share the instance, so changing one later changes them all.
        /// The cache lives as long as its Builder, so levels built separately do not share
        /// materials.
        /// </summary>
        private readonly Dictionary<(string?, Color4, bool, bool), Material> _materials = new();
        /// <summary>
        /// Set as the first step of Build; the helpers that place pieces use it as parent and
        /// cannot run before that.
        /// </summary>
        private SceneObject _root = null!;

        public Builder(Scene scene, LevelData level)
        {
            _scene = scene;
            _level = level;
        }

        public BuiltLevel Build(string name)
        {
            _root = _scene.CreateObject(name);
            // Inactive before anything is added, so no callback of a piece runs while it is built.
            _root.SetActive(false);
            _root.AddComponent<LevelEnvironment>(e => e.Environment = _level.Environment);

            var car = Marker(CarStartName, _root, _level.CarStart);
            var camera = Marker(CameraStartName, _root, _level.CameraStart);
            Sun();

            // Pieces become children of the root in the order of the data.
            foreach (var piece in _level.Pieces) Piece(piece);
            FallCatcher();
            return new BuiltLevel(_root, car, camera, _level);
        }

        // ---- Helpers ----

        private SceneObject Create(string name, SceneObject parent) => _scene.CreateObject(name, parent);

        private SceneObject Marker(string name, SceneObject parent, Pose pose)
        {
            var marker = Create(name, parent);
            // The pose is relative to the parent. Under the root this equals level coordinates, as
            // the root itself is never moved here.
            marker.Transform.SetLocalPose(pose.Position, pose.Orientation);
            return marker;
        }

        private SceneObject Placed(PieceData piece, string fallbackName)
        {
            // A piece without a name gets its kind and index, such as "Ramp 3", which leads back
            // to its entry in the level data.
            var obj = Create(piece.Name ?? $"{fallbackName} {piece.Index}", _root);
            obj.Transform.SetLocalPose(piece.Position, EulerMath.FromEulerDegrees(piece.Rotation));
            return obj;
        }

        private Material Material(string? texture, Color4 color, bool emissive = false, bool transparent = false)
        {
            var key = (texture, color, emissive, transparent);
            if (_materials.TryGetValue(key, out var m)) return m;
            m = new Material(color, texture, texture ?? "plain")
            {
                Emissive = emissive,
                EmissionColor = emissive ? color : Color4.Black,
                Transparent = transparent,
            };
            return _materials[key] = m;
        }

        /// <summary>
        /// White and without texture, for meshes that carry their colours in their vertices. It
        /// comes out of the cache, so repeated use adds no new material.
        /// </summary>
        private Material Plain => Material(null, Color4.White);

        private MeshRenderer Draw(SceneObject obj, Mesh mesh, Material material, bool shadows = true)
        {
            return obj.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.SharedMaterial = material;
                r.CastShadows = shadows;
            });
        }

        private SceneObject Visual(string name, SceneObject parent, Mesh mesh, Material material, Vector3? position = null, Vector3? euler = null, bool shadows = true)
        {
            var obj = Create(name, parent);
            // Missing position and rotation mean the parent's origin and no turn. Angles are in
            // degrees.
            obj.Transform.SetLocalPose(position ?? Vector3.Zero, EulerMath.FromEulerDegrees(euler ?? Vector3.Zero));
            Draw(obj, mesh, material, shadows);
            return obj;
        }

        /// <summary>Texture and colour a surface name stands for; the light, mottled "grass" image carries several of them.</summary>
        private static (string? Texture, Color4 Color, Vector2 Tile) Look(string texture, float width) => texture switch
        {
            TextureNames.Asphalt => ("asphalt", Color4.White, new Vector2(width, 12f)),
            TextureNames.Grass => ("grass", PropModels.Hex("#6fae4a"), new Vector2(8f, 8f)),
            TextureNames.Concrete => ("grass", PropModels.Hex("#b9b6ae"), new Vector2(6f, 6f)),
            TextureNames.Dirt => ("grass", PropModels.Hex("#8a6642"), new Vector2(6f, 6f)),
            TextureNames.Sand => ("grass", PropModels.Hex("#e3c890"), new Vector2(8f, 8f)),
            TextureNames.Snow => ("grass", PropModels.Hex("#eef3f8"), new Vector2(8f, 8f)),
            TextureNames.Checker => ("checker", Color4.White, new Vector2(4f, 4f)),
            TextureNames.Water => ("water", Color4.White, new Vector2(12f, 12f)),
            TextureNames.Planks => (null, PropModels.Hex("#a0703c"), new Vector2(4f, 4f)),
            TextureNames.Stripes => (null, PropModels.Hex("#f2c14e"), new Vector2(4f, 4f)),
            _ => (null, PropModels.Hex("#bdbdbd"), new Vector2(4f, 4f)),
        };

        // ---- Environment ----

        private void Sun()
        {
            var env = _level.Environment;
            var sun = Create("Sun", _root);
            // A look rotation needs an up vector that is not parallel to the direction. For a sun
            // almost straight overhead, such as (0, -1, 0), Y would be parallel, so Z takes its
            // place. The 0.99 test presumes a direction of unit length.
            sun.Transform.LocalRotation = EulerMath.LookRotation(env.SunDirection, MathF.Abs(env.SunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
            sun.AddComponent<DirectionalLight>(l =>
            {
                l.Color = env.SunColor;
                l.Intensity = env.SunIntensity;
                l.CastShadows = true;
            });
        }

        /// <summary>A crash zone under everything, so a car that leaves the world is always put back.</summary>
        private void FallCatcher()
        {
            // The car's start is added so that the list is never empty, even for a level without
            // pieces; Aggregate without a seed throws on an empty sequence.
            var points = _level.Pieces.Select(p => p.Position).Append(_level.CarStart.Position).ToList();
            var min = points.Aggregate(Vector3.Min);
            var max = points.Aggregate(Vector3.Max);
            // Reaches 300 past the outermost positions on each side. Only positions are measured,
            // not the sizes of pieces, so this margin also has to cover how far a piece extends
            // from its own position.
            var size = new Vector3(max.X - min.X + 600f, 10f, max.Z - min.Z + 600f);
            var catcher = Create("OutOfBounds", _root);
            catcher.Tag = CrashTag;
            // The object sits at the bottom of the zone and the box is raised by half its height.
            // With the lowest position at 0, the object is at -30 and the box fills -30 to -20, so
            // its top lies exactly FallMargin below.
            catcher.Transform.LocalPosition = new Vector3((min.X + max.X) / 2, min.Y - FallMargin - size.Y, (min.Z + max.Z) / 2);
            LevelPhysics.TriggerBox(catcher, size, new Vector3(0, size.Y / 2, 0));
        }

        // ---- Pieces ----

        private void Piece(PieceData piece)
        {
            // A new kind of piece needs a case here; without one the build stops with an exception
            // that names the source, index and type, rather than leaving the piece out silently.
            switch (piece)
            {
                case BlockPiece b: Block(b); break;
                case RampPiece r: Ramp(r); break;
                case WaterPiece w: Water(w); break;
                case HazardPiece h: Hazard(h); break;
                case CheckpointPiece c: Checkpoint(c); break;
                case FinishPiece f: Finish(f); break;
                case DecorPiece d: Decor(d); break;
                case AircraftPiece a: Aircraft(a); break;
                case GatlingPiece g: Gatling(g); break;
                case DoorPiece d: Door(d); break;
                case SoundPiece s: Sound(s); break;
                default: throw new InvalidOperationException($"{_level.Source}: pieces[{piece.Index}] has no builder for {piece.GetType().Name}.");
            }
        }

        private void Block(BlockPiece piece)
        {
            var obj = Placed(piece, piece.Kind.ToString());
            var size = piece.Size;
            var (texture, baseColor, tile) = Look(piece.Texture, size.X);
            // The colour given in the level wins over the one that belongs to the texture.
            var color = piece.Color ?? baseColor;
            if (piece.Texture == TextureNames.Asphalt && !piece.Markings && piece.Kind is BlockKind.Road or BlockKind.Bridge)
            {
                // The road image carries its lane lines; an unmarked patch (a corner) is plain tarmac.
                texture = null;
                color = piece.Color ?? PropModels.Hex("#4b4c50");
            }
            var sides = piece.Kind == BlockKind.Ground ? new Color4(0.62f, 0.5f, 0.38f) : new Color4(0.78f, 0.78f, 0.8f);

            var b = new ModelBuilder();
            // A wall stands on its position, so its collider is raised by half its height. The
            // other blocks hang below theirs, with the driving surface at y = 0. The early return
            // means that disc shape, spin and bridge parts are not applied to walls.
            if (piece.Kind == BlockKind.Wall)
            {
                var striped = piece.Texture == TextureNames.Stripes;
                Visual("Surface", obj, PropModels.Wall(size, striped, color, into => WallBands(into, size, striped, color)), Plain);
                LevelPhysics.StaticBox(obj, size, new Vector3(0, size.Y / 2, 0));
                return;
            }

            // Kept for the collider at the end: a round platform collides with its own mesh,
            // because a box would have solid corners outside the visible edge.
            Mesh? disc = null;
            if (piece.Shape == PlatformShape.Disc)
            {
                // The platform colour goes into the vertices, which is why the material is the
                // plain white one. The slab below does the opposite, with white vertices and the
                // colour in the material.
                b.Disc(size.X / 2, size.Y, 24, color, PropModels.Hex("#2b2b30"), new Color4(color.R * 0.55f, color.G * 0.55f, color.B * 0.55f));
                disc = b.Build($"disc {size}");
                Visual("Surface", obj, disc, Plain);
            }
            else if (piece.Texture == TextureNames.Stripes)
            {
                CheckerTop(b, size, color, PropModels.Hex("#2b2b30"));
                Visual("Surface", obj, b.Build($"{piece.Kind} {size}"), Plain);
            }
            else
            {
                b.Slab(size, tile, Color4.White, sides);
                Visual("Surface", obj, b.Build($"{piece.Kind} {size}"), Material(texture, color));
            }

            if (piece.Kind == BlockKind.Bridge) BridgeParts(obj, piece);

            if (piece.Spin is { } spin)
            {
                // The component goes on the piece itself, so surface, railings and collider turn
                // together.
                obj.AddComponent<ThoraRotation>(t =>
                {
                    t.CheckDirection = spin.CheckDirection;
                    t.Speed = spin.Speed;
                });
                // The collider moves with the spin, so the object is made kinematic before the
                // collider is added; Door keeps the same order for its hinges.
                LevelPhysics.MakeKinematic(obj);
            }
            // Lowered by half the height, so the top of the box is level with the object's origin.
            // A slab 1 thick fills y from -1 to 0.
            if (disc is not null) LevelPhysics.StaticMesh(obj, disc);
            else LevelPhysics.StaticBox(obj, size, new Vector3(0, -size.Y / 2, 0));
        }

        /// <summary>Most bands of a striped wall (a box each).</summary>
        internal const int MaxWallBands = 1000;

        private static void WallBands(ModelBuilder b, Vector3 size, bool striped, Color4 color)
        {
            if (!striped)
            {
                b.Box(new Vector3(0, size.Y / 2, 0), size, color, new Color4(color.R * 0.85f, color.G * 0.85f, color.B * 0.85f));
                return;
            }
            // Red and white crash barrier, in bands about 1.5 m long along the wall's longer side;
            // on a wall of kilometres the bands grow longer, so the mesh keeps within its 65,536 vertices.
            var alongZ = size.Z >= size.X;
            var length = alongZ ? size.Z : size.X;
            // A wall of 12 gives 8 bands of 1.5, one of 10 gives 7 of about 1.43, and one of 3000
            // is held to 1000 bands of 3. The lower limit of one avoids a division by zero on a
            // very short wall.
            var count = Math.Clamp((int)MathF.Round(length / 1.5f), 1, MaxWallBands);
            // Dividing the real length by the count makes the bands fill the wall exactly, with no
            // partial one at the end.
            var step = length / count;
            for (var i = 0; i < count; i++)
            {
                // The half places each box by its centre. For length 12 in 8 bands the centres run
                // from -5.25 to 5.25, so the outer faces meet the ends at -6 and 6.
                var offset = -length / 2 + step * (i + 0.5f);
                var center = alongZ ? new Vector3(0, size.Y / 2, offset) : new Vector3(offset, size.Y / 2, 0);
                var part = alongZ ? new Vector3(size.X, size.Y, step) : new Vector3(step, size.Y, size.Z);
                var band = i % 2 == 0 ? PropModels.Hex("#d63a2f") : PropModels.Hex("#f2f2f2");
                b.Box(center, part, band);
            }
        }

        /// <summary>A slab whose top is a chequer of warning colours (turntables, stunt platforms).</summary>
        private static void CheckerTop(ModelBuilder b, Vector3 size, Color4 a, Color4 c)
        {
            const int cells = 4;
            // The cells stretch with the slab: a top of 8 by 12 has cells of 2 by 3, so there are
            // four each way at any size.
            float cx = size.X / cells, cz = size.Z / cells;
            for (var i = 0; i < cells; i++)
            {
                for (var j = 0; j < cells; j++)
                {
                    var x0 = -size.X / 2 + i * cx;
                    var z0 = -size.Z / 2 + j * cz;
                    b.Quad(new(x0, 0, z0), new(x0 + cx, 0, z0), new(x0 + cx, 0, z0 + cz), new(x0, 0, z0 + cz),
                        (i + j) % 2 == 0 ? a : c, new Vector3(0, -1, 0));
                }
            }
            var sides = new Color4(a.R * 0.6f, a.G * 0.6f, a.B * 0.6f);
            // The body stops 0.01 below the chequer so that the two faces do not flicker against
            // each other, while its underside stays at -size.Y. For a height of 1 it fills -1 to
            // -0.01 and agrees with the block's collider.
            b.Box(new Vector3(0, -size.Y / 2 - 0.005f, 0), size with { Y = size.Y - 0.01f }, sides);
        }

        private void BridgeParts(SceneObject deck, BlockPiece piece)
        {
            var size = piece.Size;
            if (piece.Railings)
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    // Set in from the edge by 0.15. On a deck 10 wide the rail sits at 4.85 and
                    // its collider, 0.25 thick, ends at 4.975, just inside the edge. Positive x is
                    // named left here, as it is for gate and door posts.
                    var rail = Visual(side > 0 ? "RailingLeft" : "RailingRight", deck, PropModels.Railing(size.Z), Plain,
                        new Vector3(side * (size.X / 2 - 0.15f), 0, 0));
                    LevelPhysics.StaticBox(rail, new Vector3(0.25f, 1.0f, size.Z), new Vector3(0, 0.5f, 0));
                }
            }
            // Pillars of half a metre or less are left out. They are visual only and get no
            // collider here.
            if (piece.PillarDepth > 0.5f)
            {
                // One pair for each full 22 of length, and at least one: 50 gives 2 pairs, and 15
                // still gives 1.
                var count = Math.Max(1, (int)(size.Z / 22f));
                for (var i = 0; i < count; i++)
                {
                    // Puts each pair in the middle of an equal share of the deck. With length 50
                    // and 2 pairs, z is -12.5 and 12.5.
                    var z = -size.Z / 2 + size.Z * (i + 0.5f) / count;
                    foreach (var side in new[] { -1f, 1f })
                    {
                        // Starts at the underside of the deck, size.Y below the driving surface,
                        // and 1.4 in from the edge.
                        Visual("Pillar", deck, PropModels.Pillar(piece.PillarDepth), Plain, new Vector3(side * (size.X / 2 - 1.4f), -size.Y, z));
                    }
                }
            }
        }

        private void Ramp(RampPiece piece)
        {
            var obj = Placed(piece, "Ramp");
            // Stripes are about 2.5 long, and at least two, so that both colours show: a ramp 10
            // long gets 4. Only the striped branch uses this.
            var bands = Math.Max(2, (int)MathF.Round(piece.Size.Z / 2.5f));
            var paint = piece.Color ?? PropModels.Hex("#ffd23f");
            var b = new ModelBuilder();
            if (piece.Texture == TextureNames.Stripes)
            {
                b.Wedge(piece.Size, paint, PropModels.Hex("#2b2b30"), PropModels.Hex("#8d8f94"), bands);
                Visual("Surface", obj, b.Build($"ramp {piece.Size}"), Plain);
            }
            else
            {
                var (texture, baseColor, _) = Look(piece.Texture, piece.Size.X);
                // White faces leave the colour to the material, as for slabs, with the sides
                // slightly darker. One band is enough as there are no stripes.
                b.Wedge(piece.Size, Color4.White, Color4.White, new Color4(0.8f, 0.8f, 0.8f), 1);
                Visual("Surface", obj, b.Build($"ramp {piece.Size}"), Material(texture, piece.Color ?? baseColor));
            }
            LevelPhysics.StaticWedge(obj, piece.Size, new Vector3(0, piece.Size.Y / 2, 0));
        }

        private void Water(WaterPiece piece)
        {
            var obj = Placed(piece, "Water");
            var (texture, color, tile) = Look(TextureNames.Water, piece.Size.X);
            var b = new ModelBuilder();
            var hx = piece.Size.X / 2;
            var hz = piece.Size.Z / 2;
            b.Quad(new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz), Color4.White, new Vector3(0, -1, 0),
                new(0, 0), new(piece.Size.X / tile.X, 0), new(piece.Size.X / tile.X, piece.Size.Z / tile.Y), new(0, piece.Size.Z / tile.Y));
            var surface = Visual("Surface", obj, b.Build($"water {piece.Size}"), Material(texture, color), shadows: false);
            // The scrolling sits on the surface child and not on the piece, so it is next to the
            // renderer that shows the water.
            surface.AddComponent<WaterScroll>(w =>
            {
                w.scrollSpeed1 = piece.ScrollSpeed1;
                w.scrollSpeed2 = piece.ScrollSpeed2;
            });

            // The hazard starts a little under the surface: a wheel dipping in is not yet a crash.
            var hazard = Create("Hazard", obj);
            hazard.Tag = WaterHazardTag;
            // With a height of 2 the trigger is centred at -1.4 and fills -2.4 to -0.4. Its top
            // stays 0.4 under the surface whatever the height.
            LevelPhysics.TriggerBox(hazard, piece.Size, new Vector3(0, -0.4f - piece.Size.Y / 2, 0));
        }

        private void Hazard(HazardPiece piece)
        {
            // Nothing is drawn for a hazard: it is a trigger that stands on its position, and its
            // tag comes from the level data.
            var obj = Placed(piece, "Hazard");
            obj.Tag = piece.ZoneTag;
            LevelPhysics.TriggerBox(obj, piece.Size, new Vector3(0, piece.Size.Y / 2, 0));
        }

        private void Checkpoint(CheckpointPiece piece)
        {
            var obj = Placed(piece, "Checkpoint");
            obj.Tag = CheckpointTag;
            // The respawn marker must be the first child.
            var respawn = Create("Respawn", obj);
            // A given respawn pose is set with SetPose, so it is not relative to the checkpoint,
            // while the default is local, 1 above the checkpoint's origin. The checkpoint has to
            // be in its place before this, since moving it afterwards would carry the respawn
            // along.
            if (piece.Respawn is { } pose) respawn.Transform.SetPose(pose.Position, pose.Orientation);
            else respawn.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
            obj.AddComponent<Checkpoint>();
            // Covers the whole opening of the gate and is 3 deep, half before and half behind the
            // line.
            LevelPhysics.TriggerBox(obj, new Vector3(piece.Width, piece.Height, 3f), new Vector3(0, piece.Height / 2, 0));
            Gate(obj, piece.Width, piece.Height, PropModels.Hex("#2e86de"), PropModels.Hex("#f5f5f5"), bannerTexture: null);
        }

        /// <summary>Metres past the finish line of the second confetti burst.</summary>
        public const float FinishConfettiAhead = 24f;

        private void Finish(FinishPiece piece)
        {
            var obj = Placed(piece, "Finish");
            obj.Tag = FinishTag;
            // The celebration must be the first child, and inactive until the car arrives.
            var celebration = Create("Celebration", obj);
            // Switched off before the emitters are added, so they stay quiet when the level root
            // is activated.
            celebration.SetActive(false);
            // Each shower reserves its particles here: the copy a load makes keeps the room, so
            // the finish allocates nothing.
            foreach (var side in new[] { -1f, 1f })
            {
                var emitter = Create("Confetti", celebration);
                emitter.Transform.SetLocalPose(new Vector3(side * (piece.Width / 2 + 0.35f), piece.Height + 0.5f, 0),
                    EulerMath.FromEulerDegrees(-70, side * -20, 0));
                emitter.AddComponent<ParticleEmitter>(e =>
                {
                    e.ApplyPreset(ParticlePreset.Confetti);
                    // Each of the four emitters has its own seed, so the showers do not repeat one
                    // another's pattern.
                    e.Seed = side > 0 ? 7 : 11;
                }).Reserve();
                // The camera is behind the car when it crosses, so the shower at the gate is soon
                // out of sight: a second pair down the run-off throws bigger confetti over the road
                // the car is about to pass through in the slow motion.
                var ahead = Create("Confetti", celebration);
                ahead.Transform.SetLocalPose(new Vector3(side * (piece.Width / 2 + 1f), 0.5f, FinishConfettiAhead),
                    EulerMath.FromEulerDegrees(-60, side * 25, 0));
                ahead.AddComponent<ParticleEmitter>(e =>
                {
                    e.ApplyPreset(ParticlePreset.Confetti);
                    e.Seed = side > 0 ? 13 : 17;
                    // These follow ApplyPreset because the preset is the starting point; set
                    // before it, they could be overwritten.
                    e.Burst = 160;
                    e.SpeedMin = 8f;
                    e.SpeedMax = 14f;
                    e.StartSize = 0.2f;
                    e.EndSize = 0.16f;
                }).Reserve();
            }
            LevelPhysics.TriggerBox(obj, new Vector3(piece.Width, piece.Height, 3f), new Vector3(0, piece.Height / 2, 0));
            Gate(obj, piece.Width, piece.Height, PropModels.Hex("#e74c3c"), PropModels.Hex("#f5f5f5"), bannerTexture: "checker");

            // A chequered strip across the road.
            var strip = new ModelBuilder();
            // The strip ends 1.5 short of the opening on each side, clear of the posts.
            strip.Slab(new Vector3(piece.Width - 3f, 0.02f, 1.6f), new Vector2(3.2f, 3.2f), Color4.White, Color4.White);
            // Slabs have their top at the origin, so raising this one by its own thickness of 0.02
            // rests it on the road and keeps its top from coinciding with the road surface.
            Visual("FinishLine", obj, strip.Build($"finish line {piece.Width}"), Material("checker", Color4.White), new Vector3(0, 0.02f, 0), shadows: false);
        }

        private void Gate(SceneObject obj, float width, float height, Color4 post, Color4 stripe, string? bannerTexture)
        {
            var posts = Visual("Posts", obj, PropModels.GatePosts(width, height, post, stripe), Plain);
            foreach (var side in new[] { -1f, 1f })
            {
                var collider = Create(side > 0 ? "PostLeft" : "PostRight", posts);
                // Half of the 0.7 post width is added so that the inner face lands on the edge of
                // the opening. For a width of 12 the post fills x from 6 to 6.7, and the full 12
                // stays free to drive through.
                collider.Transform.LocalPosition = new Vector3(side * (width / 2 + 0.35f), 0, 0);
                LevelPhysics.StaticBox(collider, new Vector3(0.7f, height, 0.7f), new Vector3(0, height / 2, 0));
            }
            var banner = new ModelBuilder();
            // The extra 1.4 is two post widths, so the banner reaches the outer face of both
            // posts: at width 12 it ends at 6.7 on each side.
            banner.Slab(new Vector3(width + 1.4f, 0.35f, 1.3f), new Vector2(2.6f, 2.6f), Color4.White, Color4.White);
            // Stand the slab on its edge so its textured face looks down the road.
            var material = bannerTexture is null ? Material(null, post) : Material(bannerTexture, Color4.White);
            // After the turn the depth of 1.3 stands upright, and raising the middle by 0.65 sets
            // the lower edge on top of the opening. The shift of -0.175 is half the thickness and
            // centres the banner between front and back of the posts.
            Visual("Banner", obj, banner.Build($"banner {width}"), material, new Vector3(0, height + 0.65f, -0.175f), new Vector3(-90, 0, 0));
        }

        private void Decor(DecorPiece piece)
        {
            var obj = Placed(piece, piece.Kind.ToString());
            // Applies to the whole object, model and children alike; the box sizes below are
            // written for the unscaled model.
            obj.Transform.LocalScale = piece.Scale;
            // Each case must set the collider size that suits its model. The box is simpler than
            // the shape drawn and is used only if the piece is solid.
            Vector3 box;
            switch (piece.Kind)
            {
                case DecorKind.Tree:
                    Visual("Model", obj, PropModels.Tree(piece.Seed, piece.Color), Plain);
                    box = new Vector3(0.7f, 4f, 0.7f);
                    break;
                case DecorKind.Pine:
                    Visual("Model", obj, PropModels.Pine(piece.Seed, piece.Color), Plain);
                    box = new Vector3(0.8f, 5f, 0.8f);
                    break;
                case DecorKind.Rock:
                    Visual("Model", obj, PropModels.Rock(piece.Seed, piece.Color), Plain);
                    box = new Vector3(2.2f, 1.4f, 1.8f);
                    break;
                case DecorKind.Cone:
                    Visual("Model", obj, PropModels.TrafficCone(), Plain);
                    box = new Vector3(0.45f, 0.75f, 0.45f);
                    break;
                case DecorKind.Barrel:
                    Visual("Model", obj, PropModels.Barrel(piece.Color), Plain);
                    box = new Vector3(0.7f, 1f, 0.7f);
                    break;
                case DecorKind.Tyres:
                    Visual("Model", obj, PropModels.Tyres(), Plain);
                    box = new Vector3(1f, 0.95f, 1f);
                    break;
                case DecorKind.Building:
                {
                    // Buildings vary in size with their seed, so the model reports its own
                    // dimensions instead of using a fixed box.
                    var (mesh, size) = PropModels.Building(piece.Seed, piece.Color);
                    Visual("Model", obj, mesh, Plain);
                    box = size;
                    break;
                }
                case DecorKind.Lamp:
                    Visual("Model", obj, PropModels.LampPost(), Plain);
                    // The glow is a mesh of its own because it needs an emissive material, while
                    // the post uses the plain one.
                    Visual("Glow", obj, PropModels.LampGlow(), Material(null, PropModels.Hex("#fff3c4"), emissive: true), shadows: false);
                    box = new Vector3(0.3f, 6f, 0.3f);
                    break;
                case DecorKind.Windmill:
                    Visual("Model", obj, PropModels.WindmillTower(), Plain);
                    var sails = Visual("Sails", obj, PropModels.WindmillSails(), Plain, new Vector3(0, 9.7f, 1.6f));
                    // Only the sails turn here. A spin given in the level data is handled after
                    // the switch and turns the whole object, tower included.
                    sails.AddComponent<ThoraRotation>(t =>
                    {
                        t.CheckDirection = 1;
                        t.Speed = 35f;
                    });
                    box = new Vector3(3f, 10f, 3f);
                    break;
                case DecorKind.Chevron:
                    Visual("Model", obj, PropModels.Chevrons(piece.Symbol == "left"), Plain);
                    box = new Vector3(2.8f, 2f, 0.3f);
                    break;
                case DecorKind.Sign:
                    Visual("Model", obj, PropModels.WarningSign(piece.Symbol), Plain);
                    box = new Vector3(1.4f, 2.8f, 0.3f);
                    // The symbol also selects behaviour: only a "nitro" sign gets this component,
                    // and other signs are just models.
                    if (piece.Symbol == "nitro") obj.AddComponent<NitroSign>();
                    break;
                // Kinds without a case of their own are drawn as a flag, so a new kind has to be
                // added above to get its own model.
                default:
                    Visual("Model", obj, PropModels.Flag(piece.Color), Plain);
                    box = new Vector3(0.2f, 4.6f, 0.2f);
                    break;
            }
            if (piece.Spin is { } spin)
            {
                obj.AddComponent<ThoraRotation>(t =>
                {
                    t.CheckDirection = spin.CheckDirection;
                    t.Speed = spin.Speed;
                });
            }
            // The box stands on the object's origin. A piece that is not solid has no collider and
            // can be driven through.
            if (piece.Solid) LevelPhysics.StaticBox(obj, box, new Vector3(0, box.Y / 2, 0));
        }

        private void Aircraft(AircraftPiece piece)
        {
            var obj = Placed(piece, piece.Model.ToString());
            obj.Transform.LocalScale = new Vector3(piece.Scale);
            // Alpha 0.35 lets the background show through the blurred disc. The cache gives all
            // aircraft of the level the same material.
            var blur = Material(null, new Color4(0.85f, 0.85f, 0.85f, 0.35f), transparent: true);

            (SceneObject Still, SceneObject Blurred) Propeller(Vector3 at, bool aboutY, int blades)
            {
                // The propeller's spin axis (its local x, or y for the spitfire) points along the nose.
                var turn = aboutY ? new Vector3(90, 0, 0) : new Vector3(0, -90, 0);
                // Both versions share one place and turn, so the aircraft component can swap a
                // still propeller for a blurred one without a jump.
                var still = Visual("prop", obj, PropModels.Propeller(aboutY, blades), Plain, at, turn);
                var blurred = Visual("propBlured", obj, PropModels.PropellerBlur(aboutY), blur, at, turn, shadows: false);
                return (still, blurred);
            }

            switch (piece.Model)
            {
                case AircraftModel.Blimp:
                {
                    Visual("Body", obj, PropModels.BlimpBody(), Plain);
                    var (p1, b1) = Propeller(PropModels.BlimpPropellers[0], false, 3);
                    var (p2, b2) = Propeller(PropModels.BlimpPropellers[1], false, 3);
                    // The helper names every propeller alike, so the two engines are told apart
                    // afterwards. The component gets its references directly and does not depend
                    // on these names.
                    p1.Name = "prop1"; b1.Name = "prop1Blured"; p2.Name = "prop2"; b2.Name = "prop2Blured";
                    obj.AddComponent<Blimp>(c =>
                    {
                        c.prop1 = p1; c.prop2 = p2; c.prop1Blured = b1; c.prop2Blured = b2;
                        c.engenOn = piece.EngineOn;
                    });
                    break;
                }
                case AircraftModel.Plane:
                {
                    Visual("Body", obj, PropModels.PlaneBody(null), Plain);
                    var (p, b) = Propeller(PropModels.PlanePropeller, false, 2);
                    obj.AddComponent<Props.Plane>(c => { c.prop = p; c.propBlured = b; c.engenOn = piece.EngineOn; });
                    break;
                }
                // Any model other than a blimp or plane is built as a spitfire, the one whose
                // propeller turns about y.
                default:
                {
                    Visual("Body", obj, PropModels.SpitfireBody(), Plain);
                    var (p, b) = Propeller(PropModels.SpitfirePropeller, true, 4);
                    obj.AddComponent<Spitfire>(c => { c.prop = p; c.propBlured = b; c.engenOn = piece.EngineOn; c.wheelsUp = true; });
                    break;
                }
            }

            // A route needs two points or more. With none or one the aircraft gets no flight
            // component and stays where it was placed.
            if (piece.Path.Count > 1)
            {
                obj.AddComponent<FlightPath>(f =>
                {
                    // ToArray hands the component its own array, separate from the list in the
                    // level data.
                    f.Waypoints = piece.Path.ToArray();
                    f.Speed = piece.Speed;
                });
            }
        }

        private void Gatling(GatlingPiece piece)
        {
            var obj = Placed(piece, "GunTower");
            Visual("Tower", obj, PropModels.GunTower(piece.TowerHeight), Plain);
            // The extra 1.2 covers what stands above the nominal height. For a tower of 6 the box
            // is 7.2 high and centred at 3.6, so it starts at the ground.
            LevelPhysics.StaticBox(obj, new Vector3(3.2f, piece.TowerHeight + 1.2f, 3.2f), new Vector3(0, (piece.TowerHeight + 1.2f) / 2, 0));

            var gun = Create("Gun", obj);
            // With a tower of 6 the gun sits at 7.35, which is 0.15 above the top of the tower's
            // collider.
            gun.Transform.LocalPosition = new Vector3(0, piece.TowerHeight + 1.35f, 0);
            Draw(gun, PropModels.GunHousing(), Plain);
            // The barrel hangs on the gun and the flash on the barrel, so turning the gun carries
            // both, and the flash follows the spinning barrel.
            var barrel = Visual("Barrel", gun, PropModels.GunBarrels(), Plain, new Vector3(0, 0, 0.3f));
            var flash = Visual("Flash", barrel, PropModels.MuzzleFlash(), Material(null, PropModels.Hex("#ffd54f"), emissive: true), new Vector3(0, 0, 2.05f), shadows: false);
            // Starts hidden; the gun component holds the reference with which it can be shown.
            flash.SetActive(false);
            gun.AddComponent<GatelingGun>(g =>
            {
                g.barrel = barrel;
                g.flash = flash;
                g.gunFiring = piece.Firing;
                g.spinSpeed = piece.SpinSpeed;
                g.fireSpeed = piece.FireSpeed;
            });
        }

        private void Door(DoorPiece piece)
        {
            var obj = Placed(piece, "Door");
            float w = piece.Width, h = piece.Height;
            Visual("Frame", obj, PropModels.DoorFrame(w, h), Plain);
            foreach (var side in new[] { -1f, 1f })
            {
                var post = Create(side > 0 ? "PostLeft" : "PostRight", obj);
                // Half of the 0.8 post width is added so that the posts stay out of the opening.
                // At width 8 a post fills x from 4 to 4.8.
                post.Transform.LocalPosition = new Vector3(side * (w / 2 + 0.4f), 0, 0);
                LevelPhysics.StaticBox(post, new Vector3(0.8f, h + 1f, 0.8f), new Vector3(0, (h + 1f) / 2, 0));
            }
            // Hinges at the posts; the leaves swing away from the arriving car (towards +z). Each
            // leaf is solid and moves with its hinge, so a car that arrives before the door has
            // swung open runs into it.
            var left = Create("LeftHinge", obj);
            left.Transform.LocalPosition = new Vector3(w / 2, 0, 0);
            Visual("Leaf", left, PropModels.DoorLeaf(w / 2, h, mirror: false), Plain);
            var right = Create("RightHinge", obj);
            right.Transform.LocalPosition = new Vector3(-w / 2, 0, 0);
            Visual("Leaf", right, PropModels.DoorLeaf(w / 2, h, mirror: true), Plain);
            // The second value is the direction from a hinge to the middle of the door: the left
            // hinge is at positive x, so its leaf extends towards negative x.
            foreach (var (hinge, toward) in new[] { (left, -1f), (right, 1f) })
            {
                LevelPhysics.MakeKinematic(hinge);
                // At width 8 each box is 3.95 wide and centred 2 from its hinge, which leaves
                // 0.025 free at both ends, so the leaves do not touch each other or the posts. The
                // box is also raised 0.1 off the ground.
                LevelPhysics.StaticBox(hinge, new Vector3(w / 2 - 0.05f, h, 0.3f), new Vector3(toward * w / 4, h / 2 + 0.1f, 0));
            }

            // A first nudge, then the long swing; a slower door keeps the same shape, stretched.
            var stretch = piece.OpenTime / DoorPiece.DefaultOpenTime;
            var opening = new AnimationClip()
                .Add(AnimationChannel.Rotation, "LeftHinge", new Keyframe(0, Vector3.Zero), new Keyframe(0.3f * stretch, new Vector3(0, 20, 0)), new Keyframe(piece.OpenTime, new Vector3(0, 105, 0)))
                .Add(AnimationChannel.Rotation, "RightHinge", new Keyframe(0, Vector3.Zero), new Keyframe(0.3f * stretch, new Vector3(0, -20, 0)), new Keyframe(piece.OpenTime, new Vector3(0, -105, 0)));
            // Stored under the state name that DoorOpener defines; using the constant keeps the
            // clip and the opener in step.
            obj.AddComponent<Animator>(a => a.AddClip(DoorOpener.OpeningState, opening));
            obj.AddComponent<DoorOpener>();
            // The trigger reaches back along the approach so the doors are open by the time the car gets there.
            LevelPhysics.TriggerBox(obj, new Vector3(w + 4f, h, piece.TriggerLength), new Vector3(0, h / 2, -piece.TriggerLength / 2));
        }

        private void Sound(SoundPiece piece)
        {
            var obj = Placed(piece, "Sound");
            obj.AddComponent<AudioSource>(a =>
            {
                // The source must not start by itself, because SoundPlayTime below holds the clip,
                // the waiting times and the choice whether to play on awake.
                a.PlayOnStart = false;
                a.Volume = 0.55f;
            });
            obj.AddComponent<SoundPlayTime>(s =>
            {
                s.sound01 = AmbientClips.Get(piece.Clip);
                s.playOnAwake = piece.PlayOnAwake;
                s.loopCheck = piece.LoopCheck;
                s.waitTime = piece.WaitTime;
                s.loopWaitTime = piece.LoopWaitTime;
            });
        }
    }
}
