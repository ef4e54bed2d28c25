/*
 * Builds a stunt-yard scene in code and animates it from one component. Register hands Build to
 * the runtime; Build sets light and fog, then makes the ground, props, hero car and effects, then
 * camera and sound, then the ShowcaseDirector, and the menu last because its buttons bind to the
 * director. On each update the director derives the car's place on a repeating straight run from
 * the frame count, and from that the wheels, camera, engine pitch and speed text. The yard and the
 * director share the ramp constants, and emitters and music are found by object name, so both
 * sides must change together. ScrollingTexture moves the pond's texture separately.
 */
using System.Numerics;
using Velquorin.Desktop;
using Velquorin.Desktop.Rendering;
using Velquorin.Engine;
using Velquorin.Engine.Audio;
using Velquorin.Engine.Rendering;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using EngineMotionBlur = Velquorin.Engine.Rendering.MotionBlur;
using Noise = Velquorin.Desktop.Rendering.Noise;
using RenderSettings = Velquorin.Engine.Rendering.RenderSettings;

namespace Velquorin.Samples;

/// <summary>
/// "Showcase": a sample scene on the desktop host, made only of engine components. A stunt yard in
/// the sun (terrain, road, ramps, containers, trees, a pond, parked cars) with a sports car
/// looping over a jump, exhaust flames, sparks and confetti at the gate, music and an engine
/// that revs with the car; over it a menu with buttons in every state, a slider, a toggle,
/// icons, a coin balance and text. Screenshots, the window tests and the render benchmark use it.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>Shadow-casting crates added along the road (the render benchmark fills the scene with them).</summary>
    public static int ExtraCrates { get; set; }

    internal static readonly Color4 PlayGreen = new(0.16f, 0.68f, 0.34f);

    /// <summary>
    /// Passes Build as a callback under Name, so callers reach the scene through that name; Build
    /// itself stays private.
    /// </summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        // These settings are looked up by runtime, not by scene, so they are not part of the
        // object tree built below.
        var settings = RenderSettings.Of(scene.Runtime);
        settings.SkyTopColor = new Color4(0.2f, 0.45f, 0.85f);
        settings.SkyHorizonColor = new Color4(0.74f, 0.85f, 0.95f);
        settings.FogEnabled = true;
        settings.FogColor = new Color4(0.72f, 0.82f, 0.92f);
        settings.FogDensity = 0.0035f;
        settings.AmbientColor = new Color4(0.6f, 0.68f, 0.84f);
        settings.AmbientIntensity = 0.62f;
        settings.ShadowDistance = 90f;

        var sun = scene.CreateObject("Sun");
        // The vector is the direction the light travels, mostly downwards; it is not of unit
        // length as written, hence Normalize.
        sun.Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(new Vector3(0.55f, -0.66f, 0.5f)), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.Intensity = 1.45f;
            l.Color = new Color4(1f, 0.94f, 0.84f);
            l.ShadowStrength = 0.85f;
        });

        var world = scene.CreateObject("World");
        BuildGround(scene, world);
        BuildProps(scene, world);
        // The position given here is only a starting value: the director overwrites it from the
        // frame count. The wheels come back separately because the director spins them itself.
        var car = BuildCar(scene, world, "Hero", "Sports", new Color4(0.98f, 0.76f, 0.06f), Vector3.Zero, 0f, out var wheels);
        BuildEffects(scene, car);

        var cameraObj = scene.CreateObject("Main Camera");
        cameraObj.Tag = Camera.MainCameraTag;
        cameraObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 58f;
            c.FarClip = 700f;
        });
        // The blur is attached but switched off, so that ToggleBlur has a component to find; the
        // first press of the gear button therefore turns it on.
        cameraObj.AddComponent<EngineMotionBlur>(b => b.Amount = 0.35f).Enabled = false;

        var audio = scene.CreateObject("Audio");
        // MusicVolume finds this object by the name "Audio" and asks for a single AudioSource
        // without saying which of the three, so keep the music source first. Its volume matches
        // the menu slider's starting value.
        audio.AddComponent<AudioSource>(a =>
        {
            a.Clip = SoundLibrary.MenuMusic;
            a.Loop = true;
            a.Volume = 0.6f;
        });
        var engine = audio.AddComponent<AudioSource>(a =>
        {
            a.Clip = SoundLibrary.Engine;
            a.Loop = true;
            a.Volume = 0.35f;
        });
        // Has no clip of its own: the menu actions pass one to PlayOneShot each time, so there is
        // nothing to play at the start.
        var sfx = audio.AddComponent<AudioSource>(a => a.PlayOnStart = false);

        // SpeedLabel is still missing at this point, because the label is made in BuildMenu, which
        // in turn needs this director for its listeners. Place checks for null and so works before
        // the label is set.
        var director = scene.CreateObject("Director").AddComponent<ShowcaseDirector>(d =>
        {
            d.Car = car.Transform;
            d.Wheels = wheels;
            d.Camera = cameraObj.Transform;
            d.EngineSound = engine;
            d.Effects = sfx;
        });
        BuildMenu(scene, director);
    }

    // ---- The world ----

    private static Material Mat(Color4 color, string? texture = null, Vector2? tiling = null, float specular = 0f) =>
        new(color, texture) { Tiling = tiling ?? Vector2.One, Specular = specular };

    /// <summary>
    /// Places the object relative to its parent, which is what lets wheels ride on a car body. Yaw
    /// is in degrees and turns about +Y only. One material may be handed to many calls, as with the
    /// kerbs and cones, so changing a shared one would show on all its users.
    /// </summary>
    private static SceneObject Draw(Scene scene, SceneObject parent, string name, Mesh mesh, Material material,
        Vector3 position, Vector3 scale, float yawDegrees = 0f, bool castShadows = true)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
            r.CastShadows = castShadows;
        });
        return obj;
    }

    /// <summary>One of the host's procedural models as an engine mesh of explicit vertices.</summary>
    private static Mesh ModelMesh(string name, MeshData data)
    {
        var colors = data.Colors.Select(c => Color4.FromBytes(c.R, c.G, c.B, c.A)).ToArray();
        // A model without indices lists its vertices triangle by triangle, so it gets the plain
        // sequence 0, 1, 2 and so on. Indices are ushort, so such a model must not exceed 65,536
        // vertices, or the cast would wrap round.
        var indices = data.Indices ?? Enumerable.Range(0, data.VertexCount).Select(i => (ushort)i).ToArray();
        return Mesh.Custom(name, data.Positions, data.Normals, indices, data.TexCoords, colors);
    }

    private static void BuildGround(Scene scene, SceneObject world)
    {
        // The flat surfaces sit at slightly different heights (grass 0, shore 0.015, road 0.03,
        // pond 0.04) so that overlapping ones don't flicker against each other in the depth
        // buffer. Keep the gaps when moving them.
        Draw(scene, world, "Grass", MeshLibrary.PlaneWith(600, 600, 1, 1), Mat(new Color4(0.46f, 0.64f, 0.33f), "grass", new Vector2(60, 60)),
            new Vector3(0, 0, 120), Vector3.One, castShadows: false);
        Draw(scene, world, "Road", MeshLibrary.PlaneWith(1, 1, 1, 20), Mat(Color4.White, "asphalt", new Vector2(1, 30)),
            new Vector3(0, 0.03f, 120), new Vector3(12, 1, 300), castShadows: false);
        // Each kerb is 0.7 wide and centred at 6.35, so it starts at 6.0, exactly where the
        // 12-wide road ends.
        var kerb = new Material(Color4.White, "stripes") { Tiling = new Vector2(1, 160) };
        foreach (var side in new[] { -1f, 1f })
            Draw(scene, world, "Kerb", MeshLibrary.Box, kerb, new Vector3(side * 6.35f, 0.07f, 120), new Vector3(0.7f, 0.14f, 300), castShadows: false);

        var pond = Draw(scene, world, "Pond", MeshLibrary.PlaneWith(1, 1, 4, 4), new Material(new Color4(0.82f, 0.9f, 1f), "water", "pond")
        {
            Tiling = new Vector2(5, 6),
            Specular = 0.8f,
        }, new Vector3(-30, 0.04f, 46), new Vector3(26, 1, 32), castShadows: false);
        // Needs the MeshRenderer that Draw has just put on the same object.
        pond.AddComponent<ScrollingTexture>();
        Draw(scene, world, "Shore", MeshLibrary.CylinderWith(24), Mat(new Color4(0.86f, 0.78f, 0.56f), "grass", new Vector2(6, 6)),
            new Vector3(-30, 0.015f, 46), new Vector3(34, 0.02f, 40), castShadows: false);
    }

    private static void BuildProps(Scene scene, SceneObject world)
    {
        var ramp = new Material(new Color4(1f, 0.5f, 0.12f), "stripes") { Tiling = new Vector2(1, 1) };
        // The wedge is centred on RampZ, so it covers z 35.5 to 44.5 and its lip is 2.2 high.
        // Place computes the car's height from the same constants; a size typed in here would
        // leave the car floating or sunk.
        Draw(scene, world, "Take-off", MeshLibrary.Wedge, ramp, new Vector3(0, ShowcaseDirector.RampHeight / 2, ShowcaseDirector.RampZ),
            new Vector3(7, ShowcaseDirector.RampHeight, ShowcaseDirector.RampLength));
        // The half turn makes the same wedge slope down along +Z, so its high edge, at z 57.5,
        // faces the jump.
        Draw(scene, world, "Landing", MeshLibrary.Wedge, ramp, new Vector3(0, ShowcaseDirector.RampHeight / 2, ShowcaseDirector.LandingZ),
            new Vector3(7, ShowcaseDirector.RampHeight, ShowcaseDirector.RampLength), 180f);
        Draw(scene, world, "Kicker", MeshLibrary.Wedge, Mat(new Color4(0.45f, 0.75f, 1f), "stripes", new Vector2(1, 1)),
            new Vector3(-21, 1.6f, 86), new Vector3(8, 3.2f, 10), 28f);

        var gate = ModelMesh("gate", ProceduralMeshes.Gate());
        Draw(scene, world, "Finish gate", gate, Mat(new Color4(0.86f, 0.16f, 0.18f), specular: 0.2f), new Vector3(0, 0, 104), Vector3.One);
        Draw(scene, world, "Start gate", gate, Mat(new Color4(0.16f, 0.66f, 0.36f), specular: 0.2f), new Vector3(0, 0, -6), Vector3.One);

        // Containers stacked by the road, barrels beside them.
        Color4[] containers = { new(0.77f, 0.25f, 0.2f), new(0.2f, 0.41f, 0.69f), new(0.91f, 0.7f, 0.24f) };
        Draw(scene, world, "Container", MeshLibrary.Box, Mat(containers[0], specular: 0.2f), new Vector3(-17, 1.3f, 30), new Vector3(2.5f, 2.6f, 6.1f), 6f);
        Draw(scene, world, "Container", MeshLibrary.Box, Mat(containers[1], specular: 0.2f), new Vector3(-17.3f, 1.3f, 37), new Vector3(2.5f, 2.6f, 6.1f), 3f);
        // Rests on the two below: its centre is one container height (2.6) above theirs at 1.3,
        // and z 33.5 lies midway between 30 and 37.
        Draw(scene, world, "Container", MeshLibrary.Box, Mat(containers[2], specular: 0.2f), new Vector3(-17.1f, 3.9f, 33.5f), new Vector3(2.5f, 2.6f, 6.1f), -2f);
        for (var i = 0; i < 4; i++)
            Draw(scene, world, "Barrel", MeshLibrary.CylinderWith(12), Mat(i == 2 ? new Color4(0.9f, 0.24f, 0.16f) : new Color4(0.16f, 0.47f, 0.78f), specular: 0.4f),
                new Vector3(-13.6f - i * 0.95f, 0.55f, 41.5f + (i & 1) * 0.7f), new Vector3(0.85f, 1.1f, 0.85f));

        var cone = ModelMesh("traffic cone", ProceduralMeshes.TrafficCone());
        var orange = Mat(new Color4(1f, 0.41f, 0.06f));
        // Six pairs from z 10 to 28, ending before the ramp starts at 35.5; the car drives between
        // them at x 0.6.
        for (var i = 0; i < 6; i++)
        {
            foreach (var side in new[] { -1f, 1f })
                Draw(scene, world, "Cone", cone, orange, new Vector3(side * 4.4f, 0.03f, 10 + i * 3.6f), Vector3.One, i * 40f);
        }

        BuildCar(scene, world, "Pickup", "Pickup", new Color4(0.14f, 0.44f, 0.77f), new Vector3(-10f, 0, 18), 160f, out _);
        BuildCar(scene, world, "Truck", "Truck", new Color4(0.8f, 0.15f, 0.16f), new Vector3(-12.5f, 0, 64), 12f, out _);
        BuildCar(scene, world, "Buggy", "Buggy", new Color4(0.49f, 0.81f, 0.23f), new Vector3(17f, 0, 30), -50f, out _);
        BuildCar(scene, world, "Sedan", "Sedan", new Color4(0.59f, 0.16f, 0.63f), new Vector3(17f, 0, 78), 195f, out _);

        // Trees in clumps, clear of the road, the pond and the containers.
        var pines = Enumerable.Range(0, 3).Select(i => ModelMesh($"pine {i}", ProceduralMeshes.PineTree(i))).ToArray();
        var rounds = Enumerable.Range(0, 2).Select(i => ModelMesh($"tree {i}", ProceduralMeshes.RoundTree(i))).ToArray();
        var plain = Mat(Color4.White);
        var placed = 0;
        // Tries up to 900 spots for 70 trees. The second limit ends the loop even if the rules
        // below reject too many spots, in which case fewer trees stand. Positions come from hashes
        // of the counter, not from a random generator, so the yard is laid out alike on each
        // build.
        for (var k = 0; placed < 70 && k < 900; k++)
        {
            // Five tries in a row share a clump, and with it a side and a centre; the per-tree
            // hashes then shift each by up to 4.5 units. So k 10 to 14 all scatter round the
            // centre of clump 2.
            var clump = k / 5;
            var side = Noise.Hash01(clump, 0, 98) < 0.5f ? -1f : 1f;
            var x = side * (14f + Noise.Hash01(clump, 1, 98) * 40f) + (Noise.Hash01(k, 1, 99) - 0.5f) * 9f;
            var z = 10f + Noise.Hash01(clump, 2, 98) * 170f + (Noise.Hash01(k, 2, 99) - 0.5f) * 9f;
            // Checked after the scatter, since a clump centred at 14 can reach in to 9.5, close to
            // the kerb.
            if (MathF.Abs(x) < 11f) continue;
            if (Vector2.Distance(new Vector2(x, z), new Vector2(-30, 46)) < 24f) continue;
            // This box holds the container stack and the barrels; move it along with them.
            if (x < -8 && x > -26 && z > 22 && z < 48) continue;
            // The chase camera runs at x 7.8 to 10.2, so trees on the positive side start at 22 to
            // keep its view open.
            if (x > 0 && x < 22) continue; // the camera's side of the road
            var pine = Noise.Hash01(k, 5, 99) < 0.6f;
            var mesh = pine ? pines[k % pines.Length] : rounds[k % rounds.Length];
            var s = 1.2f + Noise.Hash01(k, 3, 99);
            Draw(scene, world, "Tree", mesh, plain, new Vector3(x, -0.05f, z), new Vector3(s), Noise.Hash01(k, 4, 99) * 360f);
            // Counted only for trees really placed; a rejected try uses up k but not the quota.
            placed++;
        }
        var rock = ModelMesh("rock", ProceduralMeshes.Rock(1));
        var stone = Mat(new Color4(0.6f, 0.58f, 0.55f));
        for (var k = 0; k < 8; k++)
        {
            var x = (k % 2 == 0 ? -1 : 1) * (12f + Noise.Hash01(k, 5, 7) * 26f);
            var z = 20 + Noise.Hash01(k, 6, 7) * 140f;
            Draw(scene, world, "Rock", rock, stone, new Vector3(x, -0.1f, z), new Vector3(0.8f + Noise.Hash01(k, 7, 7) * 1.6f), k * 50f);
        }

        var clouds = Enumerable.Range(0, 3).Select(i => ModelMesh($"cloud {i}", ProceduralMeshes.Cloud(i))).ToArray();
        // Emissive, so the clouds keep their pale colour whatever the sun's angle; they cast no
        // shadows on the yard either.
        var cloud = new Material(Color4.White, name: "cloud") { Emissive = true, EmissionColor = new Color4(0.93f, 0.95f, 1f) };
        for (var k = 0; k < 9; k++)
        {
            var position = new Vector3((Noise.Hash01(k, 1, 55) - 0.5f) * 420f, 75f + Noise.Hash01(k, 2, 55) * 30f, 60f + Noise.Hash01(k, 3, 55) * 380f);
            var sc = 2.0f + Noise.Hash01(k, 4, 55) * 1.8f;
            Draw(scene, world, "Cloud", clouds[k % clouds.Length], cloud, position, new Vector3(sc, sc * 0.8f, sc), k * 50f, castShadows: false);
        }

        var crate = Mat(new Color4(0.72f, 0.55f, 0.34f), "checker", new Vector2(1, 1));
        // ExtraCrates is read only here, so it must be set before the scene is built; zero or a
        // negative count adds none.
        for (var k = 0; k < ExtraCrates; k++)
        {
            // Rows beside the road, both sides, spreading outwards as the count grows.
            var side = k % 2 == 0 ? -1f : 1f;
            var row = k / 2;
            // Integer division starts a new column after 40 rows. For k = 80, side is -1 and row
            // is 40, giving x = -(8.5 + 2.2) = -10.7 and z = 2 again; k = 81 mirrors it on the
            // other side.
            var x = side * (8.5f + (row / 40) * 2.2f);
            var z = 2f + (row % 40) * 4.5f;
            Draw(scene, world, "Crate", MeshLibrary.Box, crate, new Vector3(x, 0.6f, z), new Vector3(1.2f), row * 17f);
        }
    }

    /// <summary>A car body with its wheels as children, placed on the ground.</summary>
    internal static SceneObject BuildCar(Scene scene, SceneObject parent, string name, string style, Color4 paint, Vector3 position, float yaw,
        out Transform[] wheels)
    {
        // The layout and the body mesh are both taken from the same style name, so the wheels fit
        // the arches. Wheel positions are relative to the body, and the wheels are its children,
        // so moving the car moves them too.
        var layout = ProceduralMeshes.Layout(EngineMeshes.Style(style));
        var car = Draw(scene, parent, name, MeshLibrary.CarBody(style), Mat(paint, specular: 0.6f), position, Vector3.One, yaw);
        var wheelMesh = MeshLibrary.WheelWith(layout.WheelRadius, layout.WheelWidth);
        var tyre = Mat(Color4.White);
        wheels = new Transform[layout.WheelPositions.Length];
        for (var i = 0; i < wheels.Length; i++)
            wheels[i] = Draw(scene, car, $"Wheel {i}", wheelMesh, tyre, layout.WheelPositions[i], Vector3.One).Transform;
        return car;
    }

    private static void BuildEffects(Scene scene, SceneObject car)
    {
        foreach (var side in new[] { -0.45f, 0.45f })
        {
            var exhaust = scene.CreateObject("Exhaust", car);
            exhaust.Transform.LocalPosition = new Vector3(side, 0.42f, -2.25f);
            // +Z is the car's front, so the flames point backwards and slightly up, from pipes
            // 2.25 behind the car's origin.
            exhaust.Transform.LocalRotation = EulerMath.LookRotation(new Vector3(0, 0.15f, -1f), Vector3.UnitY);
            exhaust.AddComponent<ParticleEmitter>(e =>
            {
                // The preset is applied first, so that the values set after it are the ones that
                // stay.
                e.ApplyPreset(ParticlePreset.Flames);
                // Carried with the car, so the flames lick out of the pipes instead of trailing on the road.
                e.LocalSpace = true;
                e.Rate = 60;
                e.StartSize = 0.42f;
                e.EndSize = 0.08f;
                e.SpeedMin = 2f;
                e.SpeedMax = 3.5f;
                e.StartColor = new Color4(1f, 0.9f, 0.45f);
            });
        }
        // Place looks this object up by name to start a burst, and a failed lookup is skipped
        // silently: after a rename the bursts would just stop. The same goes for "Sparks".
        var confetti = scene.CreateObject("Confetti");
        confetti.Transform.Position = new Vector3(0, 6.2f, 104);
        // The emitter faces straight up, so the up vector has to be another axis; UnitY would be
        // parallel to the facing direction and leave the roll undefined.
        confetti.Transform.Rotation = EulerMath.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        confetti.AddComponent<ParticleEmitter>(e =>
        {
            e.ApplyPreset(ParticlePreset.Confetti);
            e.Seed = 7;
        });
        var sparks = scene.CreateObject("Sparks");
        // Just above the lip of the take-off ramp, z = 40 + 4.5 = 44.5, the same point where Place
        // detects the take-off.
        sparks.Transform.Position = new Vector3(0, ShowcaseDirector.RampHeight + 0.1f, ShowcaseDirector.RampZ + ShowcaseDirector.RampLength / 2);
        sparks.Transform.Rotation = EulerMath.LookRotation(new Vector3(0, 0.6f, 1f), Vector3.UnitY);
        sparks.AddComponent<ParticleEmitter>(e =>
        {
            e.ApplyPreset(ParticlePreset.Sparks);
            // Stays idle until Place starts it as the car leaves the ramp.
            e.PlayOnEnable = false;
        });
    }

    // ---- The menu ----

    private static readonly Color4 Card = new(0.05f, 0.07f, 0.13f, 0.78f);
    private static readonly Color4 TextLight = new(0.95f, 0.96f, 1f);
    private static readonly Color4 TextDim = new(0.68f, 0.74f, 0.88f);

    /// <summary>White, opaque on the left, fading out to the right.</summary>
    private static readonly Texture2D Fade = new(64, 1, (x, _) =>
    {
        // The first 24 of 64 texels clamp to t = 0 and stay opaque; from there a smoothstep lowers
        // alpha, to one half at about texel 44 and almost to 0 at the last. The half added to x
        // samples texel centres.
        var t = Math.Clamp((x + 0.5f) / 64f * 1.6f - 0.6f, 0f, 1f);
        return Color4.White.WithAlpha(1f - t * t * (3f - 2f * t));
    }, "fade");

    private static Image RoundedImage(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color4 color, float radius)
    {
        var image = Ui.Image(parent, name, anchor, position, size, color: color);
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>
    /// The action is the name of a director method that the click calls; callers pass it with
    /// nameof so that a rename is caught by the compiler. The offset y is negative downwards from
    /// the top left corner.
    /// </summary>
    private static Button MenuButton(SceneObject parent, string name, string text, string icon, float y, Color4 color, ShowcaseDirector director, string action)
    {
        var button = Ui.Button(parent, name, null, Ui.TopLeft, new Vector2(40, y), new Vector2(320, 76), color);
        button.Owner.GetComponent<Image>()!.CornerRadius = 20;
        // The icon ignores the pointer, so clicks on it count for the button underneath.
        Ui.Image(button.Owner, "Icon", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(44, 44), Icons.Get(icon)).RaycastTarget = false;
        Ui.Label(button.Owner, "Text", text, new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(220, 60), 32, TextAlign.MiddleLeft, TextLight);
        button.OnClick.AddListener(director, action);
        return button;
    }

    private static void BuildMenu(Scene scene, ShowcaseDirector director)
    {
        var canvas = Ui.Canvas(scene, "Menu");
        canvas.AddComponent<EventSystem>();

        // A shade fading in from the left edge so the menu reads over the bright scene.
        var shade = Ui.Image(canvas, "Shade", Ui.TopLeft, Vector2.Zero, new Vector2(560, 720), color: new Color4(0.02f, 0.03f, 0.08f, 0.62f));
        shade.Texture = Fade;
        shade.RaycastTarget = false;
        // Anchored to both ends of the left edge, so the zero height in SizeDelta means as tall as
        // the canvas; only the width of 560 is fixed. This replaces the size given at creation.
        shade.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        shade.RectTransform.SizeDelta = new Vector2(560, 0);

        Ui.Label(canvas, "Title", "VELQUORIN", Ui.TopLeft, new Vector2(40, -46), new Vector2(400, 80), 64, TextAlign.MiddleLeft, TextLight);
        Ui.Label(canvas, "Subtitle", "STUNT DRIVING  ★  SEASON 1", Ui.TopLeft, new Vector2(44, -118), new Vector2(400, 30), 20, TextAlign.MiddleLeft,
            new Color4(1f, 0.8f, 0.3f));

        MenuButton(canvas, "Play", "PLAY", Icons.Play, -254, PlayGreen, director, nameof(ShowcaseDirector.Play));
        MenuButton(canvas, "Garage", "GARAGE", Icons.Car, -344, new Color4(0.2f, 0.42f, 0.82f), director, nameof(ShowcaseDirector.Repaint));
        var locked = MenuButton(canvas, "Levels", "LEVEL 9", Icons.Lock, -434, new Color4(0.45f, 0.48f, 0.56f), director, nameof(ShowcaseDirector.Play));
        // It has the same action as PLAY, but is not interactable, which shows the disabled look
        // among the buttons.
        locked.Interactable = false;

        var settings = RoundedImage(canvas, "Settings", Ui.BottomLeft, new Vector2(40, 36), new Vector2(320, 150), Card, 18).Owner;
        Ui.Label(settings, "Heading", "SOUND", Ui.TopLeft, new Vector2(20, -14), new Vector2(200, 28), 20, TextAlign.MiddleLeft, TextDim);
        Ui.Image(settings, "Music icon", Ui.TopLeft, new Vector2(20, -54), new Vector2(30, 30), Icons.Get(Icons.Music), TextLight).RaycastTarget = false;
        // Starts at 0.6 to agree with the music source's volume in Build. The listener acts on
        // changes, so with two different values the slider would show the wrong level until moved.
        var slider = Ui.Slider(settings, "Music volume", Ui.TopLeft, new Vector2(64, -58), new Vector2(220, 22), 0f, 1f, 0.6f);
        Round(slider, 11);
        slider.OnValueChanged.AddListener(director, nameof(ShowcaseDirector.MusicVolume));
        // Starts on, in step with the director's _effectsOn.
        var toggle = Ui.Toggle(settings, "Effects", "Sound effects", Ui.TopLeft, new Vector2(20, -102), new Vector2(34, 34), isOn: true);
        toggle.Owner.GetComponent<Image>()!.CornerRadius = 8;
        ((Image)toggle.Checkmark!).CornerRadius = 5;
        toggle.Owner.FindChild("Text")!.GetComponent<Label>()!.Color = TextLight;
        toggle.OnValueChanged.AddListener(director, nameof(ShowcaseDirector.EffectsOn));

        var wallet = RoundedImage(canvas, "Wallet", Ui.TopRight, new Vector2(-96, -20), new Vector2(200, 64), Card, 32).Owner;
        Ui.Image(wallet, "Coin", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(46, 46), Icons.Get(Icons.Coin));
        Ui.Label(wallet, "Coins", "12,450", new Vector2(0, 0.5f), new Vector2(66, 0), new Vector2(124, 50), 30, TextAlign.MiddleLeft, TextLight);
        var gear = Ui.Button(canvas, "Options", null, Ui.TopRight, new Vector2(-20, -20), new Vector2(64, 64), Card);
        // Half the button's 64 units, which rounds the square into a circle.
        gear.Owner.GetComponent<Image>()!.CornerRadius = 32;
        Ui.Image(gear.Owner, "Icon", Ui.Center, Vector2.Zero, new Vector2(40, 40), Icons.Get(Icons.Gear), TextLight).RaycastTarget = false;
        gear.OnClick.AddListener(director, nameof(ShowcaseDirector.ToggleBlur));

        var speed = RoundedImage(canvas, "Speedometer", Ui.BottomRight, new Vector2(-20, 20), new Vector2(230, 96), Card, 18).Owner;
        Ui.Image(speed, "Nitro", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(56, 56), Icons.Get(Icons.Nitro)).RaycastTarget = false;
        var label = Ui.Label(speed, "Speed", "0", new Vector2(0, 0.5f), new Vector2(72, 8), new Vector2(100, 60), 46, TextAlign.MiddleRight, TextLight);
        Ui.Label(speed, "Unit", "km/h", new Vector2(0, 0.5f), new Vector2(178, -6), new Vector2(50, 30), 18, TextAlign.MiddleLeft, TextDim);
        // Closes the loop with Build: the director existed first so the buttons could bind to it,
        // and gets its read-out now.
        director.SpeedLabel = label;
    }

    /// <summary>
    /// Expects a slider with both a fill and a handle, each carrying an Image; a missing one throws
    /// while the menu is being built.
    /// </summary>
    private static void Round(Slider slider, float radius)
    {
        slider.Owner.GetComponent<Image>()!.CornerRadius = radius;
        slider.FillRect!.Owner.GetComponent<Image>()!.CornerRadius = radius;
        var handle = slider.HandleRect!;
        handle.SizeDelta = new Vector2(30, 12);
        var image = handle.Owner.GetComponent<Image>()!;
        image.CornerRadius = 15;
        image.Color = new Color4(0.97f, 0.97f, 1f);
    }
}

