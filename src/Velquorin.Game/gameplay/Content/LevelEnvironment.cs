using Velquorin.Engine;
using Velquorin.Engine.Rendering;

namespace Velquorin.Game.Gameplay.Content;

/// <summary>
/// Sits on a level's root and gives the world that level's sky, fog and ambient light whenever
/// the level is shown. The sun itself is a <see cref="DirectionalLight"/> inside the level.
/// </summary>
public sealed class LevelEnvironment : Component
{
    public EnvironmentData Environment = new();

    protected override void OnEnabled() => Apply(RenderSettings.Of(Runtime), Environment);

    public static void Apply(RenderSettings settings, EnvironmentData env)
    {
        settings.SkyTopColor = env.SkyZenith;
        settings.SkyHorizonColor = env.SkyHorizon;
        settings.FogEnabled = env.FogDensity > 0f;
        settings.FogColor = env.FogColor;
        settings.FogDensity = env.FogDensity;
        settings.AmbientColor = env.AmbientColor;
        settings.AmbientIntensity = env.AmbientIntensity;
    }
}
