/*
 * Builds scenes, templates and object trees on a headless host and checks loading, copying and
 * lookup. Scenes and templates are registered as build functions under a name, and the runtime
 * calls these when a load or a template needs the objects. Keeper and Linker are test components:
 * one keeps a single instance across loads, the other holds the kinds of reference a copy has to
 * redirect or share. Keeper's instance is static and outlives a test, so tests that use it clear
 * it first.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;

namespace Velquorin.Tests.Engine;

/// <summary>A single-instance component of the kind the game uses for its persistent services.</summary>
internal sealed class Keeper : Component
{
    public static Keeper? Instance;
    public int Serial;

    /// <summary>
    /// The first Keeper claims the instance and is kept across loads. A later one finds it present,
    /// destroys its own object and returns early, so it neither replaces the instance nor gets kept
    /// itself.
    /// </summary>
    protected override void OnCreated()
    {
        // IsPresent is also false for a destroyed object, so a stale reference does not block a
        // new Keeper.
        if (Instance.IsPresent())
        {
            Destroy(Owner);
            return;
        }
        Instance = this;
        Runtime.KeepAcrossLoads(Owner);
    }
}

internal sealed class Linker : Component
{
    public SceneObject? Target;
    public Linker? Peer;
    public List<SceneObject> Items = new();
    public SceneObject? Outside;
    /// <summary>
    /// A delegate holds its target object, so copying a Linker has to redirect this reference as
    /// well as the plain fields.
    /// </summary>
    public Action? Bound;
    public int Value;

    public void Touch() => Value++;
}

public class SceneTests
{
    [Fact]
    public void A_load_replaces_the_scene_at_the_end_of_the_frame_and_kept_objects_survive_while_copies_remove_themselves()
    {
        using var host = new HeadlessHost();
        Keeper.Instance = null;
        var serial = 0;
        // Serves both scenes, so the second load builds another Keeper with a higher serial. The
        // survivor still having serial 1 shows that the copy removed itself.
        void Build(Scene scene)
        {
            scene.CreateObject("Keeper").AddComponent<Keeper>(k => k.Serial = ++serial);
            scene.CreateObject("Local");
        }
        host.Runtime.Scenes.Register("Menu", Build);
        // The load below uses the third argument, which differs from the first only in case, and
        // the active scene then reports that spelling.
        host.Runtime.Scenes.Register("Garage new", Build, "Garage New");
        host.Runtime.Scenes.LoadNow("Menu");
        var first = Keeper.Instance!;
        var menuLocal = host.Runtime.FindObject("Local")!;

        host.Runtime.Scenes.Load("Garage New");
        Assert.Equal("Menu", host.Runtime.Scenes.ActiveSceneName); // not before the frame ends
        host.StepFrame();

        Assert.Equal("Garage New", host.Runtime.Scenes.ActiveSceneName);
        Assert.False(menuLocal.IsPresent());
        Assert.Same(first, Keeper.Instance);
        Assert.Equal(1, Keeper.Instance!.Serial);
        Assert.Single(host.Runtime.FindAll<Keeper>(includeInactive: true));
        // The old Local is gone by now, so this one was built by the second scene.
        Assert.NotNull(host.Runtime.FindObject("Local"));
    }

    [Fact]
    public void An_asynchronous_load_replaces_the_scene_a_few_frames_later()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("A", s => s.CreateObject("InA"));
        host.Runtime.Scenes.Register("B", s => s.CreateObject("InB"));
        host.Runtime.Scenes.LoadNow("A");
        var op = host.Runtime.Scenes.LoadAsync("B");
        host.StepFrame();
        Assert.False(op.IsDone);
        Assert.Equal("A", host.Runtime.Scenes.ActiveSceneName);
        // One frame has already passed without the switch; this many more are enough to complete
        // it.
        host.RunFrames(SceneManager.AsyncLoadFrames);
        Assert.True(op.IsDone);
        Assert.Equal("B", host.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(host.Runtime.FindObject("InB"));
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_with_its_name()
    {
        using var host = new HeadlessHost();
        // The name is checked in the call itself, so the error appears at once and not at the end
        // of the frame.
        var e = Assert.Throws<ArgumentException>(() => host.Runtime.Scenes.Load("Nowhere"));
        Assert.Contains("'Nowhere'", e.Message);
    }

    [Fact]
    public void A_copy_points_into_itself_and_shares_what_lies_outside()
    {
        using var host = new HeadlessHost();
        var outside = host.Runtime.CreateObject("Outside");
        var root = host.Runtime.CreateObject("Layout");
        var a = host.Runtime.CreateObject("A", root);
        var b = host.Runtime.CreateObject("B", a);
        b.Transform.LocalPosition = new Vector3(0, 1, 0);
        var la = a.AddComponent<Linker>();
        var lb = b.AddComponent<Linker>();
        la.Target = b;
        la.Peer = lb;
        la.Items.Add(b);
        la.Outside = outside;
        // Bound to B's component, which lies inside the copied tree; the copy's delegate must call
        // the copied B.
        la.Bound = lb.Touch;

        var copy = host.Runtime.Instantiate(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var ca = copy.FindByPath("A")!.GetComponent<Linker>()!;
        var cb = copy.FindByPath("A/B")!.GetComponent<Linker>()!;

        Assert.Same(copy.FindByPath("A/B"), ca.Target);
        Assert.Same(cb, ca.Peer);
        // Sharing the list would let a change to the copy's items alter the source, so the copy
        // needs its own list holding its own B.
        Assert.NotSame(la.Items, ca.Items);
        Assert.Same(copy.FindByPath("A/B"), Assert.Single(ca.Items));
        Assert.Same(outside, ca.Outside);
        ca.Bound!();
        // Calling the copy's delegate raised only the copied B's value; the source's stays 0.
        Assert.Equal((1, 0), (cb.Value, lb.Value));
        // The root is placed at x = 10, A adds no offset and B keeps its local y = 1, giving (10,
        // 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), cb.Transform.Position);
    }

    [Fact]
    public void Templates_are_never_live_and_each_copy_is_created_once()
    {
        using var host = new HeadlessHost();
        Keeper.Instance = null;
        var created = 0;
        host.Runtime.Templates.Register("AdsController", scene =>
        {
            var obj = scene.CreateObject("AdsController");
            obj.AddComponent<Keeper>();
            // Counts live creations. Building the template runs this function but not the
            // callback, so the count is 0 until the first copy is made.
            obj.AddComponent<Callback>(c => c.OnMade = () => created++);
            return obj;
        });
        var template = host.Runtime.Templates.Get("AdsController");
        Assert.False(template.IsLive);
        Assert.Equal(0, created);

        var copy = host.Runtime.Instantiate("AdsController");
        Assert.Equal(1, created);
        Assert.Same(copy.GetComponent<Keeper>(), Keeper.Instance);
        // Passes only if the scene holding the template is not live: the expression gives null in
        // that case and the template otherwise.
        Assert.Null(template.GetComponent<Keeper>()!.Owner.Scene!.IsLive ? template : null);

        var second = host.Runtime.Instantiate("AdsController");
        Assert.False(second.IsPresent()); // the copy found an instance and removed itself
        Assert.Throws<KeyNotFoundException>(() => host.Runtime.Templates.Get("Missing"));
    }

    [Fact]
    public void Find_searches_by_name_and_path_in_loaded_and_kept_scenes()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("S", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            var panel = scene.CreateObject("Panel", canvas);
            // Inactive, to show that lookup by name and by path finds inactive objects too.
            scene.CreateObject("Play", panel).SetActive(false);
        });
        host.Runtime.Scenes.LoadNow("S");
        var kept = host.Runtime.CreateObject("Kept");
        host.Runtime.KeepAcrossLoads(kept);
        Assert.NotNull(host.Runtime.FindObject("Play"));
        Assert.Equal("Canvas/Panel/Play", host.Runtime.FindObject("Canvas/Panel/Play")!.Path);
        // A path must name each level; leaving out Panel finds nothing although Play is below
        // Canvas.
        Assert.Null(host.Runtime.FindObject("Canvas/Play"));
        Assert.Same(kept, host.Runtime.FindObject("Kept"));
    }
}
