using System.Diagnostics;
using Velquorin.Engine.Hosting;
using Velquorin.Game;
using Velquorin.Game.Platform;

namespace Velquorin.Bench;

/// <summary>
/// The house network's cost on the main thread: painting one advert picture, and the frame in
/// which a full-screen advert opens, with its picture painted while the advert loaded (as the
/// network does) and with it painted in that frame.
/// </summary>
internal static class AdsBenchmark
{
    private const int Rounds = 9;

    public static int Run(string[] args)
    {
        var paint = new List<double>();
        var prepainted = new List<double>();
        var atShow = new List<double>();
        for (var i = 0; i < Rounds; i++)
        {
            paint.Add(Time(() => _ = Fresh(i).Poster));
            prepainted.Add(ShowFrame(i, paintFirst: true));
            atShow.Add(ShowFrame(i, paintFirst: false));
        }
        Program.Print("advert picture painted", Median(paint), "ms");
        Program.Print("frame opening an advert, picture painted while it loaded", Median(prepainted), "ms");
        Program.Print("frame opening an advert, picture painted in that frame", Median(atShow), "ms");
        return 0;
    }

    /// <summary>A promotion whose picture nobody has painted yet.</summary>
    private static HousePromotion Fresh(int i) =>
        new("LEVEL 1", $"BENCH {i}", "A level.", "PLAY NOW", "", Velquorin.Game.Foundation.Icons.Trophy, Velquorin.Engine.Color4.White,
            Velquorin.Engine.Color4.FromBytes(58, 122, (byte)(120 + i)), Velquorin.Engine.Color4.White);

    private static double ShowFrame(int i, bool paintFirst)
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.Runtime);
        var network = host.Runtime.Get<SimulatedAdNetwork>();
        network.RaiseAdEventsOnMainThread = true;
        IFullScreenAd? ad = null;
        network.Load(AdFormat.Interstitial, HouseAdUnits.Interstitial, new AdRequest(), (a, _) => ad = a);
        host.RunUntil(() => ad is not null, 5);
        // The advert canvas is built once per run; build it before timing, with another advert.
        var loaded = (HouseFullScreenAd)ad!;
        network.Presenter.ShowFullScreen(loaded, Fresh(100));
        network.Presenter.HideFullScreen(loaded);
        host.RunFrames(3);
        var promotion = Fresh(i + 200);
        if (paintFirst) _ = promotion.Poster;
        return Time(() =>
        {
            network.Presenter.ShowFullScreen(loaded, promotion);
            host.StepFrame();
        });
    }

    private static double Time(Action action)
    {
        var sw = Stopwatch.StartNew();
        action();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
