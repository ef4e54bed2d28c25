using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Rendering;
using Velquorin.Engine.UI;

namespace Velquorin.Tests.Rendering;

public class UploadAheadTests
{
    private static (List<Mesh> Meshes, List<Texture2D> Pictures) Drain(UploadAhead ahead)
    {
        var meshes = new List<Mesh>();
        var pictures = new List<Texture2D>();
        while (ahead.TryTakeMesh(out var m)) meshes.Add(m);
        while (ahead.TryTakePicture(out var p)) pictures.Add(p);
        return (meshes, pictures);
    }

    [Fact]
    public void A_tree_queues_every_mesh_once_and_the_pictures_that_show()
    {
        using var host = new HeadlessHost();
        var ahead = UploadAhead.Of(host.Runtime);
        ahead.Wanted = true;
        var rt = host.Runtime;
        var root = rt.CreateObject("Level");
        rt.CreateObject("Road", root).AddComponent<MeshRenderer>(r => r.Mesh = MeshLibrary.Box);
        rt.CreateObject("Crate", root).AddComponent<MeshRenderer>(r => r.Mesh = MeshLibrary.Box);
        // Switched off until the nitro lights: its mesh is the scene's all the same.
        var flame = rt.CreateObject("Flame", root);
        flame.AddComponent<MeshRenderer>(r => r.Mesh = MeshLibrary.Cone);
        flame.SetActive(false);
        var shown = new Texture2D(2, 2, "speed dial");
        rt.CreateObject("Dial", root).AddComponent<Image>(i => i.Texture = shown);
        // A hidden panel's picture would be freed again before it shows: not queued.
        var panel = rt.CreateObject("WinPanel", root);
        panel.AddComponent<Image>(i => i.Texture = new Texture2D(2, 2, "win panel"));
        panel.SetActive(false);
        rt.CreateObject("Off", root).AddComponent<Image>(i =>
        {
            i.Texture = new Texture2D(2, 2, "disabled");
            i.Enabled = false;
        });
        rt.CreateObject("Plain", root).AddComponent<Image>();

        ahead.Add(root);
        ahead.Add(root);

        Assert.Equal(3, ahead.Count);
        var (meshes, pictures) = Drain(ahead);
        Assert.Equal([MeshLibrary.Box, MeshLibrary.Cone], meshes);
        Assert.Equal([shown], pictures);
        // Once taken, a later screen may ask for the same again (the host may have freed its copy).
        ahead.Add(root);
        Assert.Equal(3, ahead.Count);
    }

    [Fact]
    public void Without_a_host_that_uploads_nothing_is_kept()
    {
        using var host = new HeadlessHost();
        var ahead = UploadAhead.Of(host.Runtime);
        var root = host.Runtime.CreateObject("Level");
        root.AddComponent<MeshRenderer>(r => r.Mesh = MeshLibrary.Box);
        ahead.Add(root);
        Assert.Equal(0, ahead.Count);
        Assert.False(ahead.TryTakeMesh(out _));
    }
}
