using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.UI;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Records;

namespace Velquorin.Game.Gameplay.Hud;

/// <summary>The medals drawn the same way wherever they appear: a coloured disc with a star.</summary>
public static class MedalArt
{
    public static readonly Color4 GoldColor = Color4.FromBytes(255, 204, 51);
    public static readonly Color4 SilverColor = Color4.FromBytes(200, 210, 224);
    public static readonly Color4 BronzeColor = Color4.FromBytes(214, 132, 72);

    /// <summary>A medal not won: a dark disc, so the row still shows what there is to win.</summary>
    public static readonly Color4 Unearned = Color4.FromBytes(52, 62, 96);

    public static Color4 ColorOf(Medal medal) => medal switch
    {
        Medal.Gold => GoldColor,
        Medal.Silver => SilverColor,
        Medal.Bronze => BronzeColor,
        _ => Unearned,
    };

    public static string NameOf(Medal medal) => medal switch
    {
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "NO MEDAL",
    };

    /// <summary>A medal of <paramref name="size"/> layout units; its disc's colour is set through <see cref="MedalView"/>.</summary>
    public static MedalView Build(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size, Medal medal)
    {
        var root = Ui.Element(parent, name, anchor, position, new Vector2(size, size));
        var px = Math.Max(8, (int)size);
        var rim = Ui.Image(root, "Rim", Ui.Center, Vector2.Zero, new Vector2(size, size), HudSprites.Circle(px), Color4.White);
        rim.RaycastTarget = false;
        var face = Ui.Image(root, "Face", Ui.Center, Vector2.Zero, new Vector2(size * 0.78f, size * 0.78f), HudSprites.Circle(px), Color4.White);
        face.RaycastTarget = false;
        var star = Ui.Image(root, "Star", Ui.Center, Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f), Icons.Get(Icons.Star), Color4.White);
        star.RaycastTarget = false;
        var view = root.AddComponent<MedalView>(v =>
        {
            v.rim = rim;
            v.face = face;
            v.star = star;
        });
        view.Show(medal);
        return view;
    }
}

/// <summary>One medal's picture: lit in its colour, or dark when not won.</summary>
public sealed class MedalView : Component
{
    public Image? rim;
    public Image? face;
    public Image? star;

    public Medal Shown { get; private set; }

    public bool Lit { get; private set; }

    /// <summary>Shows <paramref name="medal"/>, lit or dark.</summary>
    public void Show(Medal medal, bool lit = true)
    {
        Shown = medal;
        Lit = lit && medal != Medal.None;
        var colour = Lit ? MedalArt.ColorOf(medal) : MedalArt.Unearned;
        if (rim is not null) rim.Color = Lit ? Shade(colour, 0.72f) : Shade(colour, 0.8f);
        if (face is not null) face.Color = colour;
        if (star is not null) star.Color = Lit ? Color4.White.WithAlpha(0.92f) : new Color4(1, 1, 1, 0.18f);
    }

    private static Color4 Shade(Color4 c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}

/// <summary>
/// The run clock on the HUD, with this level's best under it, and for a few seconds after each
/// checkpoint the split against the best run: green and "-" when ahead, red and "+" when behind.
/// </summary>
public sealed class RunTimerDisplay : Component
{
    public Label? time;
    public Label? best;
    public SceneObject? split;
    public Image? splitBack;
    public Label? splitText;
    public Label? splitCaption;

    /// <summary>Real seconds a split stays up.</summary>
    public float splitSeconds = 3f;

    private int _shownSplits;
    private double _splitAt = double.NegativeInfinity;
    private int _shownCentiseconds = -1;
    private int _shownBest = -1;

