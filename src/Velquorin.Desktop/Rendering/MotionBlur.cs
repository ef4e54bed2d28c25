using System.Numerics;
using Raylib_cs;

namespace Velquorin.Desktop.Rendering;

/// <summary>
/// Accumulation motion blur: each frame is blended with the previous blurred frame. Costs one
/// full-screen pass while enabled and holds two screen-sized render textures.
/// </summary>
public sealed class MotionBlur : IDisposable
{
    private readonly ShaderProgram _shader;
    private RenderTexture2D _a, _b;
    private bool _hasHistory;
    private bool _disposed;
    private float _amount = 0.6f;

    public bool Enabled { get; set; }

    /// <summary>How much of the previous frame stays, at 60 frames a second (0 none, 0.95 most).</summary>
    public float Amount
    {
        get => _amount;
        set => _amount = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.95f) : 0f;
    }

    internal MotionBlur()
    {
        _shader = ShaderProgram.Load("motion blur", ShaderSources.PostVertex, ShaderSources.BlurFragment);
    }

    /// <summary>
    /// The history weight for a frame of <paramref name="frameSeconds"/>, so that the trail
    /// lasts as long in time whatever the frame rate.
    /// </summary>
    public static float WeightForFrame(float amount, float frameSeconds)
    {
        if (amount <= 0f || !float.IsFinite(frameSeconds) || frameSeconds <= 0f) return amount <= 0f ? 0f : amount;
        return MathF.Pow(amount, Math.Clamp(frameSeconds, 1f / 500f, 0.25f) * 60f);
    }

    /// <summary>Forgets the accumulated frames (after a cut, or when switched back on).</summary>
    public void Reset() => _hasHistory = false;

    /// <summary>Blends <paramref name="scene"/> into the history and returns the blurred frame.</summary>
    internal RenderTexture2D Apply(RenderTexture2D scene, float frameSeconds)
    {
        var frame = scene.Texture;
        EnsureTargets(frame.Width, frame.Height);
        float weight = _hasHistory ? WeightForFrame(_amount, frameSeconds) : 0f;
        var src = new Rectangle(0, 0, frame.Width, -frame.Height);
        var dst = new Rectangle(0, 0, frame.Width, frame.Height);
        Raylib.BeginTextureMode(_b);
        Raylib.BeginShaderMode(_shader.Shader);
        Raylib.SetShaderValueTexture(_shader.Shader, _shader.Loc("historyTex"), _a.Texture);
        _shader.Set("amount", weight);
        Raylib.DrawTexturePro(frame, src, dst, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        (_a, _b) = (_b, _a);
        _hasHistory = true;
        return _a;
    }

    private void EnsureTargets(int width, int height)
    {
        if (_a.Id != 0 && _a.Texture.Width == width && _a.Texture.Height == height) return;
        FreeTargets();
        _a = Raylib.LoadRenderTexture(width, height);
        _b = Raylib.LoadRenderTexture(width, height);
        _hasHistory = false;
    }

    private void FreeTargets()
    {
        if (_a.Id != 0) Raylib.UnloadRenderTexture(_a);
        if (_b.Id != 0) Raylib.UnloadRenderTexture(_b);
        _a = default;
        _b = default;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        FreeTargets();
        _shader.Dispose();
    }
}