/// <summary>Scrolls a water material's two texture layers at their own speeds.</summary>
public sealed class ScrollingTexture : Component
{
    /// <summary>
    /// In texture repeats per second: after 20 s the main layer has moved by (-1, 0.5).
    /// </summary>
    public Vector2 MainSpeed { get; set; } = new(-0.05f, 0.025f);

    public Vector2 SecondSpeed { get; set; } = new(0.035f, -0.04f);

    protected override void OnUpdate()
    {
        var material = Owner.GetComponent<MeshRenderer>()!.Material;
        var t = (float)Clock.Time;
        // The offset is computed from the absolute time, not added up per frame, so the speed does
        // not depend on the frame rate and changing MainSpeed makes the texture jump.
        material.SetTextureOffset(Material.MainTexture, MainSpeed * t);
        // The constant part keeps the two layers from lining up at time 0, when both scrolled
        // distances are zero.
        material.SetTextureOffset(Material.SecondaryTexture, SecondSpeed * t + new Vector2(0.37f, 0.61f));
    }
}

/// <summary>Drives the showcase: the car's loop over the jump, the chase camera, the engine's revs, the menu's actions.</summary>
public sealed class ShowcaseDirector : Component
{
    /// <summary>
    /// Ramp centres and size, used by BuildProps for the wedges and by Place for the car's path.
    /// </summary>
    public const float RampZ = 40f, RampLength = 9f, RampHeight = 2.2f, LandingZ = 62f;
    /// <summary>
    /// The car covers z from -4 up to 108 and then jumps back, a lap of 112 / 17, about 6.6 s. The
    /// end lies past the finish gate at z 104.
    /// </summary>
    private const float Speed = 17f, LoopLength = 112f, StartZ = -4f;

