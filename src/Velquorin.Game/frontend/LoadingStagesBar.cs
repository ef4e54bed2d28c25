using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;

namespace Velquorin.Game.Frontend;

/// <summary>
/// The start-up loading panel's progress bar: follows the stage text through the six loading
/// stages, and fills smoothly through each stage as its scaled time passes, so a stopped clock
/// holds the bar where it is.
/// </summary>
public sealed class LoadingStagesBar : Component
{
    public Label? stageText;
    public RectTransform? fill;
    public float width = 600f;

    /// <summary>How long each stage is shown, in scaled seconds.</summary>
    public float stageSeconds = 1.5f;

    private string? _stage;
    private double _stageStart;

    /// <summary>0 before the first stage, 1 at the end of the last one.</summary>
    public float Progress { get; private set; }

    protected override void OnEnabled() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var text = stageText?.Text;
        if (text != _stage)
        {
            _stage = text;
            _stageStart = Clock.Time;
        }
        var index = -1;
        var stages = SplashScreen.LoadingStages;
        for (var i = 0; i < stages.Count; i++)
        {
            if (stages[i] == text) index = i;
        }
        var within = index < 0 ? 0f : (float)Math.Clamp((Clock.Time - _stageStart) / stageSeconds, 0, 1);
        Progress = index < 0 ? 0f : (index + within) / stages.Count;
        if (fill is not null) fill.SizeDelta = new Vector2(MathF.Max(fill.SizeDelta.Y, width * Progress), fill.SizeDelta.Y);
    }
}
