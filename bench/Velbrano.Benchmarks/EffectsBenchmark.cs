/*
 * Builds two animated worlds and reports the time and allocated bytes of a steady frame for each.
 * QuickEffects.Run handles them one after the other, and the first is disposed of before the
 * second is built. Each builder creates its objects inside a batch and then plays ten frames, so
 * start-up work is over before timing. Before measuring, Run plays one more frame and throws if a
 * sample material or joint did not change, which stops a broken scene from being reported as a
 * fast one.
 */
using System.Numerics;
using Velbrano.Engine;
using Velbrano.Game.Effects;

namespace Velbrano.Benchmarks;

/// <summary>
/// quick effects: one headless frame of a world with 1,000 material motion layers (100 objects of
/// ten layers each: colours by gradient, floats, scrolling and scaling textures, in groups that
/// sum and average), and one of a world with 100 clip players each playing a walk with an
/// upper-body clip mixed over it on another layer; with the bytes a steady frame allocates.
/// </summary>
public sealed class QuickEffects : IQuickBenchmark
{
    public string Name => "effects";

    public void Run(Action<string, double, string> report)
    {
        using (var world = MaterialWorld())
        {
            Action frame = () => world.Frame(1f / 60f);
            // Measure a world that really animates: one frame must change the materials.
            var probe = world.Objects[0].GetComponent<MeshRenderer>()!.Materials[0]!;
            // Relies on Version changing when a layer writes to the material; the frame below must
            // therefore move it on.
            int version = probe.Version;
            frame();
            if (probe.Version == version) throw new InvalidOperationException("The material motion world did not animate.");
            report("effects.material_motion_1000_layers", QuickRunner.MedianMs(frame, 200), "ms/frame");
            report("effects.material_motion_allocated", QuickRunner.BytesPerCall(frame, 500), "bytes/frame");
        }
        using (var world = ClipWorld())
        {
            Action frame = () => world.Frame(1f / 60f);
            var neck = world.Objects[0].Node.Find("Rig/Neck")!;
            var before = neck.LocalRotation;
            frame();
            if (neck.LocalRotation == before || world.ClipPlayerCount != 100) throw new InvalidOperationException("The clip world did not animate.");
            report("effects.clips_100_players", QuickRunner.MedianMs(frame, 200), "ms/frame");
            report("effects.clips_allocated", QuickRunner.BytesPerCall(frame, 500), "bytes/frame");
        }
    }

    internal static World MaterialWorld()
    {
        var world = new World(new WorldOptions { Log = new Log(console: false) });
        var mesh = Primitives.Cube();
        var gradient = new Gradient();
        // First and last colour keys are the same red, so a repeating sweep has no jump; the alpha
        // stays at 1.
        gradient.SetKeys([new(new Color(1, 0, 0), 0f), new(new Color(0, 0, 1), 0.5f), new(new Color(1, 0, 0), 1f)], [new GradientAlphaKey(1f, 0f)]);
        using (world.Batch())
        {
            for (int i = 0; i < 100; i++)
            {
                var o = world.CreateObject($"Animated {i}");
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Materials = [Mat(i, 0), Mat(i, 1)];
                var m = o.AddComponent<MaterialMotion>();
                for (int k = 0; k < 10; k++)
                {
                    // k & 1 picks the material and k % 5 the property. As 5 is odd, k and k + 5
                    // animate the same property on different materials: k = 2 drives _MainTex on
                    // material 0 and k = 7 on material 1.
                    var l = new MotionLayer { mMaterialID = k & 1, mSpeed = 0.5f + k * 0.1f, mGradient = gradient };
                    switch (k % 5)
                    {
                        case 0: l.mMotionProperty = MotionPropertyType.Color; l.mShaderProperty = "_Color"; break;
                        case 1: l.mMotionProperty = MotionPropertyType.Float; l.mShaderProperty = "_Wave"; break;
                        case 2: l.mMotionProperty = MotionPropertyType.TexEnv; l.mShaderProperty = "_MainTex"; break;
                        case 3: l.mMotionProperty = MotionPropertyType.TexEnv; l.mShaderProperty = "_BumpMap"; l.mTextureMotionType = TextureMotionType.scale; break;
                        default: l.mMotionProperty = MotionPropertyType.Color; l.mShaderProperty = "_EmissionColor"; l.mSpeed = -0.7f; break;
                    }
                    m.mLayers.Add(l);
                }
            }
        }
        for (int f = 0; f < 10; f++) world.Frame(1f / 60f);
        return world;

        static Material Mat(int i, int k) => new Material($"m{i}.{k}").DeclareFloat("_Wave", 0f).DeclareTexture("_BumpMap");
    }

    /// <summary>
    /// Each walker is a Rig node with four legs and a Neck that carries a Head. The curve paths
    /// below must match these node names, since they are how a clip finds the node it moves.
    /// </summary>
    internal static World ClipWorld()
    {
        var world = new World(new WorldOptions { Log = new Log(console: false) });
        var walk = new AnimationClip("walk") { WrapMode = WrapMode.Loop };
        var wave = new AnimationClip("wave") { WrapMode = WrapMode.Loop };
        string[] legs = ["LegFL", "LegFR", "LegBL", "LegBR"];
        // Left legs start at +28 and right legs at -28, so the two sides swing in opposite phase.
        foreach (var leg in legs)
            walk.SetCurve("Rig/" + leg, ClipProperty.RotationX, Swing(leg.EndsWith('L') ? 28 : -28));
        walk.SetCurve("Rig", ClipProperty.PositionY, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.2f, 0.05f), new Keyframe(0.4f, 0), new Keyframe(0.6f, 0.05f), new Keyframe(0.8f, 0)));
        walk.SetCurve("Rig/Neck", ClipProperty.RotationX, Swing(5));
        wave.SetCurve("Rig/Neck", ClipProperty.RotationY, new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 40), new Keyframe(2, 0), new Keyframe(3, -40), new Keyframe(4, 0)));
        wave.SetCurve("Rig/Neck/Head", ClipProperty.RotationZ, Swing(10));
        using (world.Batch())
        {
            for (int i = 0; i < 100; i++)
            {
                var root = world.CreateObject($"Walker {i}");
                root.Node.Position = new Vector3(i % 10 * 3f, 0, i / 10 * 3f);
                var rig = world.CreateObject("Rig", root.Node).Node;
                foreach (var leg in legs) world.CreateObject(leg, rig);
                var neck = world.CreateObject("Neck", rig).Node;
                world.CreateObject("Head", neck);
                var p = root.AddComponent<AnimationPlayer>();
                p.Clip = walk;
                var upper = p.AddClip(wave);
                upper.Layer = 1;
                // Limits the wave to the neck and what hangs below it, leaving Rig and the legs to
                // the walk.
                upper.AddMixingTransform(neck);
                // Speeds run from 1 to 1.99, so the walkers' waves drift out of step with one
                // another.
                upper.Speed = 1f + i * 0.01f;
                p.Play("wave");
            }
        }
        for (int f = 0; f < 10; f++) world.Frame(1f / 60f);
        return world;

        // Goes from a to -a and back in 0.8 s; equal ends let the loop repeat without a jump.
        static AnimationCurve Swing(float a) => new(new Keyframe(0, a), new Keyframe(0.4f, -a), new Keyframe(0.8f, a));
    }
}
