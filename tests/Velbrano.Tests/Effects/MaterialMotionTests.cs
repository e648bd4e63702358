/*
 * Runs a MaterialMotion component in a headless world and checks the floats, colours and texture
 * offsets it writes to a renderer's materials. Each test builds a Rig, adds layers through
 * Rig.Layer, which also rebuilds the groups, advances the clock with RunTo and reads the materials
 * back. Layers with the same property and kind are combined in one group; separate groups that
 * write the same property overwrite each other in order. Values depend on the world's running
 * time, so successive RunTo calls in one test add up.
 */
using Velbrano.Game.Effects;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Effects;

public class MaterialMotionTests
{
    private sealed class Rig : IDisposable
    {
        public readonly World World;
        public readonly MeshRenderer Renderer;
        public readonly MaterialMotion Motion;
        public readonly List<string> Warnings = new();

        /// <summary>
        /// With materials at 0 the renderer gets an empty array, the case where a layer has nothing
        /// to write to.
        /// </summary>
        public Rig(int materials = 1)
        {
            var log = new Log(console: false);
            // Hooked up before the world exists, so warnings from start-up are collected too.
            // Other log levels are dropped.
            log.Logged += (level, line) => { if (level == LogLevel.Warning) Warnings.Add(line); };
            World = new World(new WorldOptions { Log = log, Seed = 1 });
            var o = World.CreateObject("River");
            Renderer = o.AddComponent<MeshRenderer>();
            Renderer.Mesh = Primitives.Plane(4, 4);
            // Each slot gets its own material, so a test can tell which slot a layer wrote to.
            Renderer.Materials = Enumerable.Range(0, materials).Select(i => (Material?)Water($"Water {i}")).ToArray();
            Motion = o.AddComponent<MaterialMotion>();
        }

        /// <summary>
        /// The start values matter to the tests: _Wave begins at 0, so a later 0 shows that nothing
        /// animated it.
        /// </summary>
        public static Material Water(string name) => new Material(name).DeclareFloat("_Wave", 0f).DeclareTexture("_BumpMap").DeclareColor("_Tint", Color.Black);

        public Material Mat(int i = 0) => Renderer.Materials[i]!;

        /// <summary>
        /// The set callback runs before the layer is added and the groups are rebuilt, so kind,
        /// property and material index are final when grouping reads them. A layer changed
        /// afterwards needs another UpdateMapping.
        /// </summary>
        public MotionLayer Layer(MotionPropertyType kind, string property, Action<MotionLayer>? set = null)
        {
            var l = new MotionLayer { mMotionProperty = kind, mShaderProperty = property };
            set?.Invoke(l);
            Motion.mLayers.Add(l);
            Motion.UpdateMapping();
            return l;
        }

