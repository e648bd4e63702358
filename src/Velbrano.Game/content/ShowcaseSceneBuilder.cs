/*
 * Fills a world with the whole scene in one pass: Build sets the light and fog, places the camera,
 * then creates the objects group by group and ends with the UI. Shape and TyreMarks make single
 * objects and meshes for it, and BuildUi makes the canvas. Nothing here runs per frame; motion
 * comes from the components Build attaches, such as the flag, the flicker and the spinner.
 * Positions are in metres with the road running along Z through x = 0, and many of them depend on
 * each other's sizes, so move neighbouring objects together.
 */
namespace Velbrano.Game.Content;

/// <summary>
/// "Showcase": a small roadside scene that exercises everything the renderer and the UI draw —
/// textured ground and road, lit and shadowed meshes of every primitive, fog, a street lamp
/// with a point light and a glow, a camp fire with fire and smoke particles, a flag whose mesh is
/// rebuilt every frame, alpha-blended tyre marks, a UI panel with text and a button, and a GUI label.
/// </summary>
public static class ShowcaseSceneBuilder
{
    public const string SceneName = "Showcase";

    /// <summary>Where the shadow button sits: anchored to the bottom right, in canvas units of the 1280 × 720 reference.</summary>
    public static readonly Vector2 ButtonSize = new(260, 64);
    /// <summary>
    /// Measured from the anchored corner, so negative values move the button inwards, 32 units from
    /// the right and from the bottom.
    /// </summary>
    public static readonly Vector2 ButtonOffset = new(-32, -32);

