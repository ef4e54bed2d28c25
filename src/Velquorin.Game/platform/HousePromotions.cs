using Velquorin.Engine;
using Velquorin.Game.Foundation;
using Velquorin.Game.Gameplay.Content;

namespace Velquorin.Game.Platform;

/// <summary>One house advert's content: a vehicle or a level of this game.</summary>
public sealed record HousePromotion(
    string Kicker,
    string Title,
    string Body,
    string CallToAction,
    string ClickedHint,
    string Icon,
    Color4 Subject,
    Color4 SkyTop,
    Color4 SkyBottom,
    IReadOnlyList<(string Caption, int Value)>? Bars = null,
    string? Badge = null)
{
    private readonly object _gate = new();
    private Texture2D? _poster;

    /// <summary>The vehicle promoted, or -1.</summary>
    public int VehicleIndex { get; init; } = -1;

    /// <summary>The level promoted, or -1.</summary>
    public int LevelIndex { get; init; } = -1;

    /// <summary>
    /// Whether the player would still want it: a vehicle not owned yet, a level not cleared yet.
    /// An advert for the car already in the garage reads as a broken shop window.
    /// </summary>
    public bool IsNewToPlayer() =>
        VehicleIndex >= 0 ? !Progress.IsVehicleOwned(VehicleIndex) : LevelIndex < 0 || LevelIndex >= Progress.LevelsCompleted;

    /// <summary>The picture behind the subject: the sky of the level, the ground and a ramp. Painted once, on first use.</summary>
    public Texture2D Poster
    {
        get
        {
            lock (_gate) return _poster ??= HousePromotions.PaintPoster(SkyTop, SkyBottom, $"poster-{Title}");
        }
    }

    public bool IsPosterPainted
    {
        get
        {
            lock (_gate) return _poster is not null;
        }
    }

    /// <summary>
    /// Paints the picture on a pool thread (a few tens of milliseconds), so the frame that opens
    /// the advert does not: the network starts it when the advert is asked for.
    /// </summary>
    public void PaintPosterInBackground()
    {
        if (!IsPosterPainted) ThreadPool.QueueUserWorkItem(_ => _ = Poster);
    }
}

/// <summary>The adverts the house network rotates through: the shipped vehicles and levels, in turn.</summary>
public sealed class HousePromotions
{
    private readonly IReadOnlyList<HousePromotion> _all;
    private int _next;
    private int _nextBanner = 1;

    public HousePromotions(IReadOnlyList<HousePromotion> all)
    {
        if (all.Count == 0) throw new ArgumentException("A house network needs something to promote.", nameof(all));
        _all = all;
    }

    public IReadOnlyList<HousePromotion> All => _all;

    /// <summary>The next full-screen advert's subject, passing over what the player already has.</summary>
    public HousePromotion Next() => NextNew(ref _next);

    /// <summary>The next banner's subject: a rotation of its own, a step ahead, so a banner rarely repeats the full-screen advert.</summary>
    public HousePromotion NextBanner() => NextNew(ref _nextBanner);

    private HousePromotion NextNew(ref int cursor)
    {
        for (var tried = 0; tried < _all.Count; tried++)
        {
            var candidate = _all[cursor++ % _all.Count];
            if (candidate.IsNewToPlayer()) return candidate;
        }
        // Every car bought and every level cleared: the game itself.
        return Generic;
    }

    public static HousePromotions FromShippedContent()
    {
        try
        {
            return From(ContentLoader.Default);
        }
        catch (ContentException)
        {
            // Without content the network still serves: it promotes the game itself.
            return new HousePromotions([Generic]);
        }
    }

    private static readonly HousePromotion Generic = new(
        "VELQUORIN", "RAMPS. JUMPS. NO BRAKES.", "Stunt tracks, loops and leaps: how far can you fly?",
        "PLAY NOW", "Pick a level from the main menu.", Icons.Car, GameColors.Orange,
        Color4.FromBytes(58, 122, 206), Color4.FromBytes(196, 221, 240));

    /// <summary>Vehicles and levels interleaved, so consecutive adverts differ in kind.</summary>
    public static HousePromotions From(GameContent content)
    {
        var list = new List<HousePromotion>();
        var count = Math.Max(content.Vehicles.Count, content.Levels.Count);
        for (var i = 0; i < count; i++)
        {
            if (i < content.Vehicles.Count) list.Add(ForVehicle(content.Vehicles[i], content.Levels.Count > 0 ? content.Levels[i % content.Levels.Count] : null) with { VehicleIndex = i });
            if (i < content.Levels.Count) list.Add(ForLevel(content.Levels[i], i) with { LevelIndex = i });
        }
        return list.Count == 0 ? new HousePromotions([Generic]) : new HousePromotions(list);
    }

