using Velquorin.Engine;

namespace Velquorin.Game.Gameplay;

/// <summary>
/// A relay for the nitro button kept for bindings made against it; the boost itself is driven
/// by <see cref="GamePlayManager.NosDown"/> and <see cref="GamePlayManager.NosUp"/>.
/// </summary>
public sealed class MainScript : Component
{
    public static MainScript? instance;

    public bool Nos;

    protected override void OnCreated() => instance = this;

    public void NosDown() => Nos = true;

    public void NosUp() => Nos = false;
}
