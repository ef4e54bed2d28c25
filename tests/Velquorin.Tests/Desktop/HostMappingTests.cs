using System.Numerics;
using Raylib_cs;
using Velquorin.Desktop;
using Velquorin.Desktop.Rendering;
using Velquorin.Engine;
using Velquorin.Engine.Input;
using Velquorin.Engine.Rendering;
using EngineAxis = Velquorin.Engine.Input.GamepadAxis;

namespace Velquorin.Tests.Desktop;

/// <summary>The host's translations that need no window: meshes, text placement, input codes.</summary>
public class HostMappingTests
{
    private sealed class Gpu
    {
        public required Velquorin.Engine.Rendering.Mesh Source;
        public bool Freed;
    }

    private static MeshCache<Gpu> Cache(List<Gpu> made, int keep = 10) =>
        new(m =>
        {
            var g = new Gpu { Source = m };
            made.Add(g);
            return g;
        }, g => g.Freed = true, keep);

    [Fact]
    public void Mesh_cache_uploads_each_mesh_once_by_identity_and_frees_what_is_no_longer_drawn()
    {
        var made = new List<Gpu>();
        using (var cache = Cache(made))
        {
            var a = MeshLibrary.Box;
            var b = MeshLibrary.WheelWith(0.4f, 0.3f);
            Assert.Same(cache.Get(a), cache.Get(a));
            Assert.Same(cache.Get(b), cache.Get(MeshLibrary.WheelWith(0.4f, 0.3f))); // the library shares equal requests
            // Equal geometry in two custom meshes is still two meshes: identity, not content, is the key.
            var tri = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
            var c1 = Velquorin.Engine.Rendering.Mesh.Custom("t", tri, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, new ushort[] { 0, 1, 2 });
            var c2 = Velquorin.Engine.Rendering.Mesh.Custom("t", tri, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }, new ushort[] { 0, 1, 2 });
            Assert.NotSame(cache.Get(c1), cache.Get(c2));
            Assert.Equal(4, cache.Uploads);

            // Keep drawing the box only: in the same scene nothing goes, however long the others
            // wait (a part switched off comes back without being built again)...
            for (var f = 0; f < 35; f++)
            {
                cache.Get(a);
                cache.EndFrame();
            }
            Assert.Equal(4, cache.Count);
            Assert.All(made, g => Assert.False(g.Freed));
            // ...once another scene is drawn, after a sweep the others are freed, the box stays.
            cache.SceneChanged();
            for (var f = 0; f < 25; f++)
            {
                cache.Get(a);
                cache.EndFrame();
            }
            Assert.Equal(1, cache.Count);
            Assert.False(made[0].Freed);
            Assert.All(made.Skip(1), g => Assert.True(g.Freed));
            cache.Get(c1);
            Assert.Equal(5, cache.Uploads); // drawn again after being freed: uploaded again
        }
        Assert.All(made, g => Assert.True(g.Freed)); // disposing frees the rest
    }

    [Fact]
    public void A_mesh_uploaded_ahead_of_a_scene_stays_through_it_until_first_drawn_and_goes_if_another_scene_follows()
    {
        var made = new List<Gpu>();
        using var cache = Cache(made);
        var flame = MeshLibrary.Cone;
        var body = MeshLibrary.Box;
        // Behind the loading panel, however long it stays up: the next scene's flame and body,
        // neither drawn yet.
        cache.PrepareForNextScene(flame);
        cache.PrepareForNextScene(body);
        for (var f = 0; f < 25; f++) cache.EndFrame();
        Assert.Equal(2, cache.Count);

        // The scene they were for: the flame first drawn long after it began, never uploaded twice.
        cache.SceneChanged();
        for (var f = 0; f < 35; f++) cache.EndFrame();
        Assert.Same(made[0], cache.Get(flame));
        Assert.Equal(2, cache.Uploads);

        // Made ready for a scene that never came (the player went elsewhere): freed after a sweep.
        var unused = MeshLibrary.SphereWith(9, 5);
        cache.PrepareForNextScene(unused);
        cache.SceneChanged();
        cache.SceneChanged();
        for (var f = 0; f < 25; f++) cache.EndFrame();
        Assert.True(made[2].Freed);
    }

    public static TheoryData<string> LibraryMeshes() => new() { "box", "wedge", "cylinder", "cone", "sphere", "plane", "wheel", "Sports", "Truck", "unknown style" };

    [Theory]
    [MemberData(nameof(LibraryMeshes))]
    public void Every_engine_mesh_kind_becomes_closed_geometry_inside_its_bounds(string which)
    {
        var mesh = which switch
        {
            "box" => MeshLibrary.Box,
            "wedge" => MeshLibrary.Wedge,
            "cylinder" => MeshLibrary.CylinderWith(8),
            "cone" => MeshLibrary.Cone,
            "sphere" => MeshLibrary.SphereWith(12, 8),
            "plane" => MeshLibrary.PlaneWith(6, 4, 3, 2),
            "wheel" => MeshLibrary.WheelWith(0.5f, 0.36f, 10),
            _ => MeshLibrary.CarBody(which),
        };
        var data = EngineMeshes.Build(mesh);
        Assert.True(data.TriangleCount > 0);
        var (min, max) = data.Bounds();
        var slack = new Vector3(0.02f);
        Assert.True(Vector3.Min(min, mesh.LocalBounds.Min - slack) == mesh.LocalBounds.Min - slack, $"{which}: {min} below bounds {mesh.LocalBounds.Min}");
        Assert.True(Vector3.Max(max, mesh.LocalBounds.Max + slack) == mesh.LocalBounds.Max + slack, $"{which}: {max} beyond bounds {mesh.LocalBounds.Max}");
        if (which == "plane") Assert.Equal(3 * 2 * 2, data.TriangleCount);
    }

    [Fact]
    public void Custom_meshes_keep_their_vertices_and_colours_and_paint_only_where_alpha_says()
    {
        var positions = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var colours = new[] { new Color4(1, 0, 0), new Color4(0, 1, 0, 0), new Color4(0.5f, 0.5f, 0.5f) };
        var mesh = Velquorin.Engine.Rendering.Mesh.Custom("c", positions, normals, new ushort[] { 0, 1, 2 }, colors: colours);
        var data = EngineMeshes.Build(mesh);
        Assert.Equal(positions, data.Positions);
        Assert.Equal(new ushort[] { 0, 1, 2 }, data.Indices);
        // Alpha 1 marks paint the material colour tints; alpha 0 keeps its own colour.
        Assert.Equal(new Color(255, 0, 0, 255), data.Colors[0]);
        Assert.Equal(new Color(0, 255, 0, 0), data.Colors[1]);
        Assert.Equal(new Color(128, 128, 128, 255), data.Colors[2]);

        var plain = EngineMeshes.Build(Velquorin.Engine.Rendering.Mesh.Custom("p", positions, normals, new ushort[] { 0, 1, 2 }));
        Assert.All(plain.Colors, c => Assert.Equal(MeshBuilder.Paint, c));
        Assert.Equal(CarBodyStyle.Sedan, EngineMeshes.Style("hovercraft"));
        Assert.Equal(CarBodyStyle.Buggy, EngineMeshes.Style("buggy"));
    }

    [Fact]
    public void Engine_bounds_of_every_car_body_match_the_drawn_body()
    {
        foreach (var style in MeshLibrary.CarStyles)
        {
            var size = ProceduralMeshes.Layout(EngineMeshes.Style(style)).Size;
            var bounds = MeshLibrary.CarBody(style).LocalBounds;
            Assert.Equal(size, bounds.Max - bounds.Min);
        }
    }

    private static float Measure(string s) => s.Length * 10f; // ten pixels a character

    [Theory]
    [InlineData(TextAlign.UpperLeft, 100f, 50f)]
    [InlineData(TextAlign.MiddleCenter, 100f + (200 - 50) / 2f, 50f + (100 - 20) / 2f)]
    [InlineData(TextAlign.LowerRight, 100f + 200 - 50, 50f + 100 - 20)]
    [InlineData(TextAlign.MiddleRight, 100f + 200 - 50, 50f + (100 - 20) / 2f)]
    public void Text_sits_in_its_rectangle_as_aligned(TextAlign align, float x, float y)
    {
        var line = Assert.Single(TextLayout.Layout("hello", new ScreenRect(100, 50, 200, 100), 20, align, Measure));
        Assert.Equal(new Vector2(x, y), line.Position);
        Assert.Equal(50f, line.Width);
    }

    [Fact]
    public void Long_text_breaks_at_spaces_and_keeps_its_own_line_breaks()
    {
        var rect = new ScreenRect(0, 0, 120, 200);
        var lines = TextLayout.Layout("one two three four\nfive", rect, 20, TextAlign.UpperLeft, Measure).Select(l => l.Text).ToArray();
        Assert.Equal(new[] { "one two", "three four", "five" }, lines);
        // A word wider than the whole rectangle stays whole; an empty text draws nothing.
        Assert.Equal(new[] { "unbreakableword", "x" }, TextLayout.Layout("unbreakableword x", new ScreenRect(0, 0, 50, 50), 10, TextAlign.UpperLeft, Measure).Select(l => l.Text));
        Assert.Empty(TextLayout.Layout("", rect, 20, TextAlign.UpperLeft, Measure));
        // Lines stack one line height apart, the block centred as a whole.
        var centred = TextLayout.Layout("a\nb", new ScreenRect(0, 0, 100, 100), 20, TextAlign.MiddleCenter, Measure);
        Assert.Equal(20 * TextLayout.LineSpacing, centred[1].Position.Y - centred[0].Position.Y, 3);
        Assert.Equal(100f, centred[0].Position.Y + centred[1].Position.Y + 20, 3);
    }

    [Fact]
    public void Every_engine_key_is_read_from_exactly_one_window_key()
    {
        var keys = InputMap.Keys;
        var expected = Enum.GetValues<Key>().Where(k => k != Key.None).ToHashSet();
        Assert.Equal(expected, keys.Select(k => k.Key).ToHashSet());
        Assert.Equal(keys.Count, keys.Select(k => k.Key).Distinct().Count());
        Assert.Equal(keys.Count, keys.Select(k => k.Raylib).Distinct().Count());
        var map = keys.ToDictionary(k => k.Key, k => k.Raylib);
        Assert.Equal(KeyboardKey.W, map[Key.W]);
        Assert.Equal(KeyboardKey.Nine, map[Key.Digit9]);
        Assert.Equal(KeyboardKey.F12, map[Key.F12]);
        Assert.Equal(KeyboardKey.Kp7, map[Key.Keypad7]);
        Assert.Equal(KeyboardKey.Grave, map[Key.Backquote]);
        Assert.Equal(Enum.GetValues<Velquorin.Engine.Input.GamepadButton>().Length, InputMap.GamepadButtons.Select(b => b.Button).Distinct().Count());
    }

    /// <summary>
    /// The window reads every key, the pointer and the pads each frame. Raylib's input state can
    /// be read without a window (all keys up): keys held in the engine are let go by the poll, as
    /// when a player releases them, and nothing of it may leave garbage frame after frame.
    /// </summary>
    [Fact]
    public void The_window_input_poll_allocates_nothing_frame_after_frame()
    {
        using var host = new Velquorin.Engine.Hosting.HeadlessHost();
        var input = host.Runtime.Get<InputSystem>();
        using var window = new WindowInput();
        var polled = 0L;
        void Frame(int f)
        {
            // A key held now and then, which the poll finds up in the window and releases.
            if (f % 20 == 0) input.SetKey(Key.LeftShift, true);
            var before = GC.GetAllocatedBytesForCurrentThread();
            window.Poll(input);
            polled += GC.GetAllocatedBytesForCurrentThread() - before;
            host.StepFrame();
        }

        for (var f = 0; f < 40; f++) Frame(f);
        polled = 0;
        for (var f = 0; f < 200; f++) Frame(f);
        Assert.Equal(0, polled);
        Assert.False(input.GetKey(Key.LeftShift));
    }

    [Theory]
    [InlineData(EngineAxis.LeftX, 1f, 1f)]
    [InlineData(EngineAxis.LeftX, -0.1f, 0f)]       // inside the dead zone
    [InlineData(EngineAxis.LeftX, 0.575f, 0.5f)]    // rescaled beyond it
    [InlineData(EngineAxis.LeftY, -1f, 1f)]         // Raylib's y grows downwards
    [InlineData(EngineAxis.RightY, 0.575f, -0.5f)]
    [InlineData(EngineAxis.RightTrigger, -1f, 0f)]  // released
    [InlineData(EngineAxis.RightTrigger, 1f, 1f)]
    [InlineData(EngineAxis.LeftTrigger, 0f, 0.5f)]
    [InlineData(EngineAxis.LeftX, float.NaN, 0f)]
    [InlineData(EngineAxis.LeftX, 3f, 1f)]
    public void Gamepad_axes_read_in_the_engines_terms(EngineAxis axis, float raylib, float engine)
    {
        Assert.Equal(engine, InputMap.Axis(axis, raylib), 4);
    }
}