    private static HousePromotion ForVehicle(VehicleData v, LevelData? backdrop)
    {
        var env = backdrop?.Environment ?? new EnvironmentData();
        var body = $"Top speed {v.Handling.TopSpeedKmh:0} km/h. {StyleLine(v.BodyStyle)}";
        var cta = v.Price > 0 ? $"GET IT FOR {v.Price:N0}" : "DRIVE IT FREE";
        return new HousePromotion("NEW IN THE GARAGE", v.Name.ToUpperInvariant(), body, cta,
            "Find it in the garage.", Icons.Car, v.Color, env.SkyZenith, env.SkyHorizon,
            [("SPEED", v.Stats.Speed), ("HANDLING", v.Stats.Handling), ("ACCELERATION", v.Stats.Acceleration)]);
    }

    // A won level pays 150 coins times its number.
    private static HousePromotion ForLevel(LevelData level, int index) =>
        new($"LEVEL {index + 1}", level.Name.ToUpperInvariant(), $"Can you clear {level.Name}? Land every jump and beat the clock to the finish.",
            "PLAY NOW", "Pick it in level selection.", Icons.Trophy, GameColors.Gold, level.Environment.SkyZenith, level.Environment.SkyHorizon,
            Badge: $"WIN {150 * (index + 1):N0} COINS");

    private static string StyleLine(VehicleBodyStyle style) => style switch
    {
        VehicleBodyStyle.Truck => "Big wheels, bigger landings.",
        VehicleBodyStyle.Pickup => "Tough enough for every ramp.",
        VehicleBodyStyle.Sports => "Built for the long jumps.",
        VehicleBodyStyle.Buggy => "Light, quick and made to fly.",
        _ => "Your first ride to the finish line.",
    };

    /// <summary>
    /// A stunt track at dusk: the sky from <paramref name="top"/> to <paramref name="bottom"/>
    /// with a low sun, hills, and a road running into the distance up a striped ramp. Rounded
    /// corners are painted into its edge, so it sits in a rounded frame.
    /// </summary>
    internal static Texture2D PaintPoster(Color4 top, Color4 bottom, string name)
    {
        const int w = 500, h = 520, radius = 22;
        const float horizon = h * 0.36f;
        var grass = Mix(Color4.FromBytes(52, 112, 62), bottom, 0.1f);
        var hills = Mix(bottom, Color4.FromBytes(40, 52, 90), 0.55f);
        var asphalt = Color4.FromBytes(46, 50, 62);
        var sun = Color4.FromBytes(255, 214, 150);
        return new Texture2D(w, h, (x, y) =>
        {
            var px = x + 0.5f;
            var py = y + 0.5f; // from the bottom
            var c = Pixel(px, py);
            return c.WithAlpha(CornerCoverage(px, py));
        }, name);

        Color4 Pixel(float px, float py)
        {
            var hill = horizon + 28f + 20f * MathF.Sin(px * 0.0225f) + 12f * MathF.Sin(px * 0.055f + 1.3f);
            if (py > hill)
            {
                var t = (py - horizon) / (h - horizon);
                var sky = Mix(bottom, top, t * 1.1f);
                var dx = px - w * 0.74f;
                var dy = py - (horizon + 80f);
                return Mix(sky, sun, 0.9f * MathF.Exp(-(dx * dx + dy * dy) / (2 * 68f * 68f)));
            }
            if (py > horizon) return hills;
            // Ground in perspective: the road narrows to a point on the horizon.
            var depth = (horizon - py) / horizon; // 0 at the horizon, 1 at the bottom edge
            var centre = w * 0.5f;
            var half = 12f + depth * w * 0.46f;
            var across = (px - centre) / half;
            if (MathF.Abs(across) > 1.06f) return Mix(grass, hills, (1 - depth) * (1 - depth) * 0.45f);
            if (MathF.Abs(across) > 0.94f)
            {
                var band = (int)(MathF.Pow(depth, 0.5f) * 14f) % 2 == 0;
                return band ? GameColors.Orange : Color4.White;
            }
            // The ramp: a striped wedge across the road in the middle distance.
            if (depth > 0.32f && depth < 0.5f && MathF.Abs(across) < 0.8f)
            {
                var rise = (depth - 0.32f) / 0.18f;
                var stripe = (int)((across + 1f) * 5f) % 2 == 0;
                return Mix(stripe ? GameColors.Red : Color4.White, Color4.Black, 0.35f * (1 - rise));
            }
            var dash = MathF.Abs(across) < 0.05f && (int)(MathF.Pow(depth, 0.5f) * 18f) % 2 == 0;
            return dash ? GameColors.Gold : Mix(asphalt, Color4.Black, 0.25f * (1 - depth));
        }

        static float CornerCoverage(float px, float py)
        {
            var dx = MathF.Max(MathF.Max(radius - px, px - (w - radius)), 0);
            var dy = MathF.Max(MathF.Max(radius - py, py - (h - radius)), 0);
            return Math.Clamp(0.5f - (MathF.Sqrt(dx * dx + dy * dy) - radius), 0f, 1f);
        }
    }

    private static Color4 Mix(Color4 a, Color4 b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color4(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
    }
}