    public static void Build(World world)
    {
        // The vector in the sun line points from the scene to the sun, about 15° above the
        // horizon; the minus turns it into the direction the light travels.
        var rs = world.Rendering;
        // A late-afternoon sun low ahead and to the right, so the view holds the sun disc and long shadows.
        rs.SunDirection = -Vector3.Normalize(new Vector3(0.512f, 0.259f, 0.819f));
        rs.SunColor = new Color(1f, 0.93f, 0.8f);
        rs.SunIntensity = 1.15f;
        rs.AmbientColor = new Color(0.3f, 0.32f, 0.36f);
        rs.SkyLightColor = new Color(0.26f, 0.32f, 0.42f);
        rs.GroundLightColor = new Color(0.12f, 0.11f, 0.08f);
        // Shared by the fog and the camera's sky, so distant ground fades into the horizon without
        // a visible edge.
        var horizon = new Color(0.81f, 0.9f, 0.97f);
        rs.FogColor = horizon;
        rs.FogEnabled = true;
        rs.FogDensity = 0;
        rs.FogStart = 30f;
        // The ground ends 250 m from the origin; a fog that closes at 170 m hides that edge.
        rs.FogEnd = 170f;
        rs.ShadowDistance = 45f;

        // Camera: a little above the road, looking down it.
        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Near = 0.2f;
        // Beyond the farthest ground corner, which is about 360 m from the camera, so the far
        // plane does not cut the ground.
        cam.Far = 400f;
        cam.Clear = CameraClear.Sky;
        cam.SkyTop = new Color(0.29f, 0.565f, 0.85f);
        cam.SkyHorizon = horizon;
        camObj.Node.Position = new Vector3(-2.6f, 3.3f, -5.5f);
        // Must come after the position is set, since the view direction is worked out from where
        // the camera stands.
        camObj.Node.LookAt(new Vector3(-2.2f, 1.3f, 10f));

        // Ground, road and markings.
        var grass = new Material("Grass", new Color(0.9f, 0.92f, 0.85f), ProceduralTextures.Grass()) { Glossiness = 0.05f };
        grass.MainTextureScale = new Vector2(90, 90);
        // The flat ground has nothing beneath it to shade, so it is left out of the shadow
        // casters; the road, line and shoulder are treated the same way.
        Primitives.CreateObject(world, "Ground", Primitives.Plane(500, 500, 4), grass).GetComponent<MeshRenderer>()!.CastShadows = false;

        var asphalt = new Material("Asphalt", Color.White, ProceduralTextures.Asphalt()) { Glossiness = 0.25f };
        asphalt.MainTextureScale = new Vector2(2, 100);
        var road = Primitives.CreateObject(world, "Road", Primitives.Plane(9, 500, 1), asphalt);
        road.Node.Position = new Vector3(0, 0.02f, 0);
        road.GetComponent<MeshRenderer>()!.CastShadows = false;

        var paint = new Material("Road paint", new Color(0.92f, 0.92f, 0.88f), ProceduralTextures.Stripes(64, 1, Color.White, Color.Clear)) { Transparent = true };
        paint.MainTextureScale = new Vector2(80, 1);
        var line = Primitives.CreateObject(world, "Centre line", Primitives.Plane(500, 0.22f, 1), paint);
        line.Node.Position = new Vector3(0, 0.04f, 0);
        // The strip is made 500 m long in X, the direction its stripes repeat in; the quarter turn
        // lays it along the road.
        line.Node.Rotation = Rotations.Euler(0, 90, 0);
        line.GetComponent<MeshRenderer>()!.CastShadows = false;

        var sand = new Material("Sand", Color.White, ProceduralTextures.Sand()) { Glossiness = 0.05f };
        sand.MainTextureScale = new Vector2(1, 120);
        var shoulder = Primitives.CreateObject(world, "Sand shoulder", Primitives.Plane(3, 500, 1), sand);
        // 3 m wide around x = -6, it spans -7.5 to -4.5 and so meets the left edge of the 9 m
        // road.
        shoulder.Node.Position = new Vector3(-6f, 0.015f, 0);
        shoulder.GetComponent<MeshRenderer>()!.CastShadows = false;

        // A dirt hill on the right.
        var heights = new float[33, 33];
        for (int x = 0; x < 33; x++)
            for (int z = 0; z < 33; z++)
            {
                float dx = (x - 16) / 16f, dz = (z - 16) / 16f;
                float r = MathF.Sqrt(dx * dx + dz * dz);
                // A cosine dome around grid point (16, 16): about 5.5 m high in the middle, 2.75 m
                // at r = 0.5 and 0 at r = 1, with bumps of up to 0.3 m that fade out towards the
                // rim. Points outside the circle go to -0.05, just under the ground, so the square
                // corners of the grid stay hidden.
                heights[x, z] = r < 1 ? 5.5f * (0.5f + 0.5f * MathF.Cos(r * MathF.PI)) + 0.3f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.7f) * (1 - r) : -0.05f;
            }
        var dirt = new Material("Dirt", Color.White, ProceduralTextures.Dirt()) { Glossiness = 0.05f };
        dirt.MainTextureScale = new Vector2(0.25f, 0.25f);
        var hill = Primitives.CreateObject(world, "Hill", Primitives.Heightfield(heights, 1.5f), dirt);
        hill.Node.Position = new Vector3(9f, 0f, 18f);

        // A concrete pad with one of each primitive.
        var concrete = new Material("Concrete", Color.White, ProceduralTextures.Concrete()) { Glossiness = 0.15f };
        var pad = Primitives.CreateObject(world, "Pad", Primitives.Box(new Vector3(7, 0.3f, 7)), concrete);
        // Half its height above the ground, which puts the top at y = 0.3.
        pad.Node.Position = new Vector3(-10.5f, 0.15f, 6f);

