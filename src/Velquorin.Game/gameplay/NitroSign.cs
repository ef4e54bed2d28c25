using Velquorin.Engine;

namespace Velquorin.Game.Gameplay;

/// <summary>Marks a nitro sign, so the HUD can find where the level asks for the boost.</summary>
public sealed class NitroSign : Component;