    public Transform? Car { get; set; }

    public Transform[] Wheels { get; set; } = Array.Empty<Transform>();

    public Transform? Camera { get; set; }

    public AudioSource? EngineSound { get; set; }

    public AudioSource? Effects { get; set; }

    public Label? SpeedLabel { get; set; }

    /// <summary>
    /// The car's z at the previous call, kept to notice the moment it passes the take-off point.
    /// </summary>
    private float _lastZ;
    private float _confettiTimer;
    private bool _effectsOn = true;
    /// <summary>
    /// Index of the current colour in Repaint's list; 0 is the paint the hero car is built with.
    /// </summary>
    private int _paint;

    /// <summary>Showcase time: a fixed 1/60 s a frame, so the picture at a given frame is the same on every machine.</summary>
    private float Time => Clock.FrameCount / 60f;

    /// <summary>
    /// Poses car and camera before the first update, so they don't show at the spots where Build
    /// put them.
    /// </summary>
    protected override void OnStart() => Place(Time);

    protected override void OnUpdate() => Place(Time);

    private void Place(float time)
    {
        // Without a car the whole step is skipped, including the camera, sound and confetti.
        if (Car is null) return;
        // Starts the loop a little way in, so the first picture already has the car near the ramp.
        var z = StartZ + (time * Speed + 28f) % LoopLength;
        float y = 0f, pitch = 0f;
        const float takeoff = RampZ + RampLength / 2f, landing = LandingZ - RampLength / 2f;
        const float rampStart = RampZ - RampLength / 2f, rampEnd = LandingZ + RampLength / 2f;
        // The angle of the ramp surface: atan(2.2 / 9), about 13.7 degrees.
        var slope = MathF.Atan2(RampHeight, RampLength);
        if (z > rampStart && z <= takeoff)
        {
            y = (z - rampStart) / RampLength * RampHeight;
            pitch = slope;
        }
        else if (z > takeoff && z <= landing)
        {
            var s = (z - takeoff) / (landing - takeoff);
            // A parabola from lip to lip: s runs from 0 to 1 over the 13-unit gap, and the height
            // is 2.2 at both ends and 2.2 + 4 = 6.2 in the middle, so it joins the ramps without a
            // step.
            y = RampHeight + 4f * 4f * s * (1f - s);
            // The slope of that parabola, scaled down to 0.45 so the nose tilts less than the
            // path: about 23 degrees up at take-off, 0 at the top and 23 down on landing.
            pitch = MathF.Atan(4f * 4f * (1f - 2f * s) / (landing - takeoff)) * 0.45f;
        }
        else if (z > landing && z <= rampEnd)
        {
            y = RampHeight - (z - landing) / RampLength * RampHeight;
            pitch = -slope;
        }
        // Fires once per lap, on the call that crosses the lip. The jump back from 108 to -4
        // cannot trigger it, because z is then below the take-off point. _lastZ must be updated
        // only after this test.
        if (_lastZ < takeoff && z >= takeoff) Runtime.FindObject("Sparks")?.GetComponent<ParticleEmitter>()?.Play();
        _lastZ = z;

        Car.Position = new Vector3(0.6f, y, z);
        // +Z forward: nose up is a negative turn about +X.
        Car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
        // Angle as distance over radius, 17 / 0.34 = 50 radians a second. It comes from total time
        // rather than z, so the wheels don't jerk when the lap restarts.
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, time * Speed / 0.34f);
        foreach (var w in Wheels) w.LocalRotation = spin;

