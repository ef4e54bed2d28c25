using Velquorin.Engine;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// Sits on every drivable car and turns the trigger zones it drives into (finish line, hazards,
/// checkpoints) into calls on the gameplay manager.
/// </summary>
public sealed class CompleteFail : Component
{
    public const string FinishTag = "Finish";
    public const string PlaneTag = "plane";
    public const string CrashTag = "Crash";
    public const string SavepointTag = "Savepoint";

    /// <summary>Slow motion between crossing the finish line and the result panel.</summary>
    public const float FinishTimeScale = 0.4f;

    /// <summary>Scaled seconds from the finish line to the win.</summary>
    public const float FinishDelay = 2f;

    public GamePlayManager? career;

    protected override void OnTriggerEntered(Collider other)
    {
        var zone = other.Owner;

        // The three checks are independent: one zone may carry more than one meaning.
        if (zone.CompareTag(FinishTag) && !GamePlayManager.isLevelComplete)
        {
            if (zone.Children.Count > 0) zone.Children[0].SetActive(true);
            career?.GetComponent<Records.RunTimer>()?.CrossFinishLine();
            GameTimeScale.Set(TimeScaleClaim.Finish, FinishTimeScale);
            Invoke(StageClearCall, FinishDelay, nameof(stageClear));
        }

        if (zone.CompareTag(PlaneTag) || zone.CompareTag(CrashTag))
        {
            Career.reSpawn();
        }

        if (zone.CompareTag(SavepointTag))
        {
            var checkpoint = zone.GetComponent<Checkpoint>()
                ?? throw new InvalidOperationException($"Checkpoint zone '{zone.Path}' has no {nameof(Checkpoint)}.");
            if (!checkpoint.isCheckpointCollected)
            {
                Log.Info("CHECKPOINT");
                checkpoint.isCheckpointCollected = true;
                GamePlayManager.instance?.PlayCheckpointSound();
                Career.ShowCameraFlash();
                GamePlayManager.checkpointTransform = zone.Children.Count > 0
                    ? zone.Children[0]
                    : throw new InvalidOperationException($"Checkpoint zone '{zone.Path}' has no respawn marker.");
            }
        }
    }

    public void stageClear() => Career.LevelComplete();

    private Action? _stageClear;

    // Made before the finish line (a copied car makes its own), so crossing it makes no garbage.
    private Action StageClearCall =>
        _stageClear is { } call && ReferenceEquals(call.Target, this) ? call : _stageClear = stageClear;

    protected override void OnStart() => _ = StageClearCall;

    public void stageUnclear() => Career.levelFailed();

    private GamePlayManager Career =>
        career ?? throw new InvalidOperationException($"{nameof(CompleteFail)} on '{Owner.Path}' has no gameplay manager assigned.");
}
