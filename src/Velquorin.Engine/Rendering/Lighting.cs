using System.Numerics;

namespace Velquorin.Engine.Rendering;

/// <summary>The sun: light travelling along its object's forward axis.</summary>
public sealed class DirectionalLight : RenderComponent
{
    /// <summary>Unit direction the light travels (from the light towards what it lights).</summary>
    public Vector3 Direction => Transform.Forward;

    public Color4 Color { get; set; } = new(1f, 0.93f, 0.8f);

    public float Intensity { get; set; } = 1.4f;

    public bool CastShadows { get; set; } = true;

    /// <summary>0 = shadows invisible, 1 = fully dark apart from ambient light.</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    /// <summary>Ambient light this sun brings with it; null leaves the render settings' ambient colour.</summary>
    public Color4? AmbientColor { get; set; }
}

/// <summary>
/// The look of the world around the meshes: sky gradient, fog and ambient light. One per
/// runtime (<see cref="Of"/>); scenes set it while they are built, and it stays as set across loads.
/// </summary>
public sealed class RenderSettings
{
    public static RenderSettings Of(Runtime runtime) => runtime.Find<RenderSettings>() ?? runtime.Register(new RenderSettings());

    public Color4 SkyTopColor { get; set; } = new(0.23f, 0.48f, 0.81f);

    public Color4 SkyHorizonColor { get; set; } = new(0.77f, 0.87f, 0.94f);

    public bool FogEnabled { get; set; } = true;

    public Color4 FogColor { get; set; } = new(0.67f, 0.72f, 0.75f);

    /// <summary>Exponential fog density per world unit.</summary>
    public float FogDensity { get; set; } = 0.0042f;

    public Color4 AmbientColor { get; set; } = new(0.55f, 0.62f, 0.75f);

    public float AmbientIntensity { get; set; } = 0.6f;

    /// <summary>Side of the region around the view that receives shadows, in world units.</summary>
    public float ShadowDistance { get; set; } = 90f;

    /// <summary>Back to the defaults.</summary>
    public void Reset()
    {
        var d = new RenderSettings();
        SkyTopColor = d.SkyTopColor;
        SkyHorizonColor = d.SkyHorizonColor;
        FogEnabled = d.FogEnabled;
        FogColor = d.FogColor;
        FogDensity = d.FogDensity;
        AmbientColor = d.AmbientColor;
        AmbientIntensity = d.AmbientIntensity;
        ShadowDistance = d.ShadowDistance;
    }
}

/// <summary>
/// Full-screen motion blur. The host applies it when this component is enabled on the main
/// camera's object or elsewhere in the camera's rig (under the same root object).
/// </summary>
public sealed class MotionBlur : RenderComponent
{
    private float _amount = 0.6f;

    /// <summary>How much of the previous frames stays visible, 0..0.95.</summary>
    public float Amount
    {
        get => _amount;
        set => _amount = float.IsNaN(value) ? _amount : Math.Clamp(value, 0f, 0.95f);
    }
}
