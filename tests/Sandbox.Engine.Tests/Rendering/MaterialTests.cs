/*
 * Checks shader lookup by name, the property store of a material, and how renderers swap shared
 * materials for private instances. The shader tests call the lookup directly, while the others
 * first open a headless host, which each test disposes at its end. The instancing tests build
 * renderers through the shared scene helper, read a material through a renderer, then compare
 * object identity and Source links to tell a shared material from a copy.
 */
using Sandbox.Engine.Core;
using Sandbox.Engine.Mathematics;
using Sandbox.Engine.Rendering;
using static Sandbox.Engine.Tests.Rendering.RenderTestScene;

namespace Sandbox.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// Each row pins the lit flag and blend mode that go with a shader name, so renaming a built-in
    /// shader or changing its blend fails here.
    /// </summary>
    [Theory]
    [InlineData("lit", true, ShaderBlend.Opaque)]
    [InlineData("unlit", false, ShaderBlend.Opaque)]
    [InlineData("unlit-transparent", false, ShaderBlend.Alpha)]
    [InlineData("vertex-colour-alpha", false, ShaderBlend.Alpha)]
    [InlineData("additive", false, ShaderBlend.Additive)]
    [InlineData("line", false, ShaderBlend.Alpha)]
    public void Built_in_shaders_are_found_by_name(string name, bool lit, ShaderBlend blend)
    {
        var s = Shaders.Find(name);
        Assert.NotNull(s);
        Assert.Equal((name, lit, blend), (s!.Name, s.Lit, s.Blend));
    }

    /// <summary>
    /// The lookup is case-sensitive: "lit" is found above, yet "Lit" gives null. A miss returns
    /// null and does not throw, so callers have to check.
    /// </summary>
    [Theory]
    [InlineData("Lit")]
    [InlineData("standard")]
    [InlineData("")]
    public void Unknown_shader_names_give_null(string name) => Assert.Null(Shaders.Find(name));

    [Fact]
    public void Properties_default_when_unknown_and_copy_independently()
    {
        using var host = Host.Headless();
        var tex = new Texture2D(2, 2);
        var m = new Material(Shaders.Lit);
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(Color.Clear, m.GetColor("nope"));
        Assert.Equal(0f, m.GetFloat("nope"));
        Assert.Null(m.GetTexture("nope"));

        m.SetColor(Material.ColorProperty, Color.Red);
        m.SetColor(Material.EmissionColorProperty, Color.Blue);
        m.SetFloat("gloss", 0.7f);
        m.SetTexture(Material.MainTextureProperty, tex);
        m.EnableKeyword(Material.EmissionKeyword);
        Assert.Equal(Color.Red, m.Color);
        Assert.Same(tex, m.MainTexture);

        // The copy changes one colour, one float and one keyword, so a store shared between the
        // two materials would show up in the original's values.
        var copy = new Material(m);
        copy.Color = Color.Green;
        copy.SetFloat("gloss", 0.1f);
        copy.DisableKeyword(Material.EmissionKeyword);
        Assert.Equal((Color.Red, 0.7f, true), (m.Color, m.GetFloat("gloss"), m.IsKeywordEnabled(Material.EmissionKeyword)));
        Assert.Equal((Color.Blue, tex), (copy.GetColor(Material.EmissionColorProperty), copy.GetTexture(Material.MainTextureProperty)));

        // A world clone has a null Source, unlike a renderer's instance, which points back to the
        // material it was made from.
        var clone = World.Clone(m);
        Assert.NotSame(m, clone);
        Assert.Equal(Color.Red, clone.Color);
        Assert.Null(clone.Source);
    }

    [Fact]
    public void Instancing_copies_one_slot_and_leaves_the_shared_material_untouched()
    {
        using var host = Host.Headless();
        var paint = new Material(Shaders.Lit) { Color = Color.Red, Name = "Paint" };
        var glass = new Material(Shaders.UnlitTransparent) { Name = "Glass" };
        var a = Drawable("A", default).Get<MeshRenderer>()!;
        var b = Drawable("B", default).Get<MeshRenderer>()!;
        a.SharedMaterials = new[] { paint, glass };
        b.SharedMaterials = new[] { paint, glass };

        // The first request copies the slot's material and puts the copy in the slot. Later
        // requests return that same copy, so edits to it persist.
        var inst = a.GetMaterialInstance(0);
        inst.Color = Color.Blue;

        Assert.NotSame(paint, inst);
        Assert.Same(paint, inst.Source);
        Assert.Same(inst, a.GetMaterialInstance(0));
        Assert.Same(inst, a.Material);
        Assert.Equal(Color.Red, paint.Color);
        Assert.Equal(new[] { inst, glass }, a.SharedMaterials);
        Assert.Equal(new[] { paint, glass }, b.SharedMaterials);

        // Reading the whole array instances each slot that is still shared: slot 0 keeps its
        // instance, and slot 1 gets a new one made from glass.
        var all = a.Materials;
        Assert.Same(inst, all[0]);
        Assert.Same(glass, all[1].Source);
    }

    [Fact]
    public void A_cloned_renderer_makes_its_own_instance_again()
    {
        using var host = Host.Headless();
        var paint = new Material(Shaders.Lit) { Color = Color.Red };
        var a = Drawable("A", default, material: paint).Get<MeshRenderer>()!;
        var inst = a.Material;
        var copy = World.Clone(a);
        // The cloned renderer starts out sharing the instance but does not own it, so its first
        // Material read copies again. Source then names the instance, not paint.
        Assert.Same(inst, copy.SharedMaterial);
        var copyInst = copy.Material;
        Assert.NotSame(inst, copyInst);
        Assert.Same(inst, copyInst.Source);
    }

    [Fact]
    public void Missing_slot_logs_and_returns_a_loose_material()
    {
        using var host = Host.Headless();
        var r = Drawable("A", default).Get<MeshRenderer>()!;
        // The renderer has one slot, so index 4 is out of range. The caller still gets a usable
        // material, and the slot list does not grow.
        var m = r.GetMaterialInstance(4);
        Assert.NotNull(m);
        Assert.Equal(1, r.MaterialCount);
        Assert.True(host.Log.Contains("slot 4", LogLevel.Warning));
    }
}
