using Velquorin.Engine;
using Velquorin.Engine.Input;

namespace Velquorin.Game.Gameplay.Props;

/// <summary>Restarts the scene (the one loaded first) when the virtual button "ResetObject" goes down.</summary>
public sealed class ForcedReset : Component
{
    public const string ResetButton = "ResetObject";

    protected override void OnUpdate()
    {
        if (Runtime.Find<InputSystem>()?.GetButtonDown(ResetButton) == true)
        {
            Runtime.Scenes.Load(Runtime.Scenes.FirstLoadedSceneName);
        }
    }
}
