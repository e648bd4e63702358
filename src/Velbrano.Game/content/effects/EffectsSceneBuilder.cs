/*
 * Fills a world with a demonstration valley, made wholly in code from primitive meshes, painted
 * textures and two inline shaders. Register stores Build under the scene's name, and Build calls
 * one method per piece of scenery, which creates the objects and hands their motion to components.
 * Nothing here runs per frame. The pieces don't pass results to one another, but they share the
 * horizon colour, the helpers Lit and Prop, and one set of ground coordinates. Two orders do
 * matter: the deer's markers exist before the deer is built, and the dialogue step is fully wired
 * before its starter can run it.
 */
using Velbrano.Game.Effects;

namespace Velbrano.Game.Content.Effects;

/// <summary>
/// "Effects": a river valley that shows every visual effect and motion behaviour at once — the
/// river's water scrolling with a flowing ripple layer (a shader of its own), a neon sign cycling
/// through a gradient, a pylon whose glowing bands run up a float property, a poster whose tiling
/// breathes, windmills and coins spinning, a bobbing buoy, a deer walking a loop of "Nev" markers
/// on its clips, paving tiles that share one mesh but each show another part of the stones, drifting
/// clouds, fly-out messages, and a dialogue box that types its lines with a tip card beside it.
/// </summary>
public static class EffectsSceneBuilder
{
    public const string SceneName = "Effects";

    public static readonly string[] DialogueLines =
    [
        "Welcome to the river valley! Everything here moves by itself.",
        "The water scrolls and its ripples flow; the neon sign runs through its colours.",
        "The deer walks from marker to marker, turning its head as it goes.",
        "Press E for the next line, or H to hide the tip card.",
    ];

    /// <summary>
    /// Passes Build as a delegate, so registering creates no objects; they appear when the scene is
    /// built under this name.
    /// </summary>
    public static void Register(World world) => world.Scenes.Add(SceneName, Build);

    /// <summary>
    /// Positions are given on the ground plane at height 0, with z growing away from the camera,
    /// which stands at z -15.5. Each piece adds its own height.
    /// </summary>
    public static void Build(World world)
    {
        Lighting(world);
        Camera(world);
        Ground(world);
        River(world);
        Tiles(world);
        NeonSign(world, new Vector3(-6.5f, 0, 10.5f));
        Pylon(world, new Vector3(4.2f, 0, 10f));
        Poster(world, new Vector3(9.5f, 0, 9f));
        Windmill(world, "Windmill A", new Vector3(-13, 0, 19), 60f, weatherVane: true);
        Windmill(world, "Windmill B", new Vector3(0.5f, 0, 24), -45f);
        Windmill(world, "Windmill C", new Vector3(14, 0, 21), 80f);
        Coins(world);
        Buoy(world, new Vector3(3.2f, 0, 2.2f));
        Trees(world);
        Clouds(world);
        Deer(world);
        Screen(world);
    }

    // ------------------------------------------------------------------ world