    protected override void OnUpdate()
    {
        var timer = GamePlayManager.instance?.GetComponent<RunTimer>();
        if (timer is null) return;
        var cs = timer.Centiseconds;
        if (cs != _shownCentiseconds && time is not null)
        {
            _shownCentiseconds = cs;
            time.Text = timer.Text;
        }
        if (best is not null && timer.BestCentiseconds != _shownBest)
        {
            _shownBest = timer.BestCentiseconds;
            best.Text = "BEST " + timer.BestText;
        }

        if (timer.SplitCount != _shownSplits)
        {
            _shownSplits = timer.SplitCount;
            if (timer.LastSplitDelta is { } delta)
            {
                _splitAt = Clock.RealTime;
                if (splitText is not null) splitText.Text = RunClock.FormatDelta(delta);
                if (splitCaption is not null) splitCaption.Text = "CHECKPOINT " + timer.SplitCount;
                if (splitBack is not null) splitBack.Color = (delta <= 0 ? HudStyle.Positive : HudStyle.Danger).WithAlpha(0.92f);
            }
        }
        var visible = Clock.RealTime - _splitAt < splitSeconds;
        if (split is not null && split.ActiveSelf != visible) split.SetActive(visible);
    }
}

/// <summary>
/// The won panel's record part: the medals earned (lit up to the one won), the clean-run mark,
/// the run's time beside the best, and "NEW RECORD" when the best was beaten. Filled when the
/// panel opens, from what the run timer worked out at the win.
/// </summary>
public sealed class WonRecordPanel : Component
{
    public const string NewRecordText = "NEW RECORD";

    public MedalView?[] medals = [];
    public SceneObject? cleanBadge;
    public Label? medalCaption;

    /// <summary>The subtitle when the win was not timed.</summary>
    public string defaultCaption = "";
    public Label? time;
    public Label? best;
    public SceneObject? newRecord;
    public SceneObject? timeCaption;

    private RunResult? _shown;

    protected override void OnEnabled() => Refresh();

    // The panel may open before the win has been worked out (the routine that opens it runs first).
    protected override void OnUpdate()
    {
        if (!ReferenceEquals(GamePlayManager.instance?.GetComponent<RunTimer>()?.Result, _shown)) Refresh();
    }

    public void Refresh()
    {
        var timer = GamePlayManager.instance?.GetComponent<RunTimer>();
        var result = timer?.Result;
        _shown = result;
        var won = result?.Medal ?? Medal.None;
        for (var i = 0; i < medals.Length; i++)
        {
            var medal = (Medal)(i + 1);
            medals[i]?.Show(medal, lit: won >= medal);
        }
        cleanBadge?.SetActive(result is { IsClean: true });
        if (medalCaption is not null)
        {
            var caption = Caption(result, timer?.Medals);
            medalCaption.Text = caption.Length > 0 ? caption : defaultCaption;
        }
        if (time is not null) time.Text = result?.TimeText ?? RunClock.NoTime;
        if (best is not null) best.Text = BestLine(result);
        var record = result is { IsNewRecord: true };
        newRecord?.SetActive(record);
        timeCaption?.SetActive(!record);
    }

    /// <summary>"BEST 0:41.20", and on a new record how much it took off the old one.</summary>
    public static string BestLine(RunResult? result)
    {
        if (result is null) return "BEST " + RunClock.NoTime;
        var line = "BEST " + result.BestText;
        return result.IsNewRecord ? $"{line}  ({RunClock.FormatDelta(result.Centiseconds - result.PreviousBestCentiseconds)})" : line;
    }

    /// <summary>The medal won, and the next one to go for with its time.</summary>
    public static string Caption(RunResult? result, Content.MedalTimes? times)
    {
        if (result is null || !result.IsTimed || times is null) return "";
        var won = result.Medal;
        var name = won == Medal.None ? "NO MEDAL" : MedalArt.NameOf(won) + " MEDAL";
        if (won == Medal.Gold) return name;
        var next = won + 1;
        var target = RecordBook.TargetOf(next, times);
        return target is { } s ? $"{name}  -  {MedalArt.NameOf(next)} IN {RunClock.Format(RunClock.ToCentiseconds(s))}" : name;
    }
}