        if (Camera is not null)
        {
            var sway = MathF.Sin(time * 0.35f);
            // From the left of the road, aimed past the car: it runs on the right of the picture, clear of the menu.
            Camera.Position = new Vector3(9f + sway * 1.2f, 5.2f + MathF.Sin(time * 0.23f) * 0.5f + y * 0.4f, z - 13.5f);
            // The aim rises with 0.6 of the car's height and the camera with 0.4, so a jump stays
            // in view while the car still visibly climbs.
            Camera.LookAt(new Vector3(3.6f, 1.0f + y * 0.6f, z + 10f));
        }

        var airborne = z > takeoff && z <= landing;
        // On the ground the engine gets a steady 17 * 3.6 * 1.8, about 110; in the air it gets
        // 175, so it revs up while the wheels are free.
        if (EngineSound is not null) EngineSound.Pitch = SoundLibrary.EnginePitch(airborne ? 175f : Speed * 3.6f * 1.8f);
        if (SpeedLabel is not null) SpeedLabel.Text = SpeedText((int)(Speed * 3.6f * 1.8f + MathF.Sin(time * 1.7f) * 3f));

        // Counts calls to Place as 1/60 s each, like the frame clock, so a burst comes about every
        // 3.2 s of showcase time, unrelated to where the car is.
        _confettiTimer += 1f / 60f;
        if (_confettiTimer > 3.2f)
        {
            _confettiTimer = 0f;
            Runtime.FindObject("Confetti")?.GetComponent<ParticleEmitter>()?.Play();
        }
    }

    // The read-out wobbles by a few km/h: its texts are made once, not a string a frame.
    private readonly Dictionary<int, string> _speedTexts = new();

    /// <summary>
    /// The read-out stays between 107 and 113, so the cache holds a handful of strings at most. A
    /// speed that varied widely would make it grow, as entries are not removed.
    /// </summary>
    private string SpeedText(int kmh)
    {
        if (!_speedTexts.TryGetValue(kmh, out var text)) _speedTexts[kmh] = text = kmh.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return text;
    }

    // Menu actions (bound to the buttons).

    public void Play()
    {
        if (_effectsOn) Effects?.PlayOneShot(SoundLibrary.Horn);
    }

    public void Repaint()
    {
        // The first entry has to equal the hero's paint in Build, since _paint starts at 0 and is
        // advanced before use: the first press gives red, the fourth returns to yellow.
        Color4[] paints = { new(0.98f, 0.76f, 0.06f), new(0.9f, 0.2f, 0.2f), new(0.2f, 0.5f, 0.95f), new(0.95f, 0.95f, 0.95f) };
        _paint = (_paint + 1) % paints.Length;
        if (Car?.Owner.GetComponent<MeshRenderer>() is { } r) r.Material.Color = paints[_paint];
        if (_effectsOn) Effects?.PlayOneShot(SoundLibrary.Coin);
    }

    public void ToggleBlur()
    {
        // Camera is the camera's transform here, so the blur component is fetched through its
        // owner; if either is missing, only the click sounds.
        var blur = Camera?.Owner.GetComponent<Velquorin.Engine.Rendering.MotionBlur>();
        if (blur is not null) blur.Enabled = !blur.Enabled;
        if (_effectsOn) Effects?.PlayOneShot(SoundLibrary.Click);
    }

    public void MusicVolume(float value)
    {
        // Looked up on each change rather than stored; with no scene or no "Audio" object the call
        // does nothing.
        var music = Owner.Scene?.Runtime.FindObject("Audio")?.GetComponent<AudioSource>();
        if (music is not null) music.Volume = value;
    }

    public void EffectsOn(bool on)
    {
        // Set before the sound below, and it silences only the one-shots of the menu actions: the
        // music and the engine play on.
        _effectsOn = on;
        if (on) Effects?.PlayOneShot(SoundLibrary.Checkpoint);
    }
}