        // Everything standing on the pad has y = 0.3 plus half its height: the ball 0.3 + 0.9 =
        // 1.2, the drum 0.3 + 0.65 = 0.95. The second crate rests on the first, whose top is at
        // 1.3, so it sits at 1.8.
        Shape(world, "Ball", Primitives.Sphere(0.9f), new Color(0.85f, 0.14f, 0.12f), 0.7f, new Vector3(-12f, 1.2f, 4.5f));
        Shape(world, "Capsule", Primitives.Capsule(0.45f, 2f), new Color(0.15f, 0.4f, 0.9f), 0.5f, new Vector3(-9f, 1.3f, 4.2f));
        Shape(world, "Drum", Primitives.Cylinder(0.6f, 1.3f), new Color(0.95f, 0.72f, 0.1f), 0.35f, new Vector3(-12.2f, 0.95f, 7.6f));
        var crate = new Material("Crate", new Color(0.75f, 0.55f, 0.35f), ProceduralTextures.Checker(64, 4, Color.White, new Color(0.82f, 0.8f, 0.76f))) { Glossiness = 0.1f };
        Primitives.CreateObject(world, "Crate", Primitives.Cube(), crate).Node.Position = new Vector3(-8.6f, 0.8f, 7.6f);
        var c2 = Primitives.CreateObject(world, "Crate 2", Primitives.Cube(), crate);
        c2.Node.Position = new Vector3(-8.4f, 1.8f, 7.5f);
        c2.Node.Rotation = Rotations.Euler(0, 25, 0);
        // Hangs free above the pad: it reaches about 1.32 m from its centre, so it can turn about
        // any axis without touching the objects below.
        var ring = Shape(world, "Ring", Primitives.Torus(1.1f, 0.22f), new Color(1f, 0.45f, 0.1f), 0.8f, new Vector3(-10.4f, 2.6f, 8.6f));
        ring.AddComponent<ShowcaseSpinner>().DegreesPerSecond = new Vector3(0, 40, 25);

        // Traffic cones along the road edge.
        var cone = new Material("Cone", new Color(1f, 0.4f, 0.05f)) { Glossiness = 0.4f };
        for (int i = 0; i < 6; i++)
        {
            var c = Primitives.CreateObject(world, "Cone " + i, Primitives.Cylinder(0.18f, 0.8f, 12), cone);
            // Just outside the road edge at x = 4.5, from z = 2 to z = 24.5.
            c.Node.Position = new Vector3(4.8f, 0.4f, 2 + i * 4.5f);
        }

