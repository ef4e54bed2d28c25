using System.Numerics;
using Raylib_cs;

namespace Velquorin.Desktop.Rendering;

/// <summary>A compiled shader with cached uniform locations.</summary>
internal sealed class ShaderProgram : IDisposable
{
    // Sized for every uniform a program has, so that a program first drawn mid-run (an item
    // with a new set of features) learns its locations without growing the table.
    private readonly Dictionary<string, int> _locations = new(48);
    private bool _disposed;

    public Shader Shader { get; }
    public string Name { get; }

    private ShaderProgram(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>
    /// Compiles and links; throws when the program did not link. Raylib reports a failed
    /// link by handing back its default shader, which still counts as valid.
    /// </summary>
    public static ShaderProgram Load(string name, string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"shader '{name}' failed to compile or link (see the Raylib log above)");
        return new ShaderProgram(name, shader);
    }

    public int Loc(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out int loc))
        {
            loc = Raylib.GetShaderLocation(Shader, uniform);
            _locations[uniform] = loc;
        }
        return loc;
    }

    public void Set(string uniform, float v) => SetIf(uniform, v, ShaderUniformDataType.Float);
    public void Set(string uniform, int v) => SetIf(uniform, v, ShaderUniformDataType.Int);
    public void Set(string uniform, Vector2 v) => SetIf(uniform, v, ShaderUniformDataType.Vec2);
    public void Set(string uniform, Vector3 v) => SetIf(uniform, v, ShaderUniformDataType.Vec3);
    public void Set(string uniform, Vector4 v) => SetIf(uniform, v, ShaderUniformDataType.Vec4);

    /// <summary>Sets an engine-convention matrix (converted for Raylib).</summary>
    public void Set(string uniform, Matrix4x4 m)
    {
        int loc = Loc(uniform);
        if (loc >= 0) Raylib.SetShaderValueMatrix(Shader, loc, GlMath.ToRaylib(m));
    }

    private void SetIf<T>(string uniform, T value, ShaderUniformDataType type) where T : unmanaged
    {
        int loc = Loc(uniform);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, value, type);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadShader(Shader);
    }
}
