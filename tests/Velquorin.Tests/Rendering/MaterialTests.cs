/*
 * Checks how materials store texture offsets and how renderers share them. A material keeps one
 * offset per exact property name and a clone has its own set. Renderers may point at one material
 * until one of them asks for its Material, which gives that renderer a private copy and leaves the
 * others on the shared one.
 */
using System.Numerics;
using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.Rendering;

namespace Velquorin.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Texture_offsets_are_kept_per_property_name()
    {
        var m = new Material();
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_MainTex"));
        Assert.False(m.HasTextureOffset("_MainTex"));

        m.SetTextureOffset("_MainTex", new Vector2(0.25f, 0));
        m.SetTextureOffset("_SpecTex", new Vector2(-0.5f, 0.1f));
        // The second write to the same name replaces the first, so the count below is 2 after
        // three writes. Reading an unset name returns zero and adds no entry.
        m.SetTextureOffset("_MainTex", new Vector2(0.75f, 0));

        Assert.Equal(new Vector2(0.75f, 0), m.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(0.75f, 0), m.MainTextureOffset);
        Assert.Equal(new Vector2(-0.5f, 0.1f), m.GetTextureOffset("_SpecTex"));
        // Property names are exact: no case folding.
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_maintex"));
        Assert.Equal(2, m.TextureOffsets.Count);

        var copy = m.Clone();
        // Changing the clone must not reach the source, so the offsets themselves are copied
        // rather than the reference to their collection.
        copy.SetTextureOffset("_SpecTex", Vector2.One);
        Assert.Equal(new Vector2(-0.5f, 0.1f), m.GetTextureOffset("_SpecTex"));
        Assert.Equal(new Vector2(0.75f, 0), copy.MainTextureOffset);
    }

    [Fact]
    public void A_renderer_changes_only_its_own_copy_of_a_shared_material()
    {
        using var host = new HeadlessHost();
        var water = new Material(new Color4(0, 0, 1), "water");
        var a = host.Runtime.CreateObject("A").AddComponent<MeshRenderer>(r => { r.Mesh = MeshLibrary.Plane; r.SharedMaterial = water; });
        var b = host.Runtime.CreateObject("B").AddComponent<MeshRenderer>(r => { r.Mesh = MeshLibrary.Plane; r.SharedMaterial = water; });

        // Reading Material is what makes the private copy. From then on SharedMaterial on this
        // renderer returns that copy too, with the texture name carried over.
        a.Material.SetTextureOffset("_MainTex", new Vector2(0.3f, 0));
        a.Alpha = 0.5f;

        Assert.NotSame(water, a.SharedMaterial);
        Assert.Same(water, b.SharedMaterial);
        Assert.Equal(Vector2.Zero, water.MainTextureOffset);
        Assert.Equal(1f, water.Color.A);
        Assert.Equal(new Vector2(0.3f, 0), a.SharedMaterial.MainTextureOffset);
        Assert.Equal("water", a.SharedMaterial.Texture);
        // The copy is made once: later reads reach the same material.
        Assert.Same(a.Material, a.Material);

        // A copy of the object gets its own material too, starting from the original's state.
        var clone = host.Runtime.Instantiate(a.Owner).GetComponent<MeshRenderer>()!;
        // Were the copied object still on the original's material, this write would overwrite the
        // 0.3 offset checked next.
        clone.Material.SetTextureOffset("_MainTex", new Vector2(0.9f, 0));
        Assert.Equal(new Vector2(0.3f, 0), a.SharedMaterial.MainTextureOffset);
        Assert.Equal(0.5f, clone.Alpha);
    }
}
