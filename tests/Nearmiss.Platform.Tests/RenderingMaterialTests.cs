/*
 * Checks when renderers share a material and when they get their own, and how materials and
 * shaders handle named properties. Renderer builds a mesh renderer with the given materials in its
 * slots; tests then read or edit through the shared and per-renderer properties and compare object
 * identity and colours. Reading material or materials changes the renderer by putting copies in
 * its slots, so the order of reads matters. Shaders are found by name, which also settles their
 * lighting, blending and declared properties. The constructor resets the engine before each case.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.Tests;

public class RenderingMaterialTests
{
    public RenderingMaterialTests() => Engine.Reset();

    private static MeshRenderer Renderer(params Material[] mats)
    {
        var go = new GameObject("r");
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = mats;
        return r;
    }

    [Fact]
    public void Reading_material_gives_the_renderer_its_own_copy_once()
    {
        var shared = new Material { name = "Paint", color = Color.red };
        var a = Renderer(shared);
        var b = Renderer(shared);

        var own = a.material;
        own.color = Color.blue;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        // The first read put the copy in the slot, so sharedMaterial now returns the copy too, and
        // later reads of material do not copy again.
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal("Paint (Instance)", own.name);
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);

        // Setting a shared material again drops the copy.
        a.sharedMaterial = shared;
        // This read makes a fresh copy of the shared material; the earlier one, with its blue
        // colour, is not reused.
        Assert.NotSame(own, a.material);
    }

    [Fact]
    public void Materials_array_copies_every_slot_and_shared_edits_reach_every_user()
    {
        var m0 = new Material { name = "Body" };
        var m1 = new Material { name = "Glass" };
        var r = Renderer(m0, m1);
        var other = Renderer(m0, m1);

        // Must come before the edit below: r then holds copies, so the green set on m1 does not
        // reach it.
        var own = r.materials;
        Assert.Equal(2, own.Length);
        Assert.NotSame(m0, own[0]);
        Assert.NotSame(m1, own[1]);

        // The elements of sharedMaterials are the materials themselves, so this edit lands on m1.
        other.sharedMaterials[1].color = Color.green;
        Assert.Equal(Color.green, m1.color);
        Assert.NotEqual(Color.green, r.sharedMaterials[1].color);
    }

    [Fact]
    public void A_copied_object_shares_materials_until_it_asks_for_its_own()
    {
        var shared = new Material();
        var r = Renderer(shared);
        var copy = EngineObject.Instantiate(r.gameObject).GetComponent<MeshRenderer>();
        Assert.Same(shared, copy.sharedMaterial);
        // Reading material splits the cloned renderer off first, so yellow goes to its own copy
        // and both the shared material and the first renderer keep theirs.
        copy.material.color = Color.yellow;
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, r.sharedMaterial);
    }

    [Fact]
    public void Copy_constructor_copies_named_properties_independently()
    {
        var tex = new Texture2D(2, 2);
        var src = new Material(Shader.Find("Nearmiss/Car Paint")) { color = Color.red };
        src.SetColor("_Color2", Color.blue);
        src.SetColor("_ReflectColor", Color.white * 0.5f);
        src.SetTexture("_Cube", tex);
        src.SetColor("_RimColor", Color.green);
        src.SetFloat("_Glossiness", 0.8f);

        // Values are copied but the texture stays the same object, so both materials refer to one
        // tex.
        var copy = new Material(src);
        Assert.Equal(Color.red, copy.color);
        Assert.Equal(Color.blue, copy.GetColor("_Color2"));
        Assert.Equal(Color.white * 0.5f, copy.GetColor("_ReflectColor"));
        Assert.Same(tex, copy.GetTexture("_Cube"));
        Assert.Equal(0.8f, copy.GetFloat("_Glossiness"));

        // Written after copying, to show that the two keep separate property values.
        copy.SetColor("_RimColor", Color.black);
        Assert.Equal(Color.green, src.GetColor("_RimColor"));
        var asset = EngineObject.Instantiate(src);
        Assert.Equal(Color.green, asset.GetColor("_RimColor"));
        // The source was never given a name, so the clone's name is the default one plus the
        // suffix.
        Assert.Equal("Material(Clone)", asset.name);
    }

    /// <summary>
    /// Standard lacking _Color2 is the negative case; without it a HasProperty that said yes to
    /// everything would pass.
    /// </summary>
    [Theory]
    [InlineData("Standard", "_Color", true)]
    [InlineData("Standard", "_Color2", false)]
    [InlineData("Nearmiss/Car Paint", "_Color2", true)]
    [InlineData("Legacy Shaders/Reflective/Diffuse", "_Cube", true)]
    [InlineData("Legacy Shaders/Reflective/Diffuse", "_ReflectColor", true)]
    public void Shaders_declare_the_properties_they_read(string shader, string property, bool expected)
    {
        Assert.Equal(expected, new Material(Shader.Find(shader)).HasProperty(property));
    }

    [Theory]
    [InlineData("Standard", true, BlendMode.Opaque)]
    [InlineData("Unlit/Texture", false, BlendMode.Opaque)]
    [InlineData("Particles/Additive", false, BlendMode.Additive)]
    [InlineData("Sprites/Default", false, BlendMode.Alpha)]
    [InlineData("Legacy Shaders/Transparent/Diffuse", true, BlendMode.Alpha)]
    public void Shader_names_choose_lighting_and_blending(string name, bool lit, BlendMode blend)
    {
        var s = Shader.Find(name);
        Assert.Equal(lit, s.lit);
        Assert.Equal(blend, s.blend);
        // Looking up the same name twice must give one object, so shaders can be compared by
        // reference.
        Assert.Same(s, Shader.Find(name));
    }

    [Fact]
    public void Reading_a_property_nobody_declared_logs_and_gives_a_default()
    {
        var logs = new List<string>();
        // Subscribed before the reads, as the message is raised during the read itself.
        Log.MessageLogged += (_, m) => logs.Add(m);
        var m = new Material { name = "Plain" };
        // An undeclared name gives black or 0 and a log entry instead of an exception.
        Assert.Equal(Color.black, m.GetColor("_Nope"));
        Assert.Equal(0f, m.GetFloat("_Nope"));
        Assert.Contains(logs, l => l.Contains("doesn't have a property '_Nope'"));
    }
}
