using System.Numerics;

namespace Velquorin.Engine.Rendering;

/// <summary>One mesh to draw this frame.</summary>
public readonly struct RenderItem
{
    internal RenderItem(MeshRenderer renderer, Matrix4x4 world)
    {
        Renderer = renderer;
        World = world;
    }

    public MeshRenderer Renderer { get; }

    public Mesh Mesh => Renderer.Mesh!;

    public Material Material => Renderer.SharedMaterial;

    /// <summary>Local-to-world matrix, at the interpolated pose for objects moved by physics.</summary>
    public Matrix4x4 World { get; }
}

/// <summary>
/// What the host draws each frame: the live, enabled, visible mesh renderers with their world
/// matrices, the particle emitters, the lights, the main camera and its motion blur, and the
/// render settings. Render components add and remove themselves as they are switched on and
/// off, so a frame's iteration walks short lists and allocates nothing.
/// </summary>
public sealed class RenderWorld
{
    private readonly Runtime _runtime;
    private readonly Registry<MeshRenderer> _renderers = new();
    private readonly Registry<Camera> _cameras = new();
    private readonly Registry<DirectionalLight> _lights = new();
    private readonly Registry<ParticleEmitter> _emitters = new();
    private readonly Registry<MotionBlur> _blurs = new();
    private long _sequence;

    private RenderWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>The runtime's render world, made and registered on first use.</summary>
    public static RenderWorld Of(Runtime runtime) => Find(runtime) ?? runtime.Register(new RenderWorld(runtime));

    public static RenderWorld? Find(Runtime runtime) => runtime.Find<RenderWorld>();

    /// <summary>Size of the drawing surface in pixels; the host keeps it current.</summary>
    public float ScreenWidth { get; set; } = 1280;

    public float ScreenHeight { get; set; } = 720;

    /// <summary>Draw physics bodies between their steps (through <see cref="IRenderPoseSource"/>).</summary>
    public bool InterpolatePoses { get; set; } = true;

    public RenderSettings Settings => RenderSettings.Of(_runtime);

