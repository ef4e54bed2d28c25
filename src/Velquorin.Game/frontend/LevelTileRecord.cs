using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Gameplay.Hud;
using Velquorin.Game.Gameplay.Records;

namespace Velquorin.Game.Frontend;

/// <summary>
/// The record shown on an open level's tile: the best medal won, the best time with any car and
/// a check for a crash-free win. Read from the store each time the screen comes up.
/// </summary>
public sealed class LevelTileRecord : Component
{
    public int levelIndex;

    /// <summary>The vehicle classes whose best times count for the tile.</summary>
    public string[] vehicleClasses = [];

    /// <summary>The level's layout key: best times driven on an earlier layout do not show.</summary>
    public int layout;

    public MedalView? medalView;
    public Label? timeLabel;
    public SceneObject? cleanMark;

    /// <summary>The best medal the tile shows.</summary>
    public Medal medal;

    /// <summary>The best time the tile shows ("" when the level has no timed win yet).</summary>
    public string bestTime = "";

    public bool clean;

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        medal = RecordBook.BestMedal(levelIndex);
        var best = RecordBook.BestTimeOfLevel(levelIndex, vehicleClasses, layout);
        bestTime = best > 0 ? RunClock.Format(best) : "";
        clean = RecordBook.IsClean(levelIndex);
        if (medalView is not null)
        {
            medalView.Show(medal);
            if (medalView.Owner.ActiveSelf != (medal != Medal.None)) medalView.Owner.SetActive(medal != Medal.None);
        }
        if (timeLabel is not null)
        {
            timeLabel.Text = bestTime.Length > 0 ? bestTime : "NO TIME YET";
            timeLabel.Color = bestTime.Length > 0 ? FrontendArt.Night : FrontendArt.Dusk;
        }
        cleanMark?.SetActive(clean);
    }
}