    private static void Lighting(World world)
    {
        var rs = world.Rendering;
        // The vector is the way the light travels, down and away from the camera. Its raw length
        // is about 1.007, so it is normalized.
        rs.SunDirection = Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.5f));
        rs.SunColor = new Color(1f, 0.95f, 0.84f);
        rs.SunIntensity = 1.05f;
        rs.AmbientColor = new Color(0.22f, 0.24f, 0.28f);
        rs.SkyLightColor = new Color(0.2f, 0.27f, 0.38f);
        rs.GroundLightColor = new Color(0.12f, 0.11f, 0.07f);
        rs.FogColor = Horizon;
        rs.FogEnabled = true;
        rs.FogDensity = 0;
        // The hills' centres stand about 85 to 93 from the camera and so fall inside the fog's
        // range, while the windmills, at under 40, are still in front of it. Moving the camera or
        // the hills shifts this balance.
        rs.FogStart = 45f;
        rs.FogEnd = 160f;
        rs.ShadowDistance = 40f;
    }

    /// <summary>
    /// Used for both the fog and the sky's horizon, so distant things fade into the same colour as
    /// the sky behind them. Two separate values would leave a visible edge.
    /// </summary>
    private static readonly Color Horizon = new(0.81f, 0.9f, 0.97f);

    private static void Camera(World world)
    {
        var o = world.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 58f;
        cam.Near = 0.2f;
        cam.Far = 300f;
        cam.Clear = CameraClear.Sky;
        cam.SkyTop = new Color(0.29f, 0.56f, 0.85f);
        cam.SkyHorizon = Horizon;
        o.Node.Position = new Vector3(0.5f, 5.6f, -15.5f);
        // Has to follow the position, because the direction to the target is worked out from where
        // the camera stands.
        o.Node.LookAt(new Vector3(0.8f, 0.6f, 5f));
    }

    /// <summary>
    /// Makes a new material on each call, with no cache by name. Objects that should share one must
    /// be given the same instance, as the callers do by keeping it in a variable.
    /// </summary>
    private static Material Lit(string name, Color c, float gloss = 0.15f) => new(name, c) { Glossiness = gloss };

    /// <summary>
    /// The position is local: an offset from the parent if there is one, a world position if not.
    /// Without a scale the mesh keeps its own size. The object is returned so that callers can turn
    /// it or switch off its shadow.
    /// </summary>
    private static SceneObject Prop(World world, string name, Mesh mesh, Material m, Vector3 pos, Vector3? scale = null, Node? parent = null)
    {
        var o = Primitives.CreateObject(world, name, mesh, m, parent);
        o.Node.LocalPosition = pos;
        if (scale is Vector3 s) o.Node.LocalScale = s;
        return o;
    }

    private static void Ground(World world)
    {
        var grass = new Material("Meadow", new Color(0.95f, 1f, 0.9f), ProceduralTextures.Grass()) { Glossiness = 0.05f };
        grass.MainTextureScale = new Vector2(40, 40);
        var g = Primitives.CreateObject(world, "Meadow", Primitives.Plane(260, 260, 2), grass);
        g.GetComponent<MeshRenderer>()!.CastShadows = false;
        var floor = world.CreateObject("Ground collider");
        // The box is 1 high and centred at -0.5, which puts its top at 0, level with the visible
        // meadow.
        floor.Node.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(260, 1, 260);

        // Rolling hills beyond the windmills.
        var hill = Lit("Hill", UiStyle.Hex(0x6cb04a), 0.05f);
        // A sphere of radius 1, so each hill's scale is directly its half width and height.
        // Centres lie at y -1 and just the cap shows: the first hill, with height 9, rises to 8.
        var sphere = Primitives.Sphere(1f, 20, 12);
        foreach (var (x, z, r, h) in new[] { (-40f, 60f, 26f, 9f), (-5f, 72f, 30f, 12f), (35f, 62f, 24f, 8f), (65f, 50f, 20f, 7f), (-70f, 45f, 22f, 8f) })
            Prop(world, "Hill", sphere, hill, new Vector3(x, -1f, z), new Vector3(r, h, r)).GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>
    /// Takes its ripples from world x and z, not from the mesh's texture coordinates, so stretching
    /// the main texture leaves them alone. The red and green channels are mapped from 0..1 to
    /// -1..1, with 0.5 as flat. The normal is built around straight up, so the shader suits a level
    /// surface only. Sky is mixed in by viewing angle: none when looking straight down, up to 0.6
    /// at a grazing view, and at a dot product of 0.5 it is 0.5^4 * 0.6, about 0.04.
    /// </summary>
    private const string WaterShader = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec3 uToSun;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uSkyLight;
        uniform vec3 uCamPos;
        uniform vec3 uFogColor;
        uniform vec4 uFog;
        uniform sampler2D _BumpMap;
        uniform vec4 _BumpMap_ST;
        uniform vec4 _Sky;
        out vec4 finalColor;
        void main()
        {
            // Ripples in world space, flowing with their own offset; they bend the light and the main texture.
            vec2 d = texture(_BumpMap, fragPos.xz * _BumpMap_ST.xy + _BumpMap_ST.zw).rg * 2.0 - 1.0;
            vec3 n = normalize(vec3(d.x * 0.45, 1.0, d.y * 0.45));
            vec3 v = normalize(uCamPos - fragPos);
            vec3 h = normalize(uToSun + v);
            vec3 tex = texture(texture0, fragUV + d * 0.04).rgb * uColor.rgb;
            float sun = max(dot(n, uToSun), 0.0);
            vec3 rgb = tex * (uAmbient + uSkyLight + uSunColor * sun);
            float fresnel = pow(1.0 - max(dot(n, v), 0.0), 4.0);
            rgb = mix(rgb, _Sky.rgb, fresnel * 0.6);
            rgb += uSunColor * pow(max(dot(n, h), 0.0), 90.0) * 1.4;
            if (uFog.w > 0.5)
            {
                float dist = length(uCamPos - fragPos);
                rgb = mix(rgb, uFogColor, clamp((dist - uFog.x) * uFog.y, 0.0, 1.0));
            }
            finalColor = vec4(rgb, 1.0);
        }
        """;

    private static void River(World world)
    {
        var water = new Material("River water", Color.White, EffectsTextures.Water()) { Shader = new ShaderSource("River", WaterShader) };
        // These names must match the uniforms in the shader text, and the second motion layer
        // below refers to "_BumpMap" by the same string.
        water.DeclareTexture("_BumpMap", EffectsTextures.Ripples()).DeclareColor("_Sky", new Color(0.72f, 0.86f, 0.97f));
        water.MainTextureScale = new Vector2(14, 1.2f);
        // The shader multiplies world units by this, so the ripple picture repeats every 1 / 0.16
        // = 6.25 units along the river and about every 4.2 across it.
        water.SetTextureScale("_BumpMap", new Vector2(0.16f, 0.24f));
        var river = Primitives.CreateObject(world, "River", Primitives.Plane(120, 7, 1), water);
        // Flat surfaces are stacked by small heights, meadow at 0, banks at 0.02 and water at
        // 0.03, so that they don't flicker through each other.
        river.Node.Position = new Vector3(0, 0.03f, 3f);
        river.GetComponent<MeshRenderer>()!.CastShadows = false;

        // The water scrolls downstream; the ripple layer flows a little slower and across.
        var motion = river.AddComponent<MaterialMotion>();
        // The constant zero curve holds the second texture axis still, so this layer moves the
        // picture only along the river.
        motion.mLayers.Add(new MotionLayer
        {
            mMotionProperty = MotionPropertyType.TexEnv, mShaderProperty = Material.MainTextureProperty,
            mSpeed = 0.35f, mAnimCurveY = AnimationCurve.Constant(0, 1, 0),
        });
        motion.mLayers.Add(new MotionLayer
        {
            mMotionProperty = MotionPropertyType.TexEnv, mShaderProperty = "_BumpMap",
            mSpeed = 0.18f, mAnimCurveY = Looping(AnimationCurve.Linear(0, 0, 1, 0.3f)),
        });

        var sand = new Material("Bank", Color.White, ProceduralTextures.Sand()) { Glossiness = 0.05f };
        sand.MainTextureScale = new Vector2(60, 1);
        // The water covers z -0.5 to 6.5. Each bank is 1.3 wide and reaches 0.2 under it, the near
        // one from -1.6 to -0.3, so no strip of meadow shows between them.
        foreach (float z in new[] { -0.95f, 6.95f })
        {
            var bank = Primitives.CreateObject(world, "Bank", Primitives.Plane(120, 1.3f, 1), sand);
            bank.Node.Position = new Vector3(0, 0.02f, z);
            bank.GetComponent<MeshRenderer>()!.CastShadows = false;
        }
    }

    /// <summary>
    /// Makes the curve repeat outside its keys instead of holding the end values. For the ripple
    /// curve, which runs from 0 to 0.3, time 1.25 reads as 0.25 and gives 0.075.
    /// </summary>
    private static AnimationCurve Looping(AnimationCurve c)
    {
        c.PreWrapMode = WrapMode.Loop;
        c.PostWrapMode = WrapMode.Loop;
        return c;
    }

    private static void Tiles(World world)
    {
        // One mesh for all tiles: each ShiftUV works on its own copy, so every tile shows other stones.
        var mesh = Primitives.Plane(1.9f, 1.9f, 1, 0.5f);
        var stone = new Material("Paving", Color.White, EffectsTextures.Paving()) { Glossiness = 0.1f };
        int i = 0;
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 3; col++)
            {
                var t = Primitives.CreateObject(world, $"Tile {i}", mesh, stone);
                // Tiles are 1.9 wide and stand 2 apart, which leaves a joint of 0.1. The height of
                // 0.04 keeps them clear of the meadow.
                t.Node.Position = new Vector3(1f + col * 2f, 0.04f, -8.6f + row * 2f);
                t.GetComponent<MeshRenderer>()!.CastShadows = false;
                var shift = t.AddComponent<ShiftUV>();
                // The remainder keeps offsets in 0..1. Tile 3 gets 1.11 % 1 = 0.11 and 1.83 % 1 =
                // 0.83, and the steps of 0.37 and 0.61 give the twelve tiles twelve different
                // pairs. Tile 0 stays unshifted.
                shift.U_Offset = (i * 0.37f) % 1f;
                shift.V_Offset = (i * 0.61f) % 1f;
                i++;
            }
    }

    private static void NeonSign(World world, Vector3 at)
    {
        var root = world.CreateObject("Neon sign");
        root.Node.Position = at;
        root.Node.Rotation = Rotations.Euler(0, 10, 0);
        var cube = Primitives.Cube();
        var post = Lit("Sign post", UiStyle.Hex(0x44484f), 0.3f);
        var board = Lit("Sign board", UiStyle.Hex(0x1b2438), 0.4f);
        Prop(world, "Post", cube, post, new Vector3(-2.1f, 1.3f, 0.15f), new Vector3(0.18f, 2.6f, 0.18f), root.Node);
        Prop(world, "Post", cube, post, new Vector3(2.1f, 1.3f, 0.15f), new Vector3(0.18f, 2.6f, 0.18f), root.Node);
        Prop(world, "Board", cube, board, new Vector3(0, 3.2f, 0.1f), new Vector3(5.4f, 2.2f, 0.16f), root.Node);

        // The tubes share one unlit material; its emission runs through the gradient.
        var neon = new Material("Neon", new Color(0.05f, 0.05f, 0.08f)) { Unlit = true };
        // Letters are gathered as line segments first, in the sign's own plane, so that a single
        // loop can turn them into tubes.
        var strokes = new List<(Vector2 a, Vector2 b)>();
        // Moves a letter's strokes right by x, while heights stay as given, from 0 at the baseline
        // to 1.3 at the top.
        void Letter(float x, params (float, float, float, float)[] s)
        {
            foreach (var (x0, y0, x1, y1) in s) strokes.Add((new Vector2(x + x0, y0), new Vector2(x + x1, y1)));
        }
        // N, E, O, N on a 0.8 × 1.3 cell each.
        Letter(-2.1f, (0, 0, 0, 1.3f), (0, 1.3f, 0.8f, 0), (0.8f, 0, 0.8f, 1.3f));
        Letter(-1.0f, (0, 0, 0, 1.3f), (0, 1.3f, 0.75f, 1.3f), (0, 0.65f, 0.6f, 0.65f), (0, 0, 0.75f, 0));
        // The round letter is made of four sides shortened by 0.15 at each end and four slanted
        // strokes that close the corners.
        Letter(0.15f, (0, 0.15f, 0, 1.15f), (0.8f, 0.15f, 0.8f, 1.15f), (0.15f, 1.3f, 0.65f, 1.3f), (0.15f, 0, 0.65f, 0), (0, 1.15f, 0.15f, 1.3f), (0.65f, 1.3f, 0.8f, 1.15f), (0, 0.15f, 0.15f, 0), (0.65f, 0, 0.8f, 0.15f));
        Letter(1.3f, (0, 0, 0, 1.3f), (0, 1.3f, 0.8f, 0), (0.8f, 0, 0.8f, 1.3f));
        // Only the first tube gets the motion component. The tubes share the material, so one
        // component is enough to colour them together, and more would drive the same property
        // several times over. It can't be null later, as the letters above always add strokes.
        SceneObject? first = null;
        int k = 0;
        foreach (var (a, b) in strokes)
        {
            var mid = (a + b) / 2;
            // The extra 0.09 makes tubes, which are 0.1 thick, overlap where strokes meet. The
            // diagonal of the first letter runs from (0, 1.3) to (0.8, 0): about 1.53 long, so
            // 1.62 with the extra, at about -58 degrees.
            float len = Vector2.Distance(a, b) + 0.09f;
            float angle = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180f / MathF.PI;
            // The baseline of 2.55 puts the letters between 2.55 and 3.85, centred on the board at
            // 3.2. At z -0.02 the back of a tube just touches the board's front face at 0.02.
            var tube = Prop(world, $"Tube {k++}", cube, neon, new Vector3(mid.X, 2.55f + mid.Y, -0.02f), new Vector3(len, 0.1f, 0.08f), root.Node);
            tube.Node.LocalEulerAngles = new Vector3(0, 0, angle);
            tube.GetComponent<MeshRenderer>()!.CastShadows = false;
            first ??= tube;
        }
        // The first and last colour keys are the same pink, so starting over causes no jump in
        // colour.
        var pulse = new Gradient();
        pulse.SetKeys(
            [new(new Color(1f, 0.2f, 0.75f), 0f), new(new Color(0.2f, 0.9f, 1f), 0.33f), new(new Color(1f, 0.85f, 0.2f), 0.66f), new(new Color(1f, 0.2f, 0.75f), 1f)],
            [new GradientAlphaKey(1f, 0f)]);
        var motion = first!.AddComponent<MaterialMotion>();
        motion.mLayers.Add(new MotionLayer { mMotionProperty = MotionPropertyType.Color, mShaderProperty = Material.EmissionProperty, mGradient = pulse, mSpeed = 0.45f });

        var glow = world.CreateObject("Neon glow", root.Node);
        // Placed on the camera's side of the board so that it lights the front. Its colour is
        // fixed and doesn't follow the gradient.
        glow.Node.LocalPosition = new Vector3(0, 3.2f, -1.2f);
        var light = glow.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.5f, 0.9f);
        light.Range = 6f;
        light.Intensity = 1.2f;
    }

    /// <summary>
    /// The fraction of height * 0.75 minus the pulse repeats every 1.33 units, so the pylon's 4.6
    /// show about three and a half bands. While the pulse goes from 0 to 1 the bands climb exactly
    /// one spacing, which makes the step back to 0 invisible. Within a spacing the glow is full
    /// between 0.12 and 0.22 and gone from 0.42 on.
    /// </summary>
    private const string PylonShader = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec4 uColor;
        uniform vec3 uToSun;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uSkyLight;
        uniform vec3 uCamPos;
        uniform vec3 uFogColor;
        uniform vec4 uFog;
        uniform float _Pulse;
        uniform vec4 _Glow;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            if (gl_FrontFacing) n = -n;
            vec3 lit = uColor.rgb * (uAmbient + uSkyLight + uSunColor * max(dot(n, uToSun), 0.0));
            // Bands of light that climb as _Pulse runs from 0 to 1.
            float f = fract(fragPos.y * 0.75 - _Pulse);
            float band = smoothstep(0.0, 0.12, f) * (1.0 - smoothstep(0.22, 0.42, f));
            vec3 rgb = mix(lit, _Glow.rgb * 1.3, band);
            if (uFog.w > 0.5)
            {
                float dist = length(uCamPos - fragPos);
                rgb = mix(rgb, uFogColor, clamp((dist - uFog.x) * uFog.y, 0.0, 1.0));
            }
            finalColor = vec4(rgb, 1.0);
        }
        """;

    private static void Pylon(World world, Vector3 at)
    {
        var m = new Material("Pylon", UiStyle.Hex(0x3d7be0)) { Shader = new ShaderSource("Pylon", PylonShader) };
        // Both names must match the shader's uniforms; the motion layer below then drives "_Pulse"
        // by name.
        m.DeclareFloat("_Pulse", 0f).DeclareColor("_Glow", new Color(0.55f, 1f, 0.95f));
        // Cylinders are centred on their node, so a height of 4.6 is raised by 2.3 to stand on the
        // ground. The base follows the same rule with 0.3 and 0.15.
        var pylon = Prop(world, "Pylon", Primitives.Cylinder(0.55f, 4.6f, 20), m, at + new Vector3(0, 2.3f, 0));
        var motion = pylon.AddComponent<MaterialMotion>();
        motion.mLayers.Add(new MotionLayer { mMotionProperty = MotionPropertyType.Float, mShaderProperty = "_Pulse", mSpeed = 0.8f });
        var cap = Lit("Pylon cap", UiStyle.Hex(0xeeeeee), 0.5f);
        Prop(world, "Pylon base", Primitives.Cylinder(0.85f, 0.3f, 20), cap, at + new Vector3(0, 0.15f, 0));
        Prop(world, "Pylon top", Primitives.Sphere(0.6f, 16, 10), cap, at + new Vector3(0, 4.7f, 0));
    }

    private static void Poster(World world, Vector3 at)
    {
        var root = world.CreateObject("Poster");
        root.Node.Position = at;
        root.Node.Rotation = Rotations.Euler(0, -18, 0);
        var frame = Lit("Poster frame", UiStyle.Hex(0x7a5236), 0.2f);
        var cube = Primitives.Cube();
        Prop(world, "Leg", cube, frame, new Vector3(-1.4f, 1.2f, 0.1f), new Vector3(0.16f, 2.4f, 0.16f), root.Node);
        Prop(world, "Leg", cube, frame, new Vector3(1.4f, 1.2f, 0.1f), new Vector3(0.16f, 2.4f, 0.16f), root.Node);
        Prop(world, "Frame", cube, frame, new Vector3(0, 3.1f, 0.06f), new Vector3(3.2f, 2.3f, 0.12f), root.Node);
        var paper = new Material("Poster paper", Color.White, ProceduralTextures.Checker(64, 4, UiStyle.Hex(0xffcc33), UiStyle.Hex(0x3ec1ff))) { Unlit = true };
        // The sheet's back meets the frame's front at z 0, so it lies on the frame and not inside
        // it. Being 0.3 smaller both ways, it leaves a border of 0.15 all round.
        var sheet = Prop(world, "Sheet", Primitives.Box(new Vector3(2.9f, 2f, 0.02f)), paper, new Vector3(0, 3.1f, -0.01f), null, root.Node);
        sheet.GetComponent<MeshRenderer>()!.CastShadows = false;
        // The tiling grows from 1 to 3 and back: a scale layer on both axes.
        var grow = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 3)) { PreWrapMode = WrapMode.PingPong, PostWrapMode = WrapMode.PingPong };
        // Both axes use one curve, so the checks keep their proportions as they shrink and grow.
        // Ping-pong wrapping reads the curve backwards past 1: time 1.5 gives the value at 0.5
        // again.
        var motion = sheet.AddComponent<MaterialMotion>();
        motion.mLayers.Add(new MotionLayer
        {
            mMotionProperty = MotionPropertyType.TexEnv, mShaderProperty = Material.MainTextureProperty,
            mTextureMotionType = TextureMotionType.scale, mAnimCurveX = grow, mAnimCurveY = grow, mSpeed = 0.6f,
        });
    }

    /// <summary>
    /// The position is the foot of the tower, and a negative speed turns the sails the other way. A
    /// speed of 60 is handed on as 420, which the spinning component brings back to 60.
    /// </summary>
    private static void Windmill(World world, string name, Vector3 at, float degreesPerSecond, bool weatherVane = false)
    {
        var root = world.CreateObject(name);
        root.Node.Position = at;
        var wall = Lit("Windmill wall", UiStyle.Hex(0xeeeeee), 0.1f);
        var roof = Lit("Windmill roof", UiStyle.Hex(0xd98c6a), 0.2f);
        var wood = Lit("Windmill sail", UiStyle.Hex(0xe8d3b0), 0.1f);
        Prop(world, "Tower", Primitives.Cylinder(0.9f, 6.5f, 16), wall, new Vector3(0, 3.25f, 0), null, root.Node);
        Prop(world, "Cap", Primitives.Box(new Vector3(1.6f, 1.1f, 1.9f)), roof, new Vector3(0, 7f, 0), null, root.Node);
        Prop(world, "Door", Primitives.Box(new Vector3(0.7f, 1.3f, 0.1f)), Lit("Door", UiStyle.Hex(0x3b5a78)), new Vector3(0, 0.65f, -0.88f), null, root.Node);
        // Only this node spins, so the tower stands still. It is centred on the cap, and the hub,
        // from z -1.275 to -0.925, sinks slightly into the cap's front at -0.95, leaving no gap.
        var rotor = world.CreateObject("Rotor", root.Node);
        rotor.Node.LocalPosition = new Vector3(0, 7f, -1.1f);
        var spin = rotor.AddComponent<Rotate>();
        spin.angleZPerSecond = degreesPerSecond * 7f; // the z rate counts a seventh
        Prop(world, "Hub", Primitives.Cylinder(0.25f, 0.35f, 12, Axis.Z), roof, Vector3.Zero, null, rotor.Node);
        var blade = Primitives.Box(new Vector3(0.55f, 3.3f, 0.06f));
        for (int i = 0; i < 4; i++)
        {
            var arm = world.CreateObject("Arm", rotor.Node);
            // The arms stand at 20, 110, 200 and 290 degrees. Each is a bare pivot on the axis, so
            // the sail's offset turns with it; a sail runs from 0.2 to 3.5 out from the axis and
            // clears the ground by more than 3.
            arm.Node.LocalEulerAngles = new Vector3(0, 0, i * 90f + 20f);
            Prop(world, "Sail", blade, wood, new Vector3(0.2f, 1.85f, -0.1f), null, arm.Node);
        }
        if (weatherVane)
        {
            var vane = world.CreateObject("Weather vane", root.Node);
            // The rod's foot comes out at 8.2 - 0.2 - 0.45 = 7.55, exactly the top of the cap.
            vane.Node.LocalPosition = new Vector3(0, 8.2f, 0);
            vane.AddComponent<GroundRotate>();
            var metal = Lit("Vane", UiStyle.Hex(0x44484f), 0.5f);
            Prop(world, "Rod", Primitives.Box(new Vector3(0.06f, 0.9f, 0.06f)), metal, new Vector3(0, -0.2f, 0), null, vane.Node);
            Prop(world, "Arrow", Primitives.Box(new Vector3(1.2f, 0.06f, 0.06f)), metal, new Vector3(0, 0.2f, 0), null, vane.Node);
            Prop(world, "Tail", Primitives.Box(new Vector3(0.05f, 0.3f, 0.35f)), metal, new Vector3(-0.6f, 0.2f, 0), new Vector3(1, 1, 1), vane.Node).Node.LocalEulerAngles = new Vector3(0, 90, 0);
        }
    }

    private static void Coins(World world)
    {
        var gold = new Material("Coin", UiStyle.Hex(0xf0b423), null) { Glossiness = 0.45f, EmissionColor = new Color(0.08f, 0.05f, 0f) };
        var mesh = Primitives.Cylinder(0.38f, 0.09f, 20, Axis.Z);
        // Narrower than the coin but 0.03 thicker, so one mesh stands out by 0.015 on both sides
        // and serves as front and back.
        var faceMesh = Primitives.Cylinder(0.27f, 0.12f, 20, Axis.Z);
        var face = new Material("Coin face", UiStyle.Hex(0xc98a1a), null) { Glossiness = 0.3f };
        for (int i = 0; i < 6; i++)
        {
            var c = Primitives.CreateObject(world, $"Coin {i}", mesh, gold);
            Primitives.CreateObject(world, "Face", faceMesh, face, c.Node);
            c.Node.Position = new Vector3(-2.6f + i * 1.3f, 1.0f, -2.2f + MathF.Sin(i * 0.9f) * 0.5f);
            // Half spin with one component, half with the other; all bob out of step.
            if (i % 2 == 0) c.AddComponent<RotateObjectC>().rotateY = 150f;
            else c.AddComponent<SOmobileFX_Rotate>().rotation = new Vector3(0, 150f, 0);
            var bob = c.AddComponent<UpDownObjectC>();
            bob.moveY = 0.35f;
            bob.duration = 0.8f;
            // Delays run from 0 to 0.65, less than one duration of 0.8, so the coins are spread
            // over a single movement.
            bob.wait = i * 0.13f;
            c.Node.Rotation = Rotations.Euler(0, i * 30f, 0);
        }
    }

    private static void Buoy(World world, Vector3 at)
    {
        var root = world.CreateObject("Buoy");
        // The float's underside lies at -0.2 and the water at 0.03, so it starts 0.23 deep. The
        // parts hang on this root and bob as one.
        root.Node.Position = at + new Vector3(0, -0.2f, 0);
        var red = Lit("Buoy red", UiStyle.Hex(0xe5413b), 0.4f);
        var white = Lit("Buoy white", UiStyle.Hex(0xf2f2f2), 0.4f);
        Prop(world, "Float", Primitives.Cylinder(0.45f, 0.6f, 16), red, new Vector3(0, 0.3f, 0), null, root.Node);
        Prop(world, "Band", Primitives.Cylinder(0.3f, 0.45f, 16), white, new Vector3(0, 0.82f, 0), null, root.Node);
        Prop(world, "Top", Primitives.Cylinder(0.22f, 0.35f, 16), red, new Vector3(0, 1.2f, 0), null, root.Node);
        Prop(world, "Light", Primitives.Sphere(0.14f, 12, 8), new Material("Buoy lamp", UiStyle.Hex(0xffcc33)) { EmissionColor = new Color(0.8f, 0.6f, 0.1f) }, new Vector3(0, 1.45f, 0), null, root.Node);
        var bob = root.AddComponent<UpDownObjectC>();
        bob.moveY = 0.3f;
        bob.duration = 1.1f;
    }

    private static void Trees(World world)
    {
        var trunk = Lit("Trunk", UiStyle.Hex(0x7a5236), 0.1f);
        var crownA = Lit("Crown", UiStyle.Hex(0x4e9a3a), 0.05f);
        var crownB = Lit("Crown light", UiStyle.Hex(0x6cb04a), 0.05f);
        var trunkMesh = Primitives.Cylinder(0.22f, 2.2f, 8);
        var crownMesh = Primitives.Sphere(1f, 12, 8);
        var spots = new[]
        {
            (-17f, -6f), (-15f, 2f), (-19f, 12f), (-8f, 16f), (6f, 15f), (-4f, 30f), (10f, 31f), (19f, 13f), (20f, 2f), (16f, -7f),
            (-24f, 26f), (26f, 25f), (-12f, 34f), (3f, 38f),
        };
        int i = 0;
        foreach (var (x, z) in spots)
        {
            // Sizes cycle through 0.85, 0.95, 1.05 and 1.15. Heights are multiplied by the same
            // factor, so the trunk, 2.2 long and centred at 1.1, keeps its foot on the ground at
            // each size, and the crown reaches down to 1.2 times the factor, well below the
            // trunk's top.
            float s = 0.85f + 0.1f * (i % 4);
            Prop(world, "Trunk", trunkMesh, trunk, new Vector3(x, 1.1f * s, z), new Vector3(s, s, s));
            Prop(world, "Crown", crownMesh, i % 2 == 0 ? crownA : crownB, new Vector3(x, 2.9f * s, z), new Vector3(1.5f * s, 1.7f * s, 1.5f * s));
            i++;
        }
    }

    private static void Clouds(World world)
    {
        // The emission adds light of its own, so the puffs' shaded sides don't turn dark.
        var white = new Material("Cloud", Color.White) { Glossiness = 0f, EmissionColor = new Color(0.35f, 0.37f, 0.4f) };
        var puff = Primitives.Sphere(1f, 14, 8);
        foreach (var (x, y, z) in new[] { (-30f, 24f, 70f), (8f, 28f, 85f), (40f, 22f, 66f) })
        {
            var cloud = world.CreateObject("Cloud");
            cloud.Node.Position = new Vector3(x, y, z);
            // The mover sits on the empty parent, so the three puffs drift together and keep their
            // shape.
            cloud.AddComponent<SOmobileFX_MoveBy>().moveby = new Vector3(0.8f, 0, 0);
            Prop(world, "Puff", puff, white, Vector3.Zero, new Vector3(6, 3, 4), cloud.Node).GetComponent<MeshRenderer>()!.CastShadows = false;
            Prop(world, "Puff", puff, white, new Vector3(5, -0.8f, 0.5f), new Vector3(4.5f, 2.4f, 3.5f), cloud.Node).GetComponent<MeshRenderer>()!.CastShadows = false;
            Prop(world, "Puff", puff, white, new Vector3(-4.5f, -1f, 0), new Vector3(4, 2.2f, 3), cloud.Node).GetComponent<MeshRenderer>()!.CastShadows = false;
        }
    }

    private static void Deer(World world)
    {
        // Four markers tagged "Nev" on the left meadow, each a trigger the deer walks into.
        var corners = new[] { new Vector3(-3f, 0, -5.5f), new Vector3(-3.5f, 0, -1.7f), new Vector3(-9.5f, 0, -1.4f), new Vector3(-10f, 0, -5.5f) };
        var post = Lit("Marker post", UiStyle.Hex(0x9a6b43), 0.1f);
        var flag = Lit("Marker flag", UiStyle.Hex(0xffcc33), 0.2f);
        var points = new Node[corners.Length];
        for (int i = 0; i < corners.Length; i++)
        {
            var m = world.CreateObject($"Nev {i}");
            m.Tag = "Nev";
            m.Node.Position = corners[i];
            // The centre is at height 1, like the deer's own sphere. With radii 0.8 and 0.5 the
            // two touch once the deer is within 1.3 of the marker.
            var trigger = m.AddComponent<SphereCollider>();
            trigger.Center = new Vector3(0, 1f, 0);
            trigger.Radius = 0.8f;
            trigger.IsTrigger = true;
            // Set 1.1 to the side, so the visible post is not at the point the deer heads for.
            Prop(world, "Post", Primitives.Box(new Vector3(0.08f, 0.9f, 0.08f)), post, new Vector3(1.1f, 0.45f, 0), null, m.Node);
            Prop(world, "Flag", Primitives.Box(new Vector3(0.3f, 0.2f, 0.03f)), flag, new Vector3(1.25f, 0.8f, 0), null, m.Node);
            points[i] = m.Node;
        }
        // Comes after the loop because the deer needs the filled array, in walking order. It
        // starts midway between the last and the first corner, 3.5 from each, and so outside both
        // triggers.
        DeerModel.Build(world, new Vector3(-6.5f, 0, -5.5f), points);
    }

    // ------------------------------------------------------------------ screen

    private static void Screen(World world)
    {
        var canvas = UiStyle.CreateCanvas(world, "Effects screen");
        canvas.Object.AddComponent<BackToMainMenu>();

        var legend = UiStyle.Window(canvas.Node, "Legend", "Effects", UiStyle.PrimaryColor);
        legend.Panel.Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(330, 128), new Vector2(0, 0));
        var note = UiStyle.Label(legend.Panel.Node, "Note", "Materials, spinners and clips", UiStyle.SmallSize, UiStyle.MutedText, TextAnchor.MiddleLeft);
        note.Place(new Vector2(0, 1), new Vector2(20, -12), new Vector2(290, 30), new Vector2(0, 1));

        // The dialogue box slides up into place and types its lines; E moves on, H hides the tip.
        var box = UiStyle.Window(canvas.Node, "Dialogue", "Ranger Mila", UiStyle.SecondaryColor);
        // Anchored to the lower left corner, with y growing downwards: an offset of 200 puts the
        // whole panel, 150 high, below the screen's edge. The slide ends at -20, that is 20 above
        // the edge, and x stays 24 so that it moves straight up.
        box.Panel.Place(new Vector2(0, 1), new Vector2(24, 200), new Vector2(700, 150), new Vector2(0, 1));
        var slide = box.Panel.Object.AddComponent<MoveImage>();
        slide.destinationPosition = new Vector3(24, -20, 0);
        slide.speed = 900f;
        slide.onMoving = true;
        var line = UiStyle.Label(box.Body.Node, "Line", "", UiStyle.BodySize, UiStyle.LightText, TextAnchor.UpperLeft);
        line.WordWrap = true;
        line.Stretch();
        var typer = line.Object.AddComponent<AnimateText>();
        var talk = world.CreateObject("Ranger talk").AddComponent<DialogueStep>();
        talk.lines = DialogueLines;
        talk.dialogueBox = box.Panel.Object;
        talk.text = typer;
        talk.next = talk; // round again after the last line
        // The starter runs the step on the scene's first run and not here, so by then the lines,
        // box, text and follow-up set above are in place.
        world.CreateObject("Dialogue start").AddComponent<DialogueStarter>().step = talk;

        var tip = world.CreateObject("Tip").AddComponent<ShowTip>();
        tip.tip = EffectsTextures.Tip();
        tip.Object.AddComponent<TipCardText>();

        var messages = world.CreateObject("Messages").AddComponent<FlyOutMessages>();
        messages.canvas = canvas;
    }
}