        // Street lamp: a post, a lamp head with a point light and a glow.
        var metal = new Material("Metal", new Color(0.3f, 0.32f, 0.35f)) { Glossiness = 0.6f };
        Primitives.CreateObject(world, "Lamp post", Primitives.Cylinder(0.09f, 5f, 12), metal).Node.Position = new Vector3(5.6f, 2.5f, 12f);
        var arm = Primitives.CreateObject(world, "Lamp arm", Primitives.Box(new Vector3(1.4f, 0.1f, 0.1f)), metal);
        // The 1.4 m arm spans x = 4.3 to 5.7: one end covers the post at 5.6, the other carries
        // the head at 4.4, just over the road.
        arm.Node.Position = new Vector3(5f, 4.95f, 12f);
        var lampGlass = new Material("Lamp glass", new Color(1f, 0.9f, 0.6f)) { EmissionColor = new Color(1f, 0.85f, 0.5f), Unlit = true };
        var head = Primitives.CreateObject(world, "Lamp head", Primitives.Sphere(0.2f, 12, 8), lampGlass);
        head.Node.Position = new Vector3(4.4f, 4.8f, 12f);
        head.GetComponent<MeshRenderer>()!.CastShadows = false;
        var lamp = head.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.8f, 0.5f);
        lamp.Intensity = 1.6f;
        lamp.Range = 9f;
        var flare = head.AddComponent<LensFlare>();
        flare.Color = new Color(1f, 0.8f, 0.5f);
        flare.Size = 0.9f;
        flare.Brightness = 1f;

        // Camp fire with flames, smoke and a flickering light.
        var stone = new Material("Stone", new Color(0.45f, 0.44f, 0.42f)) { Glossiness = 0.1f };
        var fire = world.CreateObject("Camp fire");
        fire.Node.Position = new Vector3(-5.2f, 0, 14f);
        for (int i = 0; i < 8; i++)
        {
            // Eight steps of 45° close the circle; another number of stones needs the same number
            // in this divisor.
            float a = i * MathF.Tau / 8;
            var s = Primitives.CreateObject(world, "Stone " + i, Primitives.Sphere(0.22f, 10, 6), stone, fire.Node);
            s.Node.LocalPosition = new Vector3(MathF.Cos(a) * 0.7f, 0.1f, MathF.Sin(a) * 0.7f);
            // Flattened to about 0.15 m half height with the centre at 0.1, so each stone sinks
            // slightly into the ground.
            s.Node.LocalScale = new Vector3(1.2f, 0.7f, 1f);
        }
        var flames = world.CreateObject("Flames", fire.Node);
        flames.Node.LocalPosition = new Vector3(0, 0.15f, 0);
        flames.Node.LocalRotation = Rotations.Euler(-90, 0, 0); // +Z up
        var fp = flames.AddComponent<ParticleSystem>();
        // About 96 flames live at once (120 a second for 0.8 s); each shrinks from 0.7 to about
        // 0.25 m.
        fp.EmissionRate = 120; fp.StartLifetime = 0.8f; fp.StartSpeed = 1.9f; fp.StartSize = 0.7f; fp.EndSizeFactor = 0.35f;
        // The end colour has zero alpha, so particles fade out instead of vanishing at the end of
        // their life.
        fp.ShapeAngle = 12; fp.ShapeRadius = 0.35f; fp.StartColor = new Color(1f, 0.55f, 0.15f, 0.9f); fp.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        fp.Additive = true; fp.SimulationSpace = ParticleSpace.World;
        var smoke = world.CreateObject("Smoke", fire.Node);
        smoke.Node.LocalPosition = new Vector3(0, 0.8f, 0);
        smoke.Node.LocalRotation = Rotations.Euler(-90, 0, 0);
        var sp = smoke.AddComponent<ParticleSystem>();
        // Slower but longer lived than the flames: about 90 puffs at once, each growing from 0.8
        // to 3.2 m.
        sp.EmissionRate = 18; sp.StartLifetime = 5f; sp.StartSpeed = 1.3f; sp.StartSize = 0.8f; sp.EndSizeFactor = 4f;
        sp.ShapeAngle = 22; sp.ShapeRadius = 0.25f; sp.StartColor = new Color(0.35f, 0.35f, 0.37f, 0.7f); sp.EndColor = new Color(1f, 1f, 1f, 0f);
        // Negative gravity makes the smoke keep gaining height instead of falling back.
        sp.SimulationSpace = ParticleSpace.World; sp.GravityModifier = -0.02f;
        var glow = world.CreateObject("Fire light", fire.Node);
        glow.Node.LocalPosition = new Vector3(0, 0.8f, 0);
        var fl = glow.AddComponent<Light>();
        fl.Color = new Color(1f, 0.5f, 0.15f); fl.Intensity = 2f; fl.Range = 7f;
        // Takes the intensity set above as its base on first run, so set that value first; the
        // light then moves between 1.4 and 2.
        glow.AddComponent<ShowcaseFlicker>();

        // Flag: a cloth mesh rebuilt every frame.
        Primitives.CreateObject(world, "Flag pole", Primitives.Cylinder(0.06f, 6f, 10), metal).Node.Position = new Vector3(-4.4f, 3f, 22f);
        var flagMat = new Material("Flag", Color.White) { VertexColors = true, DoubleSided = true, Glossiness = 0.1f };
        var flagObj = world.CreateObject("Flag");
        // The flag's mesh starts at its origin and extends 2.6 m in +X and 1.5 m down, so this
        // point is its upper corner at the pole.
        flagObj.Node.Position = new Vector3(-4.4f, 4.6f, 22f);
        // Added before ShowcaseFlag, which looks for the renderer when it is created and gives it
        // the mesh.
        var flagRenderer = flagObj.AddComponent<MeshRenderer>();
        flagRenderer.Material = flagMat;
        flagObj.AddComponent<ShowcaseFlag>();

        // Tyre marks: an alpha-blended strip of black vertex colours on the road.
        var marks = new Material("Tyre marks", Color.White) { Transparent = true, VertexColors = true, Glossiness = 0 };
        // The mesh already holds scene positions, so the object stays at the origin.
        Primitives.CreateObject(world, "Tyre marks", TyreMarks(), marks).GetComponent<MeshRenderer>()!.CastShadows = false;

        BuildUi(world);
        world.CreateObject("Showcase label").AddComponent<ShowcaseLabel>();
        BackToMainMenu.Add(world); // Escape goes back to the main menu
    }

    /// <summary>
    /// Gives each object a material of its own under the same name, and returns the object so that
    /// the caller can add components, as the ring does.
    /// </summary>
    private static SceneObject Shape(World world, string name, Mesh mesh, Color color, float gloss, Vector3 at)
    {
        var o = Primitives.CreateObject(world, name, mesh, new Material(name, color) { Glossiness = gloss });
        o.Node.Position = at;
        return o;
    }

    /// <summary>A curving strip that fades in and out, like a skid.</summary>
    private static Mesh TyreMarks()
    {
        const int n = 40;
        var v = new Vector3[n * 2];
        var col = new Color[n * 2];
        var nrm = new Vector3[n * 2];
        var uv = new Vector2[n * 2];
        var tri = new List<int>();
        for (int i = 0; i < n; i++)
        {
            // Divided by n - 1 so that t reaches exactly 1 at the last pair of vertices.
            float t = i / (float)(n - 1);
            float z = -2f + t * 16f;
            // Swings from 1.8 out to 3.0 and back to about 2.4, which keeps the strip on the right
            // half of the road.
            float x = 1.8f + MathF.Sin(t * 2.6f) * 1.2f;
            // Zero at both ends and 0.75 in the middle, which gives the fade.
            float a = MathF.Sin(t * MathF.PI) * 0.75f;
            v[i * 2] = new Vector3(x - 0.14f, 0.05f, z);
            v[i * 2 + 1] = new Vector3(x + 0.14f, 0.05f, z);
            col[i * 2] = col[i * 2 + 1] = new Color(0.02f, 0.02f, 0.02f, a);
            nrm[i * 2] = nrm[i * 2 + 1] = Vector3.UnitY;
            uv[i * 2] = new Vector2(0, t); uv[i * 2 + 1] = new Vector2(1, t);
            // The first pair has no pair before it to join; 40 pairs make 39 quads.
            if (i > 0)
            {
                int b = (i - 1) * 2;
                // Clockwise seen from above.
                tri.AddRange(new[] { b, b + 2, b + 1, b + 2, b + 3, b + 1 });
            }
        }
        var m = new Mesh { Name = "Tyre marks", Vertices = v, Colors = col, Normals = nrm, Uv = uv, Triangles = tri.ToArray() };
        m.MarkChanged();
        return m;
    }

    private static void BuildUi(World world)
    {
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();

        var panelObj = world.CreateObject("Info panel", canvasObj.Node);
        // Arguments are the anchor, the offset from it and the size; the texts below are children
        // of the panel, so theirs count from the panel's corner. Their width of 360 leaves a
        // margin of 20 on both sides of its 400.
        panelObj.AddComponent<Panel>().Place(new Vector2(0, 0), new Vector2(24, 24), new Vector2(400, 132));
        var title = world.CreateObject("Title", panelObj.Node).AddComponent<Text>();
        title.text = "Velbrano showcase";
        title.FontSize = 34;
        title.Bold = true;
        title.Alignment = TextAnchor.UpperLeft;
        title.Place(new Vector2(0, 0), new Vector2(20, 16), new Vector2(360, 44));
        var info = world.CreateObject("Info", panelObj.Node).AddComponent<Text>();
        info.text = "Sun, fog, shadows, lamps, particles";
        info.FontSize = 22;
        info.Alignment = TextAnchor.UpperLeft;
        info.Color = new Color(0.8f, 0.86f, 0.95f);
        info.Place(new Vector2(0, 0), new Vector2(20, 70), new Vector2(360, 44));

        var buttonObj = world.CreateObject("Shadows button", canvasObj.Node);
        var button = buttonObj.AddComponent<Button>();
        // The button hangs under the canvas and not the panel, so anchor (1, 1) is the corner of
        // the canvas.
        button.Place(new Vector2(1, 1), ButtonOffset, ButtonSize);
        buttonObj.AddComponent<ShowcaseShadowToggle>().Button = button;
    }
}
