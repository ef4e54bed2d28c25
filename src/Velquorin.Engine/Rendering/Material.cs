using System.Numerics;

namespace Velquorin.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional procedural texture by name ("checker", "asphalt",
/// "grass", "water"; the host generates them), tiling, texture offsets per texture property
/// ("_MainTex", "_SpecTex"), emission and transparency.
/// </summary>
public sealed class Material
{
    public const string MainTexture = "_MainTex";
    public const string SecondaryTexture = "_SpecTex";

    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);

    public Material(string name = "Material") => Name = name;

    public Material(Color4 color, string? texture = null, string name = "Material")
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    public string Name { get; set; }

    /// <summary>Tint; an alpha below 1 draws the surface blended when <see cref="Transparent"/> is set.</summary>
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Name of a procedural texture, or null for plain colour.</summary>
    public string? Texture { get; set; }

    /// <summary>How often the texture repeats across the mesh's 0..1 texture coordinates.</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;

    /// <summary>Shows its emission colour regardless of light (lamps, flames, flash overlays).</summary>
    public bool Emissive { get; set; }

    public Color4 EmissionColor { get; set; } = Color4.Black;

    /// <summary>Drawn blended after every opaque surface, with the colour's alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>
    /// With <see cref="Transparent"/>: drawn as a see-through solid, only its faces nearest the
    /// eye blending in, while its far side and anything else so marked behind them (the wheels
    /// under a body) stay hidden. For a ghost car; glass and smoke, which should show what is
    /// behind them, leave it off.
    /// </summary>
    public bool HidesInnerFaces { get; set; }

    /// <summary>Strength of the sun's highlight, 0 for matte.</summary>
    public float Specular { get; set; }

    public IReadOnlyDictionary<string, Vector2> TextureOffsets => _offsets;

    /// <summary>Shortcut for the offset of "_MainTex".</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexture);
        set => SetTextureOffset(MainTexture, value);
    }

    public void SetTextureOffset(string property, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(property);
        _offsets[property] = offset;
    }

    /// <summary>The offset set for <paramref name="property"/>; zero when none was set.</summary>
    public Vector2 GetTextureOffset(string property) =>
        _offsets.TryGetValue(property, out var offset) ? offset : Vector2.Zero;

    public bool HasTextureOffset(string property) => _offsets.ContainsKey(property);

    /// <summary>An independent copy (offsets included).</summary>
    public Material Clone()
    {
        var copy = new Material(Name)
        {
            Color = Color, Texture = Texture, Tiling = Tiling, Emissive = Emissive,
            EmissionColor = EmissionColor, Transparent = Transparent, HidesInnerFaces = HidesInnerFaces, Specular = Specular,
        };
        foreach (var (k, v) in _offsets) copy._offsets[k] = v;
        return copy;
    }

    public override string ToString() => Name;
}