    /// <summary>See <see cref="Camera.Main"/>.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var camera in _cameras.Items)
            {
                if (camera.IsDestroyed) continue;
                if (camera.Owner.CompareTag(Camera.MainCameraTag)) return camera;
                first ??= camera;
            }
            return first;
        }
    }

    /// <summary>The first enabled directional light, or null.</summary>
    public DirectionalLight? Sun
    {
        get
        {
            foreach (var light in _lights.Items)
            {
                if (!light.IsDestroyed) return light;
            }
            return null;
        }
    }

    /// <summary>The ambient colour in effect: the sun's own, else the render settings'.</summary>
    public Color4 AmbientColor => Sun?.AmbientColor ?? Settings.AmbientColor;

    /// <summary>The enabled motion blur in the main camera's rig (the tree under the camera object's root); null when off.</summary>
    public MotionBlur? MotionBlur => MotionBlurFor(MainCamera);

    public MotionBlur? MotionBlurFor(Camera? camera)
    {
        if (camera is null || camera.IsDestroyed) return null;
        var cameraObject = camera.Owner;
        var rig = cameraObject.Root;
        MotionBlur? inRig = null;
        foreach (var blur in _blurs.Items)
        {
            if (blur.IsDestroyed) continue;
            // One on the camera's own object wins over one elsewhere in the rig.
            if (ReferenceEquals(blur.Owner, cameraObject)) return blur;
            if (inRig is null && ReferenceEquals(blur.Owner.Root, rig)) inRig = blur;
        }
        return inRig;
    }

    /// <summary>Visible renderers with a mesh, in creation order.</summary>
    public RendererEnumerable Renderers => new(this);

    public RegistryView<Camera> Cameras => new(_cameras.Items);

    public RegistryView<DirectionalLight> Lights => new(_lights.Items);

    public RegistryView<ParticleEmitter> Emitters => new(_emitters.Items);

    /// <summary>
    /// World matrix of an object as drawn: where it or an ancestor carries an
    /// <see cref="IRenderPoseSource"/>, that pose (interpolated) replaces the transform's from there up.
    /// </summary>
    public Matrix4x4 WorldMatrix(SceneObject obj)
    {
        var t = obj.Transform;
        if (InterpolatePoses && obj.GetComponent<IRenderPoseSource>() is { } source &&
            source.TryGetRenderPose(_runtime.Clock.PhysicsInterpolation, out var position, out var rotation))
        {
            return Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        }
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return obj.Parent is { } parent ? local * WorldMatrix(parent) : local;
    }

    internal long NextSequence() => ++_sequence;

    internal void Attach(RenderComponent component)
    {
        switch (component)
        {
            case MeshRenderer r: _renderers.Add(r); break;
            case Camera c: _cameras.Add(c); break;
            case DirectionalLight l: _lights.Add(l); break;
            case ParticleEmitter e: _emitters.Add(e); break;
            case MotionBlur b: _blurs.Add(b); break;
        }
    }

    /// <summary>
    /// Keeps room for a render component made or copied in (a level being laid out, its hidden
    /// parts too) until it first switches on: the finish's confetti and the nitro's motion blur
    /// then join their lists mid-drive without growing them. The room is made while the level loads.
    /// </summary>
    internal void Expect(RenderComponent component)
    {
        if (component.AwaitingAttach || RoomFor(component) is not { } registry) return;
        component.AwaitingAttach = true;
        registry.Expect();
    }

    /// <summary>A component destroyed before it ever switched on gives its room back.</summary>
    internal void Forget(RenderComponent component)
    {
        if (!component.AwaitingAttach) return;
        component.AwaitingAttach = false;
        RoomFor(component)?.Forget();
    }

    private IRoom? RoomFor(RenderComponent component) => component switch
    {
        MeshRenderer _ => _renderers,
        Camera _ => _cameras,
        DirectionalLight _ => _lights,
        ParticleEmitter _ => _emitters,
        MotionBlur _ => _blurs,
        _ => null,
    };

    internal void Detach(RenderComponent component)
    {
        switch (component)
        {
            case MeshRenderer r: _renderers.Remove(r); break;
            case Camera c: _cameras.Remove(c); break;
            case DirectionalLight l: _lights.Remove(l); break;
            case ParticleEmitter e: _emitters.Remove(e); break;
            case MotionBlur b: _blurs.Remove(b); break;
        }
    }

    private interface IRoom
    {
        void Expect();

        void Forget();
    }

    /// <summary>Components kept in creation order, with room for the copies that have not switched on yet.</summary>
    private sealed class Registry<T> : IRoom where T : RenderComponent
    {
        public readonly List<T> Items = new();
        private int _awaited;

        public void Expect()
        {
            _awaited++;
            Items.EnsureCapacity(Items.Count + _awaited);
        }

        public void Forget() => _awaited = Math.Max(0, _awaited - 1);

        public void Add(T item)
        {
            if (item.AwaitingAttach)
            {
                item.AwaitingAttach = false;
                Forget();
            }
            if (IndexOf(item) >= 0) return;
            Items.EnsureCapacity(Items.Count + 1 + _awaited);
            // Usually appended: components mostly switch on in creation order.
            var i = Items.Count;
            while (i > 0 && Items[i - 1].RenderSequence > item.RenderSequence) i--;
            Items.Insert(i, item);
        }

        public void Remove(T item)
        {
            var i = IndexOf(item);
            if (i >= 0) Items.RemoveAt(i);
        }

        // By reference: the list's own search makes the type's equality comparer at its first
        // use, which for the motion blur is the first time the nitro is let go.
        private int IndexOf(T item)
        {
            for (var i = 0; i < Items.Count; i++)
            {
                if (ReferenceEquals(Items[i], item)) return i;
            }
            return -1;
        }
    }

    /// <summary>Enabled components of one kind, in creation order, skipping any destroyed this frame.</summary>
    public readonly struct RegistryView<T> where T : RenderComponent
    {
        private readonly List<T> _items;

        internal RegistryView(List<T> items) => _items = items;

        public Enumerator GetEnumerator() => new(_items);

        public struct Enumerator
        {
            private readonly List<T> _items;
            private int _index;

            internal Enumerator(List<T> items)
            {
                _items = items;
                _index = -1;
            }

            public readonly T Current => _items[_index];

            public bool MoveNext()
            {
                while (++_index < _items.Count)
                {
                    if (!_items[_index].IsDestroyed) return true;
                }
                return false;
            }
        }
    }

    public readonly struct RendererEnumerable
    {
        private readonly RenderWorld _world;

        internal RendererEnumerable(RenderWorld world) => _world = world;

        public RendererEnumerator GetEnumerator() => new(_world);
    }

    public struct RendererEnumerator
    {
        private readonly RenderWorld _world;
        private readonly List<MeshRenderer> _items;
        private int _index;
        private RenderItem _current;

        internal RendererEnumerator(RenderWorld world)
        {
            _world = world;
            _items = world._renderers.Items;
            _index = -1;
            _current = default;
        }

        public readonly RenderItem Current => _current;

        public bool MoveNext()
        {
            while (++_index < _items.Count)
            {
                var r = _items[_index];
                if (!r.Visible || r.Mesh is null || r.IsDestroyed) continue;
                _current = new RenderItem(r, _world.WorldMatrix(r.Owner));
                return true;
            }
            return false;
        }
    }
}
