using System.Collections;
using Velquorin.Engine;

namespace Velquorin.Game.Foundation;

/// <summary>
/// Owns routines for code that has no scene object of its own, so that they outlive the scene
/// that started them, and runs an action after a short deferral.
/// </summary>
public sealed class CoroutineRunner : Singleton<CoroutineRunner>
{
    public void WaitForFixedUpdateAndExecute(Action action) => StartRoutine(WaitForFixedUpdateAndExecuteRoutine(action));

    public void WaitTillFrameEndAndExecute(Action action) => StartRoutine(WaitTillFrameEndAndExecuteRoutine(action));

    public void WaitForUpdateAndExecute(Action action) => StartRoutine(WaitForUpdateAndExecuteRoutine(action));

    public void WaitForRealTimeDelayAndExecute(Action action, float delay) =>
        StartRoutine(WaitForRealTimeDelayAndExecuteRoutine(action, delay));

    public IEnumerator WaitForFixedUpdateAndExecuteRoutine(Action action)
    {
        yield return Wait.NextPhysicsStep;
        action();
    }

    public IEnumerator WaitTillFrameEndAndExecuteRoutine(Action action)
    {
        yield return Wait.EndOfFrame;
        action();
    }

    public IEnumerator WaitForUpdateAndExecuteRoutine(Action action)
    {
        yield return Wait.NextFrame;
        action();
    }

    public IEnumerator WaitForRealTimeDelayAndExecuteRoutine(Action action, float delay)
    {
        yield return Wait.RealSeconds(delay);
        action();
    }
}
