/*
 * Sets each layer's offset every frame from the clock's time and that layer's speed, keeping no
 * running total between frames.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Rendering;

namespace Velquorin.Game.Gameplay.Props;

/// <summary>Slides two texture layers of a water surface along u with the game's scaled time.</summary>
public sealed class WaterScroll : Component
{
    public float scrollSpeed1 = -0.07f;
    public float scrollSpeed2 = -0.07f;
    public MeshRenderer? WaterRenderer;
    public string name1 = Material.MainTexture;
    public string name2 = Material.SecondaryTexture;

    /// <summary>
    /// A renderer assigned before the start is kept; with none found either, updates do nothing.
    /// </summary>
    protected override void OnStart() => WaterRenderer ??= GetComponent<MeshRenderer>();

    protected override void OnUpdate()
    {
        if (WaterRenderer is null) return;
        var t = Clock.Time;
        var material = WaterRenderer.Material;
        // Changing a speed mid-run makes the layer jump: at 50 s, going from -0.07 to -0.08 moves
        // the offset from -3.5 to -4.
        material.SetTextureOffset(name1, new Vector2((float)(t * scrollSpeed1), 0f));
        material.SetTextureOffset(name2, new Vector2((float)(t * scrollSpeed2), 0f));
    }
}
