/*
 * Checks that each mesh renderer draws with a material of its own, that copied materials stay
 * independent, and that the render registry follows what is enabled. Scene objects are made
 * without naming a runtime, so the runtime field has to exist before any test creates one. The
 * registry test reads the registry straight after each change, with no frame stepped in between.
 */
using System.Numerics;
using Floodrun.Engine.Rendering;

namespace Floodrun.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(seed: 1);

    public void Dispose() => _runtime.Dispose();

    private static MeshRenderer Plate(string name, Color color)
    {
        // The fields are set before any test reads Material, so the material that test gets
        // already carries this colour, texture and scale.
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.color = color;
        r.texture = "stripes";
        r.textureScale = new Vector2(2, 3);
        return r;
    }

    [Fact]
    public void Every_renderer_has_its_own_material_made_from_its_fields()
    {
        var a = Plate("A", Color.Red);
        var b = Plate("B", Color.Red);
        var colorId = Shader.PropertyToID("_Color");

        // The colour is written by id and read back through the property, and the offset is
        // written by name, so the different routes must reach the same stored value. B keeps red
        // and a zero offset.
        a.Material.SetColor(colorId, Color.Green);
        a.Material.SetTextureOffset("_MainTex", new Vector2(-0.5f, -0.5f));

        Assert.NotSame(a.Material, b.Material);
        Assert.Equal(Color.Green, a.Material.Color);
        Assert.Equal(Color.Red, b.Material.GetColor(colorId));
        Assert.Equal(new Vector2(-0.5f, -0.5f), a.Material.MainTextureOffset);
        Assert.Equal(Vector2.Zero, b.Material.GetTextureOffset(Shader.MainTexId));
        Assert.Equal("stripes", b.Material.MainTexture);
        Assert.Equal(new Vector2(2, 3), b.Material.GetTextureScale("_MainTex"));
    }

    [Fact]
    public void A_copied_material_changes_independently_and_ids_are_stable()
    {
        var original = new Material { Color = Color.Blue, Transparent = true, MainTexture = "water" };
        original.SetFloat("_Glow", 2f);
        var copy = new Material(original);

        // These writes come after the copy. Blue and the zero offset must survive in the original,
        // while the copy keeps the transparency and glow it took over.
        copy.Color = Color.Yellow;
        copy.SetTextureOffset(Shader.MainTexId, Vector2.One);

        Assert.Equal(Color.Blue, original.Color);
        Assert.Equal(Vector2.Zero, original.MainTextureOffset);
        Assert.True(copy.Transparent);
        Assert.Equal(2f, copy.GetFloat("_Glow"));
        Assert.Equal(Shader.ColorId, Shader.PropertyToID("_Color"));
        Assert.NotEqual(Shader.ColorId, Shader.MainTexId);
        Assert.False(original.HasProperty("_Missing"));
    }

    [Fact]
    public void The_registry_lists_enabled_renderers_and_lights_only()
    {
        var a = Plate("A", Color.White);
        var b = Plate("B", Color.White);
        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        var registry = _runtime.GetSystem<RenderRegistry>()!;

        // Two ways to drop out of the lists: B's component is disabled, while the sun's component
        // stays enabled on an inactive object.
        b.Enabled = false;
        sun.SceneObject.SetActive(false);

        Assert.Equal([a], registry.Renderers);
        Assert.Empty(registry.Lights);
        Assert.Equal(RenderSettings.DefaultAmbient, registry.AmbientColor);

        var settings = new SceneObject("Settings").AddComponent<RenderSettings>();
        // Set after the component was added, yet the registry returns it at once, in place of the
        // default ambient colour.
        settings.ambientColor = Color.Gray;
        Assert.Equal(Color.Gray, registry.AmbientColor);
    }
}