        /// <summary>Runs to a game time given in quarter seconds (exact in floating point).</summary>
        public void RunTo(float seconds) => HeadlessHost.RunFrames(World, (long)MathF.Round(seconds / 0.25f), 0.25f);

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// One colour key and one alpha key give the same colour at every parameter, so the result does
    /// not depend on time.
    /// </summary>
    private static Gradient Solid(Color c)
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(c, 0f)], [new GradientAlphaKey(c.a, 0f)]);
        return g;
    }

    /// <summary>
    /// At parameter t the colour is red 1 - t and blue t, so the blue channel reads back the
    /// parameter: 0.25 gives (0.75, 0, 0.25).
    /// </summary>
    private static Gradient RedToBlue()
    {
        var g = new Gradient();
        g.SetKeys([new GradientColorKey(new Color(1, 0, 0, 1), 0f), new GradientColorKey(new Color(0, 0, 1, 1), 1f)], [new GradientAlphaKey(1f, 0f)]);
        return g;
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Two_colour_layers_average_and_two_float_layers_sum()
    {
        // The order of these calls counts: the Range layer is index 3, which is changed further
        // down, and it comes after the Float layer, so its group wins.
        using var r = new Rig();
        r.Layer(MotionPropertyType.Color, "_Tint", l => l.mGradient = Solid(new Color(1, 0, 0, 1)));
        r.Layer(MotionPropertyType.Color, "_Tint", l => l.mGradient = Solid(new Color(0, 0, 1, 1)));
        r.Layer(MotionPropertyType.Float, "_Wave", l => l.mAnimCurveX = AnimationCurve.Constant(0, 1, 0.3f));
        r.Layer(MotionPropertyType.Range, "_Wave", l => l.mAnimCurveX = AnimationCurve.Constant(0, 1, 0.4f));
        r.RunTo(0.5f);
        // The average of (1, 0, 0) and (0, 0, 1); a sum would give 1 in both channels.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), r.Mat().GetColor("_Tint"));
        // Float and Range are different kinds, so they form two groups and the later one wins...
        Assert.Equal(0.4f, r.Mat().GetFloat("_Wave"), 5);
        // ...while two Float layers on one property add up.
        r.Motion.mLayers[3].mMotionProperty = MotionPropertyType.Float;
        // The kind decides the group, so the changed layer joins the Float group only after a
        // rebuild.
        r.Motion.UpdateMapping();
        r.RunTo(0.25f);
        // 0.3 + 0.4. The curves are constant, so the extra quarter second has no effect on the
        // value.
        Assert.Equal(0.7f, r.Mat().GetFloat("_Wave"), 5);
    }

    [Theory]
    // kind, seconds, layers, expected offset or scale
    [InlineData(TextureMotionType.scroll, 0.75f, 2, 0.5f)]   // 0.75 + 0.75 wraps to 0.5
    [InlineData(TextureMotionType.scroll, 0.5f, 1, 0.5f)]
    [InlineData(TextureMotionType.flipbook, 0.75f, 2, 0.5f)] // flipbook moves like scroll
    [InlineData(TextureMotionType.scale, 2.5f, 1, 0.5f)]     // the looping curve restarts every second; scale is not wrapped
    [InlineData(TextureMotionType.scale, 0.75f, 2, 1.5f)]
    public void Texture_layers_scroll_and_scale_along_the_looping_curves(TextureMotionType kind, float seconds, int layers, float expected)
    {
        // The layers keep their default curves, which run from 0 to 1 over a second on both axes,
        // so one layer at speed 1 contributes 0.75 at 0.75 s.
        using var r = new Rig();
        for (int i = 0; i < layers; i++) r.Layer(MotionPropertyType.TexEnv, "_BumpMap", l => l.mTextureMotionType = kind);
        r.RunTo(seconds);
        var got = kind == TextureMotionType.scale ? r.Mat().GetTextureScale("_BumpMap") : r.Mat().GetTextureOffset("_BumpMap");
        Near(new Vector2(expected, expected), got);
        // A scale layer must leave the offset alone.
        if (kind == TextureMotionType.scale) Assert.Equal(Vector2.Zero, r.Mat().GetTextureOffset("_BumpMap"));
    }

    [Fact]
    public void Scroll_and_flipbook_on_one_texture_form_two_groups_and_the_later_wins()
    {
        using var r = new Rig();
        r.Layer(MotionPropertyType.TexEnv, "_MainTex", l => l.mSpeed = 0.5f);
        r.Layer(MotionPropertyType.TexEnv, "_MainTex", l => l.mTextureMotionType = TextureMotionType.flipbook);
        // Property and kind are equal here, so the differing texture motion type alone splits the
        // layers.
        Assert.Equal(2, r.Motion.Mapping.Count);
        r.RunTo(0.5f);
        Near(new Vector2(0.5f, 0.5f), r.Mat().MainTextureOffset); // the flipbook's 0.5, not the scroll's 0.25
    }

    [Fact]
    public void Groups_keep_layer_order_and_removal_out_of_range_changes_nothing()
    {
        using var r = new Rig();
        var a = r.Layer(MotionPropertyType.Float, "_Wave");
        var b = r.Layer(MotionPropertyType.Color, "_Tint");
        var c = r.Layer(MotionPropertyType.Float, "_Wave");
        // A group stands where its first member stands: c joins a ahead of b, although b was added
        // before c.
        Assert.Equal([[a, c], [b]], r.Motion.Mapping.Select(g => g.ToArray()).ToArray());
        // With three layers, -1 and 3 lie just outside the valid indices 0 to 2, and the new
        // MotionLayer was never added. None of the three calls may throw or remove anything.
        r.Motion.RemoveLayer(-1);
        r.Motion.RemoveLayer(3);
        r.Motion.RemoveLayer(new MotionLayer());
        Assert.Equal(3, r.Motion.mLayers.Count);
        r.Motion.RemoveLayer(0);
        // With a gone, c is the first of its group and comes after b. RemoveLayer rebuilds the
        // groups itself, as no UpdateMapping is called here.
        Assert.Equal([[b], [c]], r.Motion.Mapping.Select(g => g.ToArray()).ToArray());
        r.Motion.Reset();
        // Reset leaves one layer rather than none, already grouped.
        Assert.Single(r.Motion.mLayers);
        Assert.Single(r.Motion.Mapping);
    }

    [Fact]
    public void A_renderer_without_materials_is_skipped_and_animates_once_it_gets_one()
    {
        using var r = new Rig(materials: 0);
        r.Layer(MotionPropertyType.Float, "_Wave");
        r.RunTo(0.5f); // used to index material 0 of an empty list every frame
        var m = Rig.Water("late");
        r.Renderer.Materials = [m];
        r.RunTo(0.25f);
        // 0.5 s without a material plus 0.25 s with one: the value follows the world's clock, not
        // the moment the material arrived.
        Assert.Equal(0.75f, m.GetFloat("_Wave"), 4);
        // An empty slot skips its group.
        r.Renderer.Materials = [null];
        // Nothing is asserted afterwards; the frame only has to complete with the null slot.
        r.RunTo(0.25f);
    }

    [Fact]
    public void A_member_that_becomes_head_after_a_regroup_is_clamped_at_lookup_and_keeps_its_authored_index()
    {
        using var r = new Rig(materials: 2);
        // Index 7 is beyond the two slots, so the lookup must fall back to the last one, slot 1.
        var head = r.Layer(MotionPropertyType.Float, "_Wave", l => l.mMaterialID = 7);
        var member = r.Layer(MotionPropertyType.Float, "_Wave", l => l.mMaterialID = 7);
        r.RunTo(0.25f);
        // Two layers at 0.25 s, summed: 0.25 + 0.25.
        Assert.Equal(0.5f, r.Mat(1).GetFloat("_Wave"), 4);
        r.Motion.RemoveLayer(head); // the member, never corrected, is the head now
        r.RunTo(0.25f);
        // The same number from another source: one remaining layer at 0.5 s.
        Assert.Equal(0.5f, r.Mat(1).GetFloat("_Wave"), 4);
        Assert.Equal(7, member.mMaterialID);
        // A renderer that later gets more materials reaches the authored slot... up to its end.
        r.Renderer.Materials = [.. r.Renderer.Materials, Rig.Water("third")];
        r.RunTo(0.25f);
        // Index 7 now clamps to slot 2 of three, and the clock stands at 0.75 s. This works only
        // because the authored index was not overwritten with 1.
        Assert.Equal(0.75f, r.Mat(2).GetFloat("_Wave"), 4);
    }

    /// <summary>
    /// The parameter is speed times seconds, wrapped: -2 × 0.25 = -0.5 becomes 0.5, and 1 × 1.25
    /// becomes 0.25. Blue equals the wrapped parameter.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.25f, 0.75f)]  // -0.25 wraps to 0.75 instead of sticking on the first key
    [InlineData(-1f, 0.5f, 0.5f)]
    [InlineData(1f, 1.25f, 0.25f)]
    [InlineData(-2f, 0.25f, 0.5f)]
    public void Colour_layers_wrap_the_gradient_parameter_into_the_unit_interval(float speed, float seconds, float blue)
    {
        using var r = new Rig();
        r.Layer(MotionPropertyType.Color, "_Tint", l => { l.mGradient = RedToBlue(); l.mSpeed = speed; });
        r.RunTo(seconds);
        var c = r.Mat().GetColor("_Tint");
        Assert.Equal(blue, c.b, 4);
        Assert.Equal(1 - blue, c.r, 4);
    }

    [Fact]
    public void In_inspect_mode_it_animates_only_with_mUpdate_on()
    {
        using var r = new Rig();
        // Layers as a scene sets them, without a rebuild: inspect mode runs no first-run hook to build the groups.
        r.Motion.mLayers.Add(new MotionLayer { mMotionProperty = MotionPropertyType.Float, mShaderProperty = "_Wave" });
        r.World.IsPlaying = false;
        r.Motion.mUpdate = false;
        r.RunTo(0.5f);
        // Still the declared start value, so no layer has written to the material.
        Assert.Equal(0f, r.Mat().GetFloat("_Wave"));
        r.Motion.mUpdate = true;
        r.RunTo(0.25f);
        // The clock went on while mUpdate was off, so the value jumps to 0.5 + 0.25 s instead of
        // starting from 0.
        Assert.Equal(0.75f, r.Mat().GetFloat("_Wave"), 4);
    }

    [Fact]
    public void A_second_motion_on_one_object_warns_and_removes_itself()
    {
        using var r = new Rig();
        var second = r.Motion.Object.AddComponent<MaterialMotion>();
        r.Layer(MotionPropertyType.Float, "_Wave");
        // Added straight to the list so that only the speed tells the two components apart: at
        // 0.25 s the first would write 0.25 and this one 0.5.
        second.mLayers.Add(new MotionLayer { mMotionProperty = MotionPropertyType.Float, mShaderProperty = "_Wave", mSpeed = 2f });
        r.RunTo(0.25f);
        Assert.Equal(["MaterialMotion script already added to gameobject: River"], r.Warnings);
        // The component that goes is the one added first; the later one stays and takes over the
        // material.
        Assert.False(r.Motion.IsAlive);
        Assert.True(second.IsAlive);
        Assert.Single(r.Motion.Object.GetComponents<MaterialMotion>());
        Assert.Equal(0.5f, r.Mat().GetFloat("_Wave"), 4); // the survivor's double speed
    }
}
