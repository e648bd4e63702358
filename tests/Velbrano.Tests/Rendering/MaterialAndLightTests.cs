/*
 * Checks the material property store, the choice of lights for an object, and lens flares, without
 * opening a window. Materials are tested as shared references, as independent clones, and as
 * stores that accept a named value once the name is declared. The light tests place components in
 * a fresh world and query its rendering state, which must follow changes to enabled state,
 * intensity and type.
 */
namespace Velbrano.Tests.Rendering;

public class MaterialAndLightTests
{
    [Fact]
    public void A_shared_material_change_shows_on_every_renderer_using_it()
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        var shared = new Material("paint", Color.Red);
        var a = Primitives.CreateObject(world, "a", Primitives.Cube(), shared).GetComponent<MeshRenderer>()!;
        var b = Primitives.CreateObject(world, "b", Primitives.Cube(), shared).GetComponent<MeshRenderer>()!;
        // The colour is set through one renderer and read through the other, which works because
        // both hold the same Material reference rather than a copy.
        a.Material!.SetColor(Material.ColorProperty, Color.Blue);
        Assert.Equal(Color.Blue, b.Material!.Color);
        var own = shared.Clone();
        own.Color = Color.Green;
        Assert.Equal(Color.Blue, shared.Color);
        Assert.Equal(Color.Green, own.Color);
    }

    [Fact]
    public void Named_properties_are_honoured_and_unknown_names_ignored()
    {
        var m = new Material();
        // The version is the sign of a change, so ignored writes must leave it alone as well as
        // the values.
        int v = m.Version;
        m.SetFloat("_Wobble", 3f);                     // not declared: ignored
        m.SetColor("_Tint", Color.Red);
        m.SetTextureOffset("_Detail", Vector2.One);
        Assert.Equal(v, m.Version);
        Assert.Equal(0f, m.GetFloat("_Wobble"));
        Assert.False(m.HasProperty("_Tint"));

        m.DeclareFloat("_Wobble", 1f).DeclareColor("_Tint", Color.White).DeclareTexture("_Detail");
        m.SetFloat("_Wobble", 3f);
        m.SetColor("_Tint", Color.Red);
        m.SetTextureOffset("_Detail", new Vector2(0.25f, 0.5f));
        m.SetTextureScale(Material.MainTextureProperty, new Vector2(4, 2));
        m.SetColor(Material.EmissionProperty, new Color(2, 1, 0));
        Assert.Equal(3f, m.GetFloat("_Wobble"));
        Assert.Equal(Color.Red, m.GetColor("_Tint"));
        Assert.Equal(new Vector2(0.25f, 0.5f), m.GetTextureOffset("_Detail"));
        Assert.Equal(new Vector2(4, 2), m.MainTextureScale);
        Assert.Equal(new Color(2, 1, 0), m.EmissionColor);
        // Three declarations and five writes follow the first reading, eight changes in all. The
        // check asks for at least six steps and so does not fix how many each call adds.
        Assert.True(m.Version > v + 5);
        Assert.Throws<ArgumentException>(() => m.DeclareFloat("", 0));
    }

    [Fact]
    public void A_custom_surface_sees_every_named_property_and_copies_share_it()
    {
        var shader = new ShaderSource("water", "#version 330\nout vec4 finalColor; void main() { finalColor = vec4(1.0); }");
        var m = new Material("water") { Shader = shader }.DeclareFloat("_Wave", 0.5f).DeclareColor("_Deep", Color.Blue).DeclareTexture("_Foam");
        m.SetTextureScale("_Foam", new Vector2(3, 3));
        Assert.Contains(new KeyValuePair<string, float>("_Wave", 0.5f), m.FloatProperties);
        // Built-in properties are listed beside the declared ones, here glossiness at its default
        // of 0.2.
        Assert.Contains(new KeyValuePair<string, float>(Material.GlossinessProperty, 0.2f), m.FloatProperties);
        Assert.Contains(new KeyValuePair<string, Color>("_Deep", Color.Blue), m.ColorProperties);
        var extra = Assert.Single(m.ExtraTextures); // the main texture is not an extra one
        // The tuple reads name, texture, offset, scale. A declared texture is listed even while
        // none is assigned, so the null here is expected.
        Assert.Equal(("_Foam", (Texture2D?)null, Vector2.Zero, new Vector2(3, 3)), extra);
        var copy = m.Clone();
        Assert.Same(shader, copy.Shader);
        // A clone shares the shader object but has its own values: writing 2 to the copy leaves
        // 0.5 in the source.
        copy.SetFloat("_Wave", 2f);
        Assert.Equal(0.5f, m.GetFloat("_Wave"));
    }

    [Theory]
    [InlineData("", "void main() {}")]
    [InlineData("name", "  ")]
    public void A_shader_needs_a_name_and_code(string name, string code)
    {
        Assert.Throws<ArgumentException>(() => new ShaderSource(name, code));
    }

    [Theory]
    [InlineData(0f, 10f, 1f)]
    [InlineData(10f, 10f, 0f)]
    [InlineData(12f, 10f, 0f)]
    [InlineData(5f, 0f, 0f)]
    public void Point_light_attenuation_is_full_at_the_light_and_nothing_at_its_range(float distance, float range, float expected)
    {
        // A range of 0 must give 0 and not the NaN or infinity of a division by zero, and
        // distances past the range stay at 0 instead of going negative.
        Assert.Equal(expected, Light.Attenuation(distance, range), 4);
    }

    [Fact]
    public void Attenuation_falls_steadily_with_distance()
    {
        // Starting above the full value of 1 lets the first sample pass the "smaller than the
        // last" check. Steps of 0.25 are exact in binary, so the loop does reach 10.
        float last = 2f;
        for (float d = 0; d <= 10f; d += 0.25f)
        {
            float a = Light.Attenuation(d, 10f);
            Assert.True(a < last || a == 0f, $"not falling at {d}");
            last = a;
        }
    }

    [Fact]
    public void Each_object_gets_the_nearest_point_lights_that_reach_it_at_most_eight()
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        var lights = new List<Light>();
        for (int i = 0; i < 12; i++)
        {
            var l = world.CreateObject("l" + i).AddComponent<Light>();
            l.Range = 5;
            l.Node.Position = new Vector3(i * 2f, 0, 0);
            lights.Add(l);
        }
        lights[1].Enabled = false;
        lights[2].Intensity = 0;
        var sun = world.CreateObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;

        var into = new Light?[Light.MaxPointLightsPerObject];
        int n = world.Rendering.NearestPointLights(new Vector3(0.5f, 0, 0), 1f, into);
        // Reach: light i at 2i reaches x 0.5 within 1 m when 2i - 0.5 - 5 <= 1, so lights 0..3; 1 and 2 are off.
        Assert.Equal(new[] { lights[0], lights[3] }, into.Take(n));

        // With this radius the ten lights still on all reach, so the cap decides. Seen from x 11,
        // lights 5 and 6 are 1 away and light 10 is 9 away; lights 0 and 11, both 11 away, are
        // left out.
        n = world.Rendering.NearestPointLights(new Vector3(11, 0, 0), 100f, into);
        Assert.Equal(8, n);
        var d = into.Take(n).Select(l => MathF.Abs(l!.Node.Position.X - 11)).ToArray();
        // The result comes nearest first, which this checks by comparing the distances with their
        // sorted copy.
        Assert.Equal(d.OrderBy(x => x), d);
        Assert.DoesNotContain(lights[1], into);
        Assert.DoesNotContain(sun, into);
    }

    [Fact]
    public void A_running_directional_light_replaces_the_settings_sun()
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        world.Rendering.SunDirection = new Vector3(0, -2, 0);
        // The setting has length 2 but the effective direction has length 1, so callers get a unit
        // vector whatever was set.
        Assert.Equal(-Vector3.UnitY, world.Rendering.EffectiveSun().direction);
        var sun = world.CreateObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1, 0.5f, 0.5f);
        sun.Intensity = 2;
        sun.Node.Rotation = Rotations.Euler(90, 0, 0); // forward pitched straight down
        var (dir, color) = world.Rendering.EffectiveSun();
        Assert.Equal(-1f, dir.Y, 3);
        // Intensity multiplies the alpha too: (1, 0.5, 0.5, 1) times 2 is (2, 1, 1, 2).
        Assert.Equal(new Color(2, 1, 1, 2), color);
        // Disabling the light brings the settings' sun back at once, with no frame in between.
        sun.Enabled = false;
        Assert.Equal(world.Rendering.SunColor * world.Rendering.SunIntensity, world.Rendering.EffectiveSun().color);
    }

    [Fact]
    public void Flares_grow_with_the_square_root_of_brightness_and_vanish_at_zero()
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        var f = world.CreateObject("f").AddComponent<LensFlare>();
        f.Size = 2;
        f.Brightness = 4;
        // Size 2 times the square root of 4 gives 4. A negative brightness must give 0, since its
        // square root would be NaN.
        Assert.Equal(4f, f.EffectiveSize, 4);
        f.Brightness = 0;
        Assert.Equal(0f, f.EffectiveSize);
        f.Brightness = -1;
        Assert.Equal(0f, f.EffectiveSize);
        Assert.Contains(f, world.Rendering.Flares);
        world.Destroy(f.Object);
        Assert.DoesNotContain(f, world.Rendering.Flares);
    }
}
