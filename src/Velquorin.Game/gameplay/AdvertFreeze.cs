using Velquorin.Engine;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// Stops the level while a full-screen advert covers it. A phone's advert is an activity above
/// the game, which the system pauses; here the advert is drawn in the same window, so without
/// this the level ran on behind it: the run clock counted, and once a continue video had paid
/// (the countdown ends before the player closes the advert) the car drove on unseen.
/// </summary>
public sealed class AdvertFreeze : Component
{
    protected override void OnUpdate()
    {
        var covered = Runtime.Find<Platform.SimulatedAdNetwork>() is { Showing: not null };
        if (covered == GameTimeScale.Holds(TimeScaleClaim.Advert)) return;
        if (covered) GameTimeScale.Set(TimeScaleClaim.Advert, 0f);
        else GameTimeScale.Clear(TimeScaleClaim.Advert);
    }

    protected override void OnDisabled()
    {
        if (GameTimeScale.Holds(TimeScaleClaim.Advert)) GameTimeScale.Clear(TimeScaleClaim.Advert);
    }
}
