using Velquorin.Engine.UI;

namespace Velquorin.Engine.Rendering;

/// <summary>
/// Meshes and pictures a screen expects to show soon (a level's, while its loading panel is up),
/// for a host that keeps GPU copies of them: it uploads a few a frame ahead of their first draw,
/// instead of all of them in the first frame that shows them. A host that does so says so with
/// <see cref="Wanted"/>; without one (headless runs) nothing is queued.
/// </summary>
public sealed class UploadAhead
{
    private readonly Queue<Mesh> _meshes = new();
    private readonly Queue<Texture2D> _pictures = new();
    private readonly HashSet<object> _queued = new(ReferenceEqualityComparer.Instance);

    /// <summary>The runtime's queue, made and registered on first use.</summary>
    public static UploadAhead Of(Runtime runtime) => runtime.Find<UploadAhead>() ?? runtime.Register(new UploadAhead());

    /// <summary>Set by a host that takes the uploads.</summary>
    public bool Wanted { get; set; }

    /// <summary>Uploads waiting.</summary>
    public int Count => _meshes.Count + _pictures.Count;

    /// <summary>
    /// Queues the meshes of every mesh renderer in the tree, those switched off for now included
    /// (a nitro's flame: a host keeps a scene's meshes through it), and the pictures of the images
    /// that show (a picture not drawn for a while is freed again, so a hidden panel's would be
    /// uploaded twice). The tree may belong to another runtime, one that built it for this only:
    /// only the meshes and pictures are kept.
    /// </summary>
    public void Add(SceneObject root)
    {
        if (!Wanted) return;
        foreach (var o in root.SelfAndDescendants())
        {
            foreach (var renderer in o.GetComponents<MeshRenderer>())
            {
                if (renderer.Mesh is { } mesh && _queued.Add(mesh)) _meshes.Enqueue(mesh);
            }
            if (!o.ActiveInHierarchy) continue;
            foreach (var image in o.GetComponents<Image>())
            {
                if (image.Enabled && image.MainTexture is { } picture && _queued.Add(picture)) _pictures.Enqueue(picture);
            }
        }
    }

    /// <summary>The next mesh to upload, if any.</summary>
    public bool TryTakeMesh(out Mesh mesh)
    {
        if (_meshes.TryDequeue(out mesh!)) return true;
        ForgetWhenEmpty();
        return false;
    }

    /// <summary>The next picture to upload, if any.</summary>
    public bool TryTakePicture(out Texture2D picture)
    {
        if (_pictures.TryDequeue(out picture!)) return true;
        ForgetWhenEmpty();
        return false;
    }

    /// <summary>Drops what waits (the screen that asked went away before showing it).</summary>
    public void Clear()
    {
        _meshes.Clear();
        _pictures.Clear();
        _queued.Clear();
    }

    // What was queued once may be queued again by a later screen (the host's copy may have been
    // freed since): the set only guards one batch against repeats.
    private void ForgetWhenEmpty()
    {
        if (_meshes.Count == 0 && _pictures.Count == 0) _queued.Clear();
    }
}
