/*
 * Opens a raylib window, animates a procedurally built scene in it and reports frame times,
 * returning an exit code. Run checks the options and the display, and Loop then draws frames until
 * the frame limit or the window's close. Each pass calls DemoScene.Update, which writes new world
 * matrices into the scene's Items array and returns the camera, then hands that same array to the
 * renderer and draws the HUD on top. DemoScene remembers the array positions of its moving parts,
 * so the order in which its constructor adds items matters. Its GPU resources must be released
 * before the window closes.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velquorin.Desktop.Rendering;

namespace Velquorin.Samples.Rendering;

/// <summary>
/// Stand-alone scene for the renderer: terrain, a road with a jump, cars, trees, cones, water.
/// Prints frame-time figures on exit.
/// </summary>
public static class RenderDemo
{
    /// <summary>
    /// Returns 2 for bad options and 3 for no display; otherwise the result comes from Loop, which
    /// is 0, or 1 when a requested screenshot was not saved.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = RenderDemoOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(RenderDemoOptions.Usage);
            return 2;
        }
        // Both variables must be empty to stop here, since either an X11 or a Wayland display is
        // enough.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // Raylib crashes inside InitWindow without a display.
            Console.Error.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 3;
        }

        // Set before InitWindow so that raylib's start-up messages below warning level are
        // filtered too.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, "Velquorin render demo");
        // Loop's using variables are disposed before this finally runs, so meshes, textures and
        // font are released while the graphics context still exists.
        try
        {
            return Loop(options);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(RenderDemoOptions options)
    {
        var settings = new RenderSettings { ShadowsEnabled = options.Shadows };
        // Using variables are disposed in reverse order: the font first, then the scene, then this
        // renderer.
        using var renderer = new Renderer3D(settings, options.ShadowMapSize) { GatherShadowTexels = options.GatherShadowTexels };
        renderer.MotionBlur.Enabled = options.MotionBlur;
        renderer.MotionBlur.Amount = options.BlurAmount;
        using var scene = new DemoScene(options.Particles, batched: !options.Unbatched);
        using var font = Fonts.Load(64);

        // Room for the requested number of frames, with a floor of 16 because a limit of zero
        // means there is none.
        var frameMs = new List<double>(Math.Max(16, options.Frames));
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        float time = options.StartTime;
        int frame = 0;
        // Starts true when no screenshot is wanted. With a path it turns true only on a successful
        // save, so closing the window early makes the program return 1.
        bool saved = options.ScreenshotPath is null;
        while (!Raylib.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            // A fixed step advances the animation by the same amount per frame whatever the
            // machine's speed, which makes frame N repeatable. Otherwise real time is used, capped
            // so that a stall of half a second moves the scene by only 0.1 s.
            float dt = options.FixedStep ? 1f / 60f : (float)Math.Min(0.1, now - last);
            last = now;
            time += dt;

            // Must come before Render, because it rewrites the matrices in scene.Items that Render
            // is about to read.
            var camera = scene.Update(time);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            renderer.Render(camera, scene.Items, dt);
            DrawHud(font, renderer, frameMs, time);
            // The frame counter starts at zero, so with a limit of 3 the last frame is number 2. A
            // limit of zero never makes this true and the loop runs until the window is closed.
            bool lastFrame = options.Frames > 0 && frame + 1 >= options.Frames;
            if (lastFrame && options.ScreenshotPath is not null)
            {
                // Taken after the HUD is drawn and before EndDrawing swaps the buffers, so the
                // picture holds this complete frame.
                saved = Screenshot.Save(options.ScreenshotPath);
                Console.WriteLine(saved ? $"screenshot: {Path.GetFullPath(options.ScreenshotPath)}" : "screenshot failed");
            }
            // The time recorded below runs from the top of the loop to after this call, so it
            // covers the update, the drawing and the buffer swap.
            Raylib.EndDrawing();
            // The first frames include shader compilation and texture uploads.
            if (frame >= 5) frameMs.Add((clock.Elapsed.TotalSeconds - now) * 1000.0);
            frame++;
            if (lastFrame) break;
        }

        // These figures describe the last rendered frame, not a total or an average over the run.
        var stats = renderer.LastStats;
        Console.WriteLine($"items: {scene.Items.Length}, drawn {stats.Drawn}, culled {stats.Culled}, shadow casters {stats.ShadowCasters}, triangles {stats.Triangles}, lit draw calls {stats.LitDraws}");
        // Runs of five frames or fewer have no samples, as the first five are left out, and print
        // no timing lines.
        if (frameMs.Count > 0)
        {
            // Sorting in place loses the time order that DrawHud relies on for the latest value,
            // so it has to wait until the loop is over.
            frameMs.Sort();
            // With an even count this takes the upper of the two middle values: 100 samples give
            // index 50, and the 95th percentile below gives index 95.
            double median = frameMs[frameMs.Count / 2];
            double p95 = frameMs[Math.Min(frameMs.Count - 1, (int)(frameMs.Count * 0.95))];
            Console.WriteLine($"frames measured: {frameMs.Count} (at {options.Width}x{options.Height}, shadows {(options.Shadows ? options.ShadowMapSize + "²" : "off")}, blur {(options.MotionBlur ? "on" : "off")})");
            Console.WriteLine($"render_frame_median: {median:F2} ms");
            Console.WriteLine($"render_frame_p95: {p95:F2} ms");
        }
        Console.WriteLine($"font: {(font.IsFallback ? "raylib default" : font.Path)}");
        return saved ? 0 : 1;
    }

    /// <summary>
    /// Draws over the finished 3D picture. The lap and the speed are fixed text; the clock, the
    /// frame time and the renderer's counts are live.
    /// </summary>
    private static void DrawHud(UiFont font, Renderer3D renderer, List<double> frameMs, float time)
    {
        var f = font.Font;
        // Draws the string twice, first in translucent black two pixels down and right, so that
        // light text stays readable on a bright scene.
        void Text(string s, float x, float y, float size, Color c)
        {
            Raylib.DrawTextEx(f, s, new Vector2(x + 2, y + 2), size, 0f, new Color(0, 0, 0, 110));
            Raylib.DrawTextEx(f, s, new Vector2(x, y), size, 0f, c);
        }
        int w = Raylib.GetScreenWidth();
        Raylib.DrawRectangleRounded(new Rectangle(18, 16, 300, 74), 0.3f, 8, new Color(10, 20, 34, 120));
        Text("VELQUORIN", 34, 22, 34, Color.White);
        Text("★ stunt yard  •  lap 1/3", 36, 58, 20, new Color(255, 214, 120, 255));
        // Shows 75.5 seconds as 1:15.50. The minutes are the part within the hour, so they start
        // again at 0 after 60 minutes.
        string right = $"{TimeSpan.FromSeconds(time):m\\:ss\\.ff}  ▶ 128 km/h";
        // The text is measured so the panel can hang from the right edge: its left side is at w -
        // width - 44 and it is 26 wider than the text, which leaves an 18 pixel margin. The text
        // begins 13 pixels inside.
        var size = Raylib.MeasureTextEx(f, right, 30, 0f);
        Raylib.DrawRectangleRounded(new Rectangle(w - size.X - 44, 16, size.X + 26, 50), 0.3f, 8, new Color(10, 20, 34, 120));
        Text(right, w - size.X - 31, 25, 30, Color.White);
        var st = renderer.LastStats;
        // The current frame is still being drawn, so this is the latest finished measurement, or 0
        // until one exists.
        double ms = frameMs.Count > 0 ? frameMs[^1] : 0;
        Text($"{ms:F1} ms  {st.Drawn} drawn  {st.Triangles} tris", 20, Raylib.GetScreenHeight() - 34, 18, new Color(230, 236, 240, 200));
    }
}

/// <summary>The demo's world and its animation.</summary>
internal sealed class DemoScene : IDisposable
{
    /// <summary>
    /// Meshes and textures created through the Mesh and Texture helpers are collected in these two
    /// lists, which Dispose walks to release them.
    /// </summary>
    private readonly List<RenderMesh> _meshes = new();
    private readonly List<Texture2D> _textures = new();
    /// <summary>
    /// Used while the scene is being built; the constructor copies it to Items at the end, and
    /// later changes to this list would not be drawn.
    /// </summary>
    private readonly List<DrawItem> _items = new();
    private readonly RenderMesh _wheel;
    private readonly CarLayout _jumperLayout;
    /// <summary>
    /// This and the next two fields are positions in Items, recorded while building so that Update
    /// can reach the moving parts.
    /// </summary>
    private readonly int _jumperBody = -1;
    private readonly int _jumperWheels = -1;
    private readonly int _water = -1;
    private readonly MeshBatch? _cubes;
    private readonly MeshBatch? _dots;
    /// <summary>
    /// The particles fill _particles consecutive places from here, and the glass pane takes the
    /// place right after them.
    /// </summary>
    private readonly int _firstParticle;
    private readonly int _particles;

    /// <summary>
    /// The length stays fixed after construction; Update changes the elements in place.
    /// </summary>
    public DrawItem[] Items { get; private set; } = Array.Empty<DrawItem>();

    /// <summary>
    /// The Z values are ramp centres. The take-off ramp covers 25.5 to 34.5 and the landing ramp
    /// 47.5 to 56.5, leaving a gap of 13. The constructor and Update share these numbers, so the
    /// car's path follows the drawn ramps.
    /// </summary>
    private const float RampZ = 30f, RampLength = 9f, RampHeight = 2.2f, LandingZ = 52f;

    /// <param name="particles">Particles flying round the jumping car.</param>
    /// <param name="batched">Whether they are drawn in batches or each on its own.</param>
    public DemoScene(int particles = 0, bool batched = true)
    {
        var box = Mesh("box", ProceduralMeshes.Box());
        var wedge = Mesh("wedge", ProceduralMeshes.Wedge());
        var road = Mesh("road", ProceduralMeshes.Plane(1f, 1f, 1, 20));
        var cone = Mesh("cone", ProceduralMeshes.TrafficCone());
        var gate = Mesh("gate", ProceduralMeshes.Gate());
        var cylinder = Mesh("cylinder", ProceduralMeshes.Cylinder(10));
        var water = Mesh("water", ProceduralMeshes.Plane(1f, 1f, 4, 4));
        _wheel = Mesh("wheel", ProceduralMeshes.Wheel());
        var pines = Enumerable.Range(0, 3).Select(i => Mesh($"pine{i}", ProceduralMeshes.PineTree(i))).ToArray();
        var rounds = Enumerable.Range(0, 2).Select(i => Mesh($"tree{i}", ProceduralMeshes.RoundTree(i))).ToArray();
        var rocks = Enumerable.Range(0, 2).Select(i => Mesh($"rock{i}", ProceduralMeshes.Rock(i))).ToArray();
        var clouds = Enumerable.Range(0, 3).Select(i => Mesh($"cloud{i}", ProceduralMeshes.Cloud(i))).ToArray();
        // TerrainHeight and TerrainColor receive the mesh's own coordinates. They add 60 to Z to
        // match the translation given to the terrain item below, so the two values must change
        // together.
        var terrain = Mesh("terrain", ProceduralMeshes.Plane(480f, 480f, 56, 56, TerrainHeight, TerrainColor));

        var grassTex = Texture(ProceduralTextures.Grass());
        var asphaltTex = Texture(ProceduralTextures.Asphalt());
        var waterTex = Texture(ProceduralTextures.Water());
        var rampTex = Texture(ProceduralTextures.Stripes(64, 1, new Color(255, 122, 28, 255), new Color(250, 248, 240, 255)));
        var kerbTex = Texture(ProceduralTextures.Stripes(64, 1, new Color(214, 40, 36, 255), new Color(245, 245, 245, 255)));

        Add(new DrawItem(terrain, Matrix4x4.CreateTranslation(0, 0, 60), Color.White)
        { Texture = grassTex, TextureScale = new Vector2(40, 40), CastsShadow = false });
        // The road lies at 0.03 and the flat terrain beside it at -0.02; the small gap keeps the
        // two surfaces from flickering through each other.
        Add(new DrawItem(road, Matrix4x4.CreateScale(12f, 1f, 320f) * Matrix4x4.CreateTranslation(0, 0.03f, 70), Color.White)
        { Texture = asphaltTex, TextureScale = new Vector2(1, 32), CastsShadow = false });
        // Each kerb is 0.7 wide and centred at 6.35, so its inner face is at 6.0, exactly the edge
        // of the 12 wide road.
        foreach (float side in new[] { -1f, 1f })
        {
            Add(new DrawItem(box, DrawItem.Trs(new Vector3(side * 6.35f, 0.06f, 70), Quaternion.Identity, new Vector3(0.7f, 0.14f, 320f)), Color.White)
            { Texture = kerbTex, TextureScale = new Vector2(1, 200), CastsShadow = false });
        }
        // The water is a flat sheet at -0.45 that shows where the basin in TerrainHeight dips
        // below it. The index is kept because Update scrolls its texture.
        _water = Add(new DrawItem(water, Matrix4x4.CreateScale(34f, 1f, 40f) * Matrix4x4.CreateTranslation(-34, -0.45f, 48), new Color(210, 230, 255, 255))
        { Texture = waterTex, TextureScale = new Vector2(5, 6), Specular = 0.8f, CastsShadow = false });

        // The jump: take-off ramp, landing ramp, and kickers off the road.
        var rampSize = new Vector3(7, RampHeight, RampLength);
        // Centring the wedge at half its height puts its base on the ground at zero.
        Add(new DrawItem(wedge, DrawItem.Trs(new Vector3(0, RampHeight / 2, RampZ), Quaternion.Identity, rampSize), Color.White)
        { Texture = rampTex, TextureScale = new Vector2(1, 3) });
        // Half a turn about Y makes the high edge face the take-off ramp, so the car comes down a
        // falling slope.
        Add(new DrawItem(wedge, DrawItem.Trs(new Vector3(0, RampHeight / 2, LandingZ), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), rampSize), Color.White)
        { Texture = rampTex, TextureScale = new Vector2(1, 3) });
        Add(new DrawItem(wedge, DrawItem.Trs(new Vector3(-22, 1.6f, 78), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), new Vector3(8, 3.2f, 10)), new Color(120, 200, 255, 255))
        { Texture = rampTex, TextureScale = new Vector2(1, 3) });
        Add(new DrawItem(wedge, DrawItem.Trs(new Vector3(21, 0.9f, 90), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.35f), new Vector3(6, 1.8f, 7)), new Color(255, 230, 120, 255))
        { Texture = rampTex, TextureScale = new Vector2(1, 2) });

        Add(new DrawItem(gate, Matrix4x4.CreateTranslation(0, 0, 100), new Color(220, 40, 46, 255)) { Specular = 0.2f });
        Add(new DrawItem(gate, Matrix4x4.CreateTranslation(0, 0, -6), new Color(40, 170, 90, 255)) { Specular = 0.2f });

        // Containers and barrels by the track.
        Add(new DrawItem(box, DrawItem.Trs(new Vector3(17, 1.3f, 34), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f), new Vector3(2.5f, 2.6f, 6.1f)), new Color(196, 64, 52, 255)));
        Add(new DrawItem(box, DrawItem.Trs(new Vector3(17.3f, 1.3f, 41), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f), new Vector3(2.5f, 2.6f, 6.1f)), new Color(52, 104, 176, 255)));
        // A centre of 3.9 with a height of 2.6 puts the underside at 2.6, the top of the two
        // containers below.
        Add(new DrawItem(box, DrawItem.Trs(new Vector3(17.1f, 3.9f, 37.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.04f), new Vector3(2.5f, 2.6f, 6.1f)), new Color(232, 180, 60, 255)));
        for (int i = 0; i < 4; i++)
            Add(new DrawItem(cylinder, DrawItem.Trs(new Vector3(13.6f + i * 0.95f, 0.55f, 45.5f + (i & 1) * 0.7f), Quaternion.Identity, new Vector3(0.85f, 1.1f, 0.85f)), i == 2 ? new Color(230, 60, 40, 255) : new Color(40, 120, 200, 255)) { Specular = 0.4f });

        // Cones guide the run-up to the ramp.
        for (int i = 0; i < 6; i++)
        {
            foreach (float side in new[] { -1f, 1f })
                Add(new DrawItem(cone, DrawItem.Trs(new Vector3(side * 4.4f, 0.03f, 8 + i * 3.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f), Vector3.One), new Color(255, 104, 16, 255)));
        }

        // Parked cars along the road, and one that takes the jump.
        var styles = Enum.GetValues<CarBodyStyle>();
        // One body mesh per style, shared by cars of that style; the paint colour belongs to the
        // draw item.
        var bodies = styles.ToDictionary(s => s, s => Mesh($"car {s}", ProceduralMeshes.CarBody(s)));
        AddCar(bodies, CarBodyStyle.Pickup, new Vector3(10f, 0, 18), 2.8f, new Color(36, 112, 196, 255));
        AddCar(bodies, CarBodyStyle.Sedan, new Vector3(-9.5f, 0, 12), 0.3f, new Color(236, 232, 222, 255));
        AddCar(bodies, CarBodyStyle.Truck, new Vector3(12.5f, 0, 62), -0.2f, new Color(204, 38, 42, 255));
        AddCar(bodies, CarBodyStyle.Buggy, new Vector3(-9.5f, 0, 30), 0.9f, new Color(124, 206, 58, 255));
        AddCar(bodies, CarBodyStyle.Sedan, new Vector3(-10f, 0, 66), 3.4f, new Color(150, 40, 160, 255));
        _jumperLayout = ProceduralMeshes.Layout(CarBodyStyle.Sports);
        // Taken before AddCar, which adds the body first and then the wheels in layout order; the
        // wheels therefore start one place later. The zero position given here is replaced by the
        // first Update.
        _jumperBody = _items.Count;
        AddCar(bodies, CarBodyStyle.Sports, Vector3.Zero, 0f, new Color(252, 196, 16, 255));
        _jumperWheels = _jumperBody + 1;

        // Trees in clumps off the track, kept clear of the road, the pond and the props.
        int placed = 0;
        // A rejected try still advances k, so the limit of 800 ends the loop even if fewer than 60
        // trees find room.
        for (int k = 0; placed < 60 && k < 800; k++)
        {
            // Five consecutive tries share a clump centre: k from 0 to 4 gives clump 0. The side
            // and centre depend on the clump number, while the offsets of up to 4.5 depend on k.
            float clump = MathF.Floor(k / 5f);
            float side = Noise.Hash01((int)clump, 0, 98) < 0.5f ? -1f : 1f;
            float cx = side * (13f + Noise.Hash01((int)clump, 1, 98) * 34f);
            float cz = 15f + Noise.Hash01((int)clump, 2, 98) * 120f;
            float x = cx + (Noise.Hash01(k, 1, 99) - 0.5f) * 9f;
            float z = cz + (Noise.Hash01(k, 2, 99) - 0.5f) * 9f;
            if (MathF.Abs(x) < 10f) continue;
            // The cleared radius of 24 is wider than the basin, which ends at 20 from the same
            // centre.
            if (Vector2.Distance(new Vector2(x, z), new Vector2(-34, 48)) < 24f) continue;
            // This box holds the containers, barrels, right-hand kicker and parked cars; the next
            // test clears the matching area on the left.
            if (x > 7 && x < 26 && z > 8 && z < 95) continue;
            if (x < -7 && x > -32 && z > 5 && z < 95) continue;
            // TerrainHeight wants the mesh's own Z, hence the minus 60. Sinking the tree by 0.1
            // hides its foot on sloping ground.
            float y = TerrainHeight(x, z - 60f) - 0.1f;
            float scale = 1.2f + Noise.Hash01(k, 3, 99) * 1.0f;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Noise.Hash01(k, 4, 99) * 6.28f);
            bool pine = Noise.Hash01(k, 5, 99) < 0.62f;
            var mesh = pine ? pines[k % pines.Length] : rounds[k % rounds.Length];
            Add(new DrawItem(mesh, DrawItem.Trs(new Vector3(x, y, z), rot, new Vector3(scale)), Color.White));
            placed++;
        }
        for (int k = 0; k < 8; k++)
        {
            float x = (k % 2 == 0 ? -1 : 1) * (12f + Noise.Hash01(k, 5, 7) * 24f);
            float z = Noise.Hash01(k, 6, 7) * 150f;
            // A rock in the left-hand prop area is moved instead of dropped, for example from x =
            // -20 to -42, so the count stays at eight.
            if (x < -7 && x > -32 && z > 5 && z < 95) x -= 22f;
            float s = 0.8f + Noise.Hash01(k, 7, 7) * 1.6f;
            Add(new DrawItem(rocks[k % 2], DrawItem.Trs(new Vector3(x, TerrainHeight(x, z - 60f) - 0.1f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, k), new Vector3(s)), new Color(156, 150, 142, 255)));
        }
        for (int k = 0; k < 9; k++)
        {
            var pos = new Vector3((Noise.Hash01(k, 1, 55) - 0.5f) * 420f, 70f + Noise.Hash01(k, 2, 55) * 30f, -40f + Noise.Hash01(k, 3, 55) * 420f);
            float sc = 2.0f + Noise.Hash01(k, 4, 55) * 1.8f;
            Add(new DrawItem(clouds[k % clouds.Length], DrawItem.Trs(pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * 0.9f), new Vector3(sc, sc * 0.8f, sc)), Color.White)
            { Emission = 0.55f, CastsShadow = false });
        }
        // Must be read before AddParticles runs, since that appends the particles from this
        // position on.
        _firstParticle = _items.Count;
        _particles = particles;
        if (particles > 0) AddParticles(particles, batched, out _cubes, out _dots);
        // Has to stay the last step: items added afterwards would be missing, while the stored
        // indices hold because the copy keeps the order.
        Items = _items.ToArray();
    }

    /// <summary>
    /// Confetti as the game draws it: cubes lit and shadowed, some solid and most see-through,
    /// and soft dots glowing, with a pane of glass in the middle of the cloud that the blended
    /// particles must sort around.
    /// </summary>
    private void AddParticles(int count, bool batched, out MeshBatch? cubes, out MeshBatch? dots)
    {
        var cubeData = ProceduralMeshes.Box();
        var quad = new MeshBuilder();
        quad.AddQuad(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0),
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), MeshBuilder.Paint);
        // The same square with its corners in reverse order, so it faces the other way and a
        // tumbling dot is visible from behind under back-face culling.
        quad.AddQuad(new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, -0.5f, 0),
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0), MeshBuilder.Paint);
        var dotData = quad.Build();
        var cube = Mesh("confetti", cubeData);
        var dot = Mesh("dot", dotData);
        // Without batching both stay null, and so does each item's Batch. Each batch gets the full
        // count, which covers its own share of the particles.
        cubes = batched ? new MeshBatch("confetti", cubeData, count) : null;
        dots = batched ? new MeshBatch("dots", dotData, count) : null;
        var softDot = Texture(ProceduralTextures.SoftDot());
        Color[] palette = [new(242, 66, 54, 255), new(255, 194, 8, 255), new(76, 176, 79, 255), new(33, 150, 243, 255), new(156, 38, 176, 255)];
        for (int i = 0; i < count; i++)
        {
            var c = palette[i % palette.Length];
            // One in ten is a dot. Of the first 20 particles, 2 are dots, 4 are solid cubes (4, 8,
            // 12 and 16) and 14 are see-through cubes.
            if (i % 10 == 0)
            {
                c.A = (byte)(120 + Noise.Hash01(i, 1, 31) * 134f);
                _items.Add(new DrawItem(dot, Matrix4x4.Identity, c) { Texture = softDot, Emission = 0.55f, CastsShadow = false, ReceivesShadow = false, Batch = dots });
            }
            else
            {
                c.A = i % 4 == 0 ? (byte)255 : (byte)(90 + Noise.Hash01(i, 2, 31) * 130f);
                _items.Add(new DrawItem(cube, Matrix4x4.Identity, c) { CastsShadow = false, Batch = cubes });
            }
        }
        // Added after the loop because Update looks for the pane directly behind the last
        // particle.
        var glass = Mesh("pane", ProceduralMeshes.Box());
        _items.Add(new DrawItem(glass, Matrix4x4.Identity, new Color(200, 230, 255, 110)) { CastsShadow = false });
    }

    /// <summary>
    /// Uploads the mesh and takes charge of releasing it, so callers must not dispose of the result
    /// themselves.
    /// </summary>
    private RenderMesh Mesh(string name, MeshData data)
    {
        var m = RenderMesh.Upload(name, data);
        _meshes.Add(m);
        return m;
    }

    private Texture2D Texture(Texture2D t)
    {
        _textures.Add(t);
        return t;
    }

    /// <summary>
    /// The returned position stays valid in Items, as nothing is removed from or inserted into the
    /// list.
    /// </summary>
    private int Add(DrawItem item)
    {
        _items.Add(item);
        return _items.Count - 1;
    }

    /// <summary>
    /// Adds the body and then one item per wheel. Update depends on this order for the jumping car.
    /// </summary>
    private void AddCar(Dictionary<CarBodyStyle, RenderMesh> bodies, CarBodyStyle style, Vector3 position, float yaw, Color paint)
    {
        var layout = ProceduralMeshes.Layout(style);
        // Rotation comes first, so the car turns about its own origin before being moved into
        // place.
        var world = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(position);
        Add(new DrawItem(bodies[style], world, paint) { Specular = 0.55f });
        // Layouts with a radius of exactly 0.36 share one wheel mesh; for another radius a mesh of
        // the right size is made for this car.
        var wheel = layout.WheelRadius == 0.36f ? _wheel : Mesh($"wheel {style}", ProceduralMeshes.Wheel(layout.WheelRadius, layout.WheelWidth));
        foreach (var wp in layout.WheelPositions)
            Add(new DrawItem(wheel, Matrix4x4.CreateTranslation(wp) * world, Color.White));
    }

    /// <summary>Lush low ground, drier and lighter up the hills, sandy round the pond.</summary>
    private static Color TerrainColor(Vector3 p)
    {
        float worldZ = p.Z + 60f;
        // Ground 28 or more above zero gets the full hill colour, and ground at or below zero the
        // full low colour.
        float h = Math.Clamp(p.Y / 28f, 0f, 1f);
        float n = Noise.Fbm(p.X / 480f + 0.5f, p.Z / 480f + 0.5f, 16, 2, 3);
        var low = new Vector3(88, 154, 60);
        var high = new Vector3(150, 172, 84);
        var c = Vector3.Lerp(low, high, h) * (0.88f + n * 0.24f);
        float pond = Vector2.Distance(new Vector2(p.X, worldZ), new Vector2(-34, 48));
        // Full sand within 17 of the pond's centre, fading to none at 21.
        c = Vector3.Lerp(c, new Vector3(212, 194, 142), 1f - SmoothStep(17f, 21f, pond));
        // Keeps each channel within 0 to 255, the range the byte casts below can hold.
        c = Vector3.Clamp(c, Vector3.Zero, new Vector3(255));
        return MeshBuilder.Fixed((byte)c.X, (byte)c.Y, (byte)c.Z);
    }

    /// <summary>Flat along the road, hills further out, a basin for the pond.</summary>
    private static float TerrainHeight(float x, float z)
    {
        float worldZ = z + 60f;
        float away = MathF.Abs(x);
        // Nothing within 14 of the road's centre line, growing to full size at 80.
        float hills = SmoothStep(14f, 80f, away) * (5f + 34f * Noise.Fbm(x / 480f + 0.5f, z / 480f + 0.5f, 6, 3, 5));
        // Raises the ground beyond both ends of the track. The second call runs from -40 down to
        // -110, which works because both differences are negative: at -75 it is -35 / -70 = 0.5,
        // adding 10.
        float ends = SmoothStep(150f, 230f, worldZ) * 30f + SmoothStep(-40f, -110f, worldZ) * 20f;
        float pond = Vector2.Distance(new Vector2(x, worldZ), new Vector2(-34, 48));
        // The full 2.2 deep within 10 of the pond's centre, rising to nothing at 20.
        float basin = -2.2f * (1f - SmoothStep(10f, 20f, pond));
        // Subtracting 0.5 centres the noise, so the bumps go down as well as up.
        float bumps = SmoothStep(11f, 24f, away) * (Noise.Fbm(x / 480f + 0.5f, z / 480f + 0.5f, 24, 2, 9) - 0.5f) * 3.5f;
        // The nested steps flatten the hills near the pond: the factor is 0 within 14 of its
        // centre, 0.5 at 37 and 1 from 60 outwards.
        return hills * (1f - SmoothStep(0f, 1f, 1f - SmoothStep(14f, 60f, pond))) + ends + basin + bumps - 0.02f;
    }

    /// <summary>
    /// Eases from 0 at a to 1 at b with a level start and finish, and holds those values outside.
    /// The edges may be in falling order but must differ, as their difference is the divisor.
    /// </summary>
    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Moves the jumping car and the water, returns the camera for this moment.</summary>
    public CameraView Update(float time)
    {
        const float speed = 17f, loopLength = 110f;
        // For a non-negative time the car runs from -4 up to 106 and then jumps back, about every
        // 6.5 seconds.
        float z = -4f + (time * speed) % loopLength;
        float y = 0f, pitch = 0f;
        float takeoff = RampZ + RampLength / 2f, landing = LandingZ - RampLength / 2f;
        float rampStart = RampZ - RampLength / 2f, rampEnd = LandingZ + RampLength / 2f;
        float slope = MathF.Atan2(RampHeight, RampLength);
        if (z > rampStart && z <= takeoff) { y = (z - rampStart) / RampLength * RampHeight; pitch = slope; }
        else if (z > takeoff && z <= landing)
        {
            // The flight as a fraction from 0 to 1. The factor 4s(1 - s) is 0 at both ends and 1
            // halfway, so the height leaves and meets the ramps at 2.2 and peaks at 7.7 over z =
            // 41.
            float s = (z - takeoff) / (landing - takeoff);
            y = RampHeight + 5.5f * 4f * s * (1f - s);
            // Slope of that curve per unit of Z, hence the division by the gap. It is 22 / 13 at
            // take-off and 0 at the top; the 0.8 below tilts the car a little less than its path.
            float dy = 5.5f * 4f * (1f - 2f * s) / (landing - takeoff);
            pitch = MathF.Atan(dy) * 0.8f;
        }
        else if (z > landing && z <= rampEnd) { y = RampHeight - (z - landing) / RampLength * RampHeight; pitch = -slope; }
        // A positive turn about X would push the nose, which points along +Z, downwards, so the
        // sign is reversed to make positive pitch climb.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(0.6f, y, z);
        Items[_jumperBody].World = world;
        // Distance over radius gives the angle of a rolling wheel. It uses the unwrapped distance,
        // so the spin does not jump when the car loops.
        float spin = time * speed / _jumperLayout.WheelRadius;
        // Each wheel spins about its own axle, moves to its mounting point and then follows the
        // car; another order would swing it round the car's origin.
        for (int i = 0; i < _jumperLayout.WheelPositions.Length; i++)
            Items[_jumperWheels + i].World = Matrix4x4.CreateRotationX(spin) * Matrix4x4.CreateTranslation(_jumperLayout.WheelPositions[i]) * world;

        Items[_water].TextureOffset = new Vector2(time * -0.07f, time * 0.03f);

        // The cloud rides with the car, each piece on its own orbit, tumbling.
        var centre = new Vector3(0.6f, y + 2.5f, z + 3f);
        for (int i = 0; i < _particles; i++)
        {
            // Each particle gets its own starting angle and a speed of 0.4 to 1.4 radians per
            // second, computed from its index and the time, so no state is kept between frames.
            float a = Noise.Hash01(i, 3, 31) * MathF.Tau + time * (0.4f + Noise.Hash01(i, 4, 31));
            float r = 1.5f + Noise.Hash01(i, 5, 31) * 4.5f;
            // The factor 0.6 on Z squeezes the circular orbit into an ellipse that is wider across
            // the road.
            var at = centre + new Vector3(MathF.Cos(a) * r, (Noise.Hash01(i, 6, 31) - 0.5f) * 4f, MathF.Sin(a) * r * 0.6f);
            var tumble = Quaternion.CreateFromYawPitchRoll(time * 2f + i, time * 1.3f + i * 0.5f, i * 0.25f);
            float size = 0.25f + Noise.Hash01(i, 7, 31) * 0.35f;
            Items[_firstParticle + i].World = DrawItem.Trs(at, tumble, new Vector3(size));
        }
        // The pane exists only together with particles; without them this index would lie one past
        // the end of the array.
        if (_particles > 0)
            Items[_firstParticle + _particles].World = DrawItem.Trs(centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f), new Vector3(6f, 3f, 0.05f));

        // The camera chases alongside the jumping car.
        var carPos = new Vector3(0.6f, y, z);
        float sway = MathF.Sin(time * 0.35f);
        // The camera keeps 19 behind the car along Z but does not rise with it, so the jump shows
        // as movement in the picture.
        var camPos = new Vector3(10.5f + sway * 1.5f, 8.5f + MathF.Sin(time * 0.23f) * 0.8f, z - 19f);
        // The aim follows half of the car's height: at the peak of 7.7 it looks at 4.85.
        var target = new Vector3(carPos.X - 4f, 1.0f + y * 0.5f, z + 9f);
        return CameraView.LookAt(camPos, target, 58f, 0.1f, 600f);
    }

    /// <summary>
    /// Needs the window to be open still, as textures are unloaded through raylib. The batches are
    /// absent when there are no particles or batching is off.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _meshes) m.Dispose();
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _cubes?.Dispose();
        _dots?.Dispose();
    }
}
