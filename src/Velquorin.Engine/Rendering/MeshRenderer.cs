using System.Numerics;

namespace Velquorin.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's pose. <see cref="SharedMaterial"/> may be used
/// by many renderers; reading <see cref="Material"/> gives this renderer a copy of its own first,
/// so changing a colour, offset or alpha there touches this renderer only.
/// </summary>
public sealed class MeshRenderer : RenderComponent, IAlphaTarget
{
    private Material? _material;
    private bool _ownsMaterial;

    public Mesh? Mesh { get; set; }

    /// <summary>The material as assigned, possibly shared with other renderers. What the host draws with.</summary>
    public Material SharedMaterial
    {
        get => _material ??= OwnNew();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made on first use.</summary>
    public Material Material
    {
        get
        {
            if (_material is null) return OwnNew();
            if (!_ownsMaterial)
            {
                _material = _material.Clone();
                _ownsMaterial = true;
            }
            return _material;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _material = value;
            _ownsMaterial = true;
        }
    }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Hidden renderers keep running but are not drawn.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Local-to-world matrix from the transform (the render world may draw an interpolated pose instead).</summary>
    public Matrix4x4 WorldMatrix => Transform.LocalToWorld;

    /// <summary>World-space box around the mesh; a point at the object's position when there is no mesh.</summary>
    public Bounds Bounds => Mesh is { } mesh
        ? mesh.LocalBounds.Transformed(Transform.LocalToWorld)
        : new Bounds(Transform.Position, Transform.Position);

    /// <summary>The material colour's alpha (this renderer's own copy).</summary>
    public float Alpha
    {
        get => SharedMaterial.Color.A;
        set
        {
            var m = Material;
            m.Color = m.Color.WithAlpha(value);
        }
    }

    private Material OwnNew()
    {
        _material = new Material();
        _ownsMaterial = true;
        return _material;
    }

    protected override void OnCopied(Component original, IReadOnlyDictionary<object, object> map)
    {
        // A copy of a renderer that had its own material gets its own too, not the original's.
        if (_ownsMaterial && _material is not null) _material = _material.Clone();
    }
}
