using Velquorin.Engine;
using Velquorin.Engine.UI;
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
    Color4 SkyBottom)
{
    private Texture2D? _poster;

    /// <summary>The picture behind the subject: the sky of the level, the ground and a ramp.</summary>
    public Texture2D Poster => _poster ??= HousePromotions.PaintPoster(SkyTop, SkyBottom, $"poster-{Title}");
}

/// <summary>The adverts the house network rotates through: the shipped vehicles and levels, in turn.</summary>
public sealed class HousePromotions
{
    private readonly IReadOnlyList<HousePromotion> _all;
    private int _next;

    public HousePromotions(IReadOnlyList<HousePromotion> all)
    {
        if (all.Count == 0) throw new ArgumentException("A house network needs something to promote.", nameof(all));
        _all = all;
    }

    public IReadOnlyList<HousePromotion> All => _all;

    public HousePromotion Next()
    {
        var p = _all[_next % _all.Count];
        _next++;
        return p;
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
            if (i < content.Vehicles.Count) list.Add(ForVehicle(content.Vehicles[i], content.Levels.Count > 0 ? content.Levels[i % content.Levels.Count] : null));
            if (i < content.Levels.Count) list.Add(ForLevel(content.Levels[i], i));
        }
        return list.Count == 0 ? new HousePromotions([Generic]) : new HousePromotions(list);
    }

    private static HousePromotion ForVehicle(VehicleData v, LevelData? backdrop)
    {
        var env = backdrop?.Environment ?? new EnvironmentData();
        var body = $"Top speed {v.Handling.TopSpeedKmh:0} km/h. {StyleLine(v.BodyStyle)}";
        var cta = v.Price > 0 ? $"GET IT FOR {v.Price:N0}" : "DRIVE IT FREE";
        return new HousePromotion("NEW IN THE GARAGE", v.Name.ToUpperInvariant(), body, cta,
            "Find it in the garage.", Icons.Car, v.Color, env.SkyZenith, env.SkyHorizon);
    }

    private static HousePromotion ForLevel(LevelData level, int index) =>
        new($"LEVEL {index + 1}", level.Name.ToUpperInvariant(), $"Can you clear {level.Name}? Land every jump and beat the clock to the finish.",
            "PLAY NOW", "Pick it in level selection.", Icons.Trophy, GameColors.Gold, level.Environment.SkyZenith, level.Environment.SkyHorizon);

    private static string StyleLine(VehicleBodyStyle style) => style switch
    {
        VehicleBodyStyle.Truck => "Big wheels, bigger landings.",
        VehicleBodyStyle.Pickup => "Tough enough for every ramp.",
        VehicleBodyStyle.Sports => "Built for the long jumps.",
        VehicleBodyStyle.Buggy => "Light, quick and made to fly.",
        _ => "Your first ride to the finish line.",
    };

    /// <summary>A sky from <paramref name="top"/> to <paramref name="bottom"/> with a low sun, the ground and a ramp's silhouette.</summary>
    internal static Texture2D PaintPoster(Color4 top, Color4 bottom, string name)
    {
        const int w = 256, h = 288;
        var ground = Color4.FromBytes(20, 26, 44);
        var ramp = Color4.FromBytes(34, 42, 70);
        var sun = Color4.FromBytes(255, 214, 150);
        return new Texture2D(w, h, (x, y) =>
        {
            var t = y / (float)(h - 1); // 0 at the bottom
            var horizon = h * 0.3f;
            if (y < horizon)
            {
                // The ramp rises from the left to a lip two thirds across.
                var lip = w * 0.68f;
                var rampTop = x < lip ? horizon + (x / lip) * h * 0.16f : horizon;
                if (y < rampTop && x < lip) return Mix(ramp, ground, 0.25f * (1 - y / horizon));
                return Mix(ground, ramp, y / horizon * 0.3f);
            }
            var sky = Mix(bottom, top, (t - 0.3f) / 0.7f);
            var dx = x - w * 0.78f;
            var dy = y - h * 0.42f;
            var glow = MathF.Exp(-(dx * dx + dy * dy) / (2 * 40f * 40f));
            return Mix(sky, sun, glow * 0.85f);
        }, name);
    }

    private static Color4 Mix(Color4 a, Color4 b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color4(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
    }
}
