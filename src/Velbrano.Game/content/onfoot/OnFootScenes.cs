/*
 * Registers three scene builders with a world and builds each scene in code from boxes, primitives
 * and templates. A builder sets light and camera first, then lays the ground and places walls,
 * props, spawn points, gates and enemies through the small helpers above it. Gates join scenes by
 * text: each names a target scene and a marker that the other builder must create. Meshes are
 * shared through static fields, and most materials through a cache per world that is keyed by name
 * alone. Distances are in metres, with the ground's top at height 0.
 */
using Velbrano.Game.Action;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Content.OnFoot;

/// <summary>
/// The on-foot scenes: "Level1", a ruined village on a summer afternoon, and "Crypt", a walled
/// courtyard at dusk, joined by a gate each way; and "OnFootTitle", the title screen.
/// </summary>
public static class OnFootScenes
{
    /// <summary>
    /// These names are the keys in the world's scene list and also what gates and the title screen
    /// use to pick a scene.
    /// </summary>
    public const string Level1 = "Level1", Crypt = "Crypt", Title = "OnFootTitle";

    public static void Register(World world)
    {
        OnFootContent.Register(world);
        QuestLayer.Register(world);
        // Scenes already in the list are left as they are, so registering a second time does not
        // add them twice.
        if (!world.Scenes.Contains(Title)) world.Scenes.Add(Title, BuildTitle);
        if (!world.Scenes.Contains(Level1)) world.Scenes.Add(Level1, BuildLevel1);
        if (!world.Scenes.Contains(Crypt)) world.Scenes.Add(Crypt, BuildCrypt);
        GameOverScreen.titleScene = Title;
    }

    // ------------------------------------------------------------------ shared pieces

    // Meshes are made once and never changed; materials are the world's (MaterialCache).
    private static Mesh? s_cube, s_trunk, s_crown, s_ring, s_column, s_spike, s_log;

    /// <summary>
    /// Only the name is the key: colour, texture and scale count on the first call for that name in
    /// a world and are ignored afterwards. Two uses of one name must therefore pass the same
    /// values. The texture comes as a function so that it is generated only when the material is
    /// really made.
    /// </summary>
    private static Material Mat(World w, string name, Color c, Func<Texture2D>? tex = null, Vector2? scale = null) =>
        MaterialCache.Of(w).Get("OnFootScene." + name, () =>
        {
            var m = new Material(name, c, tex?.Invoke()) { Glossiness = 0.1f };
            if (scale is Vector2 s) m.MainTextureScale = s;
            return m;
        });

    /// <summary>
    /// One mesh for all blocks; Block sets the size through the node's scale.
    /// </summary>
    private static Mesh Cube => s_cube ??= Primitives.Cube();

    /// <summary>
    /// Sets the world's lighting and fog for the scene. The sun direction may have any length but
    /// zero, which cannot be normalized; the callers give it a negative Y, so the light falls
    /// downwards.
    /// </summary>
    private static void Light(World w, Color sun, float sunIntensity, Vector3 sunDir, Color ambient, Color horizon, float fogStart, float fogEnd)
    {
        var rs = w.Rendering;
        rs.SunDirection = Vector3.Normalize(sunDir);
        rs.SunColor = sun;
        rs.SunIntensity = sunIntensity;
        rs.AmbientColor = ambient;
        rs.SkyLightColor = ambient * 1.1f;
        rs.GroundLightColor = new Color(0.1f, 0.09f, 0.06f);
        // Fog takes the horizon colour that the builders also give to the camera's sky, so distant
        // ground fades into the sky instead of ending at a visible edge.
        rs.FogColor = horizon;
        rs.FogEnabled = true;
        // The fog is set by its start and end distances, so the density is put to 0.
        rs.FogDensity = 0;
        rs.FogStart = fogStart;
        rs.FogEnd = fogEnd;
        rs.ShadowDistance = 30f;
    }

    /// <summary>
    /// Makes the following camera and, with it, the skill bar and damage numbers. The title scene
    /// has no use for either and sets up a camera of its own.
    /// </summary>
    private static void Camera(World w, Color top, Color horizon)
    {
        var o = w.CreateObject("MainCamera");
        o.Tag = "MainCamera";
        o.Node.Position = new Vector3(0f, 4f, -30f);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f; cam.Near = 0.2f; cam.Far = 300f;
        cam.SkyTop = top; cam.SkyHorizon = horizon;
        var follow = o.AddComponent<FollowCamera>();
        follow.Distance = 6f;
        follow.Pitch = 20f;
        var hud = w.CreateObject("Hud");
        hud.AddComponent<OnFootHud>();
        hud.AddComponent<DamageNumbers>();
    }

    /// <summary>A box of the scene, drawn with the shared unit cube (so equal materials draw together).</summary>
    private static SceneObject Block(World w, string name, Material m, Vector3 centre, Vector3 size, float yaw = 0f, string tag = "Untagged", bool collide = true)
    {
        var o = Primitives.CreateObject(w, name, Cube, m);
        o.Tag = tag;
        // The position is the block's centre, not its foot: to stand on the ground a block needs
        // half its height as Y, as the 0.9 high well does with 0.45.
        o.Node.Position = centre;
        o.Node.Rotation = Rotations.Euler(0f, yaw, 0f);
        o.Node.LocalScale = size;
        // Blocks made with collide false, such as paths and the spike plate, are only drawn;
        // characters stand on the ground beneath them.
        if (collide) o.AddComponent<BoxCollider>();
        return o;
    }

    private static void Ground(World w, Material m, float size)
    {
        // Half a metre thick and centred at -0.25, so the top lies at exactly 0, the height from
        // which the other pieces are measured. The size is the full side: 90 reaches 45 metres
        // each way.
        var g = Block(w, "Ground", m, new Vector3(0f, -0.25f, 0f), new Vector3(size, 0.5f, size));
        g.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>A stretch of wall from a to b, tagged "Wall" (projectiles stop at it).</summary>
    private static void Wall(World w, Material m, Vector2 a, Vector2 b, float height, float thick = 0.6f)
    {
        // The plan points use Vector2.Y for the world's Z. The wall's length lies along its local
        // Z, hence the X-first order in Atan2: from (-24, -26) to (-3, -26) the difference is (21,
        // 0), so the length is 21, the yaw 90 degrees and the middle (-13.5, -26).
        var d = b - a;
        float len = d.Length();
        float yaw = MathF.Atan2(d.X, d.Y) * Rotations.Rad2Deg;
        var mid = (a + b) / 2f;
        Block(w, "Wall", m, new Vector3(mid.X, height / 2f, mid.Y), new Vector3(thick, height, len), yaw, "Wall");
    }

    /// <summary>
    /// The edge of the playable ground, <paramref name="half"/> metres each way from the centre:
    /// a palisade of dark planks too tall to jump, tagged "Wall" (nothing walks, rides or shoots
    /// past it), standing a few metres inside the ground's edge so the grass goes on behind it;
    /// and the scene's <see cref="PlayArea"/> inside it.
    /// </summary>
    private static void Boundary(World w, float half, float height = 3.4f)
    {
        var planks = Mat(w, "Palisade", new Color(1f, 1f, 1f),
            () => ProceduralTextures.Stripes(stripes: 4, a: new Color(0.5f, 0.36f, 0.24f), b: new Color(0.4f, 0.28f, 0.18f)), new Vector2(20f, 1f));
        var post = Mat(w, "PalisadePost", new Color(0.33f, 0.23f, 0.15f));
        const float thick = 0.8f;
        // Half the thickness is added so that the inner face, not the middle, stands at "half":
        // for 40 the planks are centred at 40.4 and the ground is free up to 40.
        float at = half + thick / 2f;
        Wall(w, planks, new Vector2(-at, -at), new Vector2(at, -at), height, thick);
        Wall(w, planks, new Vector2(-at, at), new Vector2(at, at), height, thick);
        Wall(w, planks, new Vector2(-at, -at), new Vector2(-at, at), height, thick);
        Wall(w, planks, new Vector2(at, -at), new Vector2(at, at), height, thick);
        // A few posts along it, so the long walls read as a fence and not as a screen (few, so the
        // scene draws little more for its edge).
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                // Each side gets posts at its first corner, quarter, middle and three quarters,
                // for at = 40.4 these are -40.4, -20.2, 0 and 20.2. The far corner is left out
                // because the next side, walked in turn around the square, begins there; so the 16
                // posts never double up.
                float t = -at + j * at / 2f;
                var (x, z) = i switch { 0 => (t, -at), 1 => (at, t), 2 => (-t, at), _ => (-at, -t) };
                // The post is 0.5 taller than the planks, and its centre is raised by half of
                // that, which keeps its foot on the ground.
                var p = Block(w, "PalisadePost", post, new Vector3(x, height / 2f + 0.25f, z), new Vector3(1.1f, height + 0.5f, 1.1f), tag: "Wall");
                p.GetComponent<MeshRenderer>()!.CastShadows = false;
            }
        var area = w.CreateObject("PlayArea").AddComponent<PlayArea>();
        // The same half size as the inner face of the planks, so the play area and the fence
        // agree.
        area.halfSize = new Vector2(half, half);
    }

    /// <summary>A ruined house: four walls of uneven height with a door gap, a few fallen stones.</summary>
    private static void Ruin(World w, Material plaster, Material stone, Vector2 at, Vector2 size, float yaw, float height, int seed)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Rotations.Deg2Rad);
        // Turns a point of the house's own plan by yaw and moves it to the house's place, so the
        // walls below can be written as if the house stood straight at the origin.
        Vector2 P(float x, float z) { var v = Vector3.Transform(new Vector3(x, 0, z), rot); return at + new Vector2(v.X, v.Z); }
        float hx = size.X / 2f, hz = size.Y / 2f;
        // A fixed seed makes a ruin come out the same at each build. The walls and rubble draw
        // from one sequence in order, so an added or removed draw changes everything after it.
        var rng = new Random(seed);
        // Gives 55% to 100% of the height: for 3.2 that is between 1.76 and 3.2.
        float H() => height * (0.55f + 0.45f * (float)rng.NextDouble());
        Wall(w, plaster, P(-hx, -hz), P(-hx, hz), H());
        Wall(w, plaster, P(hx, -hz), P(hx, hz), H());
        // The back wall keeps the full height and takes no random draw.
        Wall(w, plaster, P(-hx, hz), P(hx, hz), height);
        // The front has a door.
        Wall(w, plaster, P(-hx, -hz), P(-0.8f, -hz), H());
        // The two front pieces stop 0.8 either side of the middle, which leaves a 1.6 wide
        // opening. The house must be wider than that, or the pieces would run past each other.
        Wall(w, plaster, P(0.8f, -hz), P(hx, -hz), H());
        for (int i = 0; i < 3; i++)
        {
            // The stones fall 1 to 2.5 metres in front of the door side, and up to 30% beyond the
            // house's half width to either side.
            var p = P((float)(rng.NextDouble() * 2 - 1) * hx * 1.3f, -hz - 1f - (float)rng.NextDouble() * 1.5f);
            float s = 0.35f + (float)rng.NextDouble() * 0.3f;
            // Half the stone's height as Y rests it on the ground whatever size was drawn.
            Block(w, "Rubble", stone, new Vector3(p.X, s / 2f, p.Y), new Vector3(s * 1.3f, s, s), (float)rng.NextDouble() * 90f);
        }
    }

    /// <summary>
    /// The place given is the foot of the tree. The crowns are children of the trunk, so the one
    /// scale on the trunk sizes the whole tree.
    /// </summary>
    private static void Tree(World w, Vector3 at, float scale)
    {
        s_trunk ??= Primitives.Cylinder(0.22f, 2.4f, 8);
        s_crown ??= Primitives.Sphere(1.3f, 12, 8);
        var trunk = Primitives.CreateObject(w, "Tree", s_trunk, Mat(w, "Trunk", new Color(0.48f, 0.32f, 0.21f)));
        // The trunk is 2.4 high about its centre, so its centre must rise with the scale: at 1.1
        // it is at 1.32 and the foot stays on the ground.
        trunk.Node.Position = at + new Vector3(0f, 1.2f * scale, 0f);
        trunk.Node.LocalScale = new Vector3(scale);
        var col = trunk.AddComponent<CapsuleCollider>();
        // The collider is a little wider than the 0.22 trunk, and the crowns are given none.
        col.Radius = 0.3f; col.Height = 2.4f;
        var crown = Mat(w, "Crown", new Color(0.31f, 0.6f, 0.23f));
        var crown2 = Mat(w, "Crown2", new Color(0.42f, 0.69f, 0.29f));
        Primitives.CreateObject(w, "Crown", s_crown, crown, trunk.Node).Node.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var c2 = Primitives.CreateObject(w, "Crown", s_crown, crown2, trunk.Node);
        c2.Node.LocalPosition = new Vector3(0.6f, 1.1f, 0.3f);
        c2.Node.LocalScale = new Vector3(0.7f);
    }

    /// <summary>A camp fire that burns the player who walks into it.</summary>
    private static void Fire(World w, Vector3 at)
    {
        var o = w.CreateObject("CampFire");
        o.Node.Position = at;
        var area = o.AddComponent<BoxCollider>();
        // A trigger does not block, so the player can walk into the fire and be hurt by it. The
        // box is raised by half its height and reaches from the ground to 1.4.
        area.IsTrigger = true;
        area.Size = new Vector3(1.8f, 1.4f, 1.8f);
        area.Center = new Vector3(0f, 0.7f, 0f);
        o.AddComponent<DamageAreaC>().damage = 40;
        s_log ??= Primitives.Cylinder(0.12f, 1.3f, 8, Axis.X);
        var wood = Mat(w, "Log", new Color(0.4f, 0.26f, 0.16f));
        for (int i = 0; i < 3; i++)
        {
            var log = Primitives.CreateObject(w, "Log", s_log, wood, o.Node);
            log.Node.LocalPosition = new Vector3(0f, 0.12f, 0f);
            // Three logs crossed at their middles at 0, 60 and 120 degrees make an even star of
            // six ends.
            log.Node.LocalRotation = Rotations.Euler(0f, i * 60f, 0f);
        }
        var flames = w.CreateObject("Flames", o.Node);
        flames.Node.LocalPosition = new Vector3(0f, 0.2f, 0f);
        // Turned by -90 degrees about X, the emitter's forward axis points up, so the flames rise.
        flames.Node.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        var fp = flames.AddComponent<ParticleSystem>();
        fp.EmissionRate = 90; fp.StartLifetime = 0.8f; fp.StartSpeed = 1.8f; fp.StartSize = 0.65f; fp.EndSizeFactor = 0.35f;
        fp.ShapeAngle = 12; fp.ShapeRadius = 0.35f; fp.StartColor = new Color(1f, 0.55f, 0.15f, 0.9f); fp.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        // At 90 particles a second living 0.8 s, about 72 are alive at once, so the limit of 120
        // does not cut the flames short. Raise it along with the rate or lifetime.
        fp.Additive = true; fp.SimulationSpace = ParticleSpace.World; fp.MaxParticles = 120;
        var glow = w.CreateObject("FireLight", o.Node);
        glow.Node.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var l = glow.AddComponent<Light>();
        l.Color = new Color(1f, 0.5f, 0.15f); l.Intensity = 2f; l.Range = 7f;
    }

    /// <summary>Iron spikes that stab the player who steps on them.</summary>
    private static void Spikes(World w, Vector3 at, Vector2 size)
    {
        var o = w.CreateObject("Spikes");
        o.Node.Position = at;
        var area = o.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        // The danger zone covers the whole plate and reaches one metre up, twice the height of the
        // spikes.
        area.Size = new Vector3(size.X, 1f, size.Y);
        area.Center = new Vector3(0f, 0.5f, 0f);
        o.AddComponent<DamageAreaC>().damage = 30;
        s_spike ??= Primitives.Cylinder(0.06f, 0.5f, 6);
        var iron = Mat(w, "Iron", new Color(0.55f, 0.56f, 0.6f));
        // The plate is placed in world space and not under the spikes' node, so it needs "at"
        // added, while the spikes below use local positions.
        Block(w, "SpikePlate", Mat(w, "Plate", new Color(0.35f, 0.33f, 0.32f)), at + new Vector3(0f, 0.03f, 0f), new Vector3(size.X, 0.06f, size.Y), collide: false);
        // Spikes stand 0.6 apart, starting 0.3 in from the edge: a 4.2 by 1.8 plate gets 7 rows of
        // 3. Each one is a separate object, so a large area adds many.
        for (float x = -size.X / 2f + 0.3f; x < size.X / 2f; x += 0.6f)
            for (float z = -size.Y / 2f + 0.3f; z < size.Y / 2f; z += 0.6f)
                Primitives.CreateObject(w, "Spike", s_spike, iron, o.Node).Node.LocalPosition = new Vector3(x, 0.25f, z);
    }

    /// <summary>A gate to another scene: a glowing ring and column over a trigger.</summary>
    private static void Gate(World w, Vector3 at, string toScene, string spawn, Color color)
    {
        var o = w.CreateObject("Teleporter");
        o.Node.Position = at;
        var area = o.AddComponent<CapsuleCollider>();
        area.IsTrigger = true;
        // Centred at half its height, the trigger stands on the ground, with the same radius as
        // the visible beam.
        area.Radius = 1.1f; area.Height = 3f; area.Center = new Vector3(0f, 1.5f, 0f);
        var tp = o.AddComponent<TeleportVolume>();
        // The spawn name must be that of a marker built in the target scene, so renaming a marker
        // means changing the gate that leads to it.
        tp.teleportToMap = toScene;
        tp.spawnPointName = spawn;
        s_ring ??= Primitives.Torus(1.3f, 0.12f, 32, 8);
        s_column ??= Primitives.Cylinder(1.1f, 3.2f, 24);
        // The gate's colour comes from the caller, so its materials are made here and not through
        // Mat, which would give a second gate of the world the first one's colour.
        var glow = new Material("GateGlow", color) { Unlit = true, EmissionColor = color };
        Primitives.CreateObject(w, "Ring", s_ring, glow, o.Node).Node.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var beam = Primitives.CreateObject(w, "Beam", s_column, new Material("GateBeam", new Color(color.r, color.g, color.b, 0.3f)) { Transparent = true, Unlit = true }, o.Node);
        beam.Node.LocalPosition = new Vector3(0f, 1.6f, 0f);
        beam.GetComponent<MeshRenderer>()!.CastShadows = false;
        var sparks = w.CreateObject("Sparks", o.Node);
        sparks.Node.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.EmissionRate = 25; ps.StartLifetime = 1.6f; ps.StartSpeed = 1.4f; ps.StartSize = 0.15f; ps.ShapeAngle = 5f; ps.ShapeRadius = 1f;
        // 25 a second for 1.6 s keeps about 40 sparks alive, under the limit of 60.
        ps.StartColor = color; ps.EndColor = new Color(1f, 1f, 1f, 0f); ps.Additive = true; ps.SimulationSpace = ParticleSpace.World; ps.MaxParticles = 60;
        var light = w.CreateObject("GateLight", o.Node);
        light.Node.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var l = light.AddComponent<Light>();
        l.Color = color; l.Intensity = 1.5f; l.Range = 6f;
    }

    /// <summary>
    /// An empty node that gives a place and a facing; other code finds it by its name.
    /// </summary>
    private static SceneObject Marker(World w, string name, Vector3 at, float yaw)
    {
        var o = w.CreateObject(name);
        o.Node.Position = at;
        o.Node.Rotation = Rotations.Euler(0f, yaw, 0f);
        return o;
    }

    /// <summary>The spawner, at the scene's entrance.</summary>
    private static void Spawner(World w, Vector3 at, float yaw)
    {
        var o = Marker(w, "SpawnPlayer", at, yaw);
        // The player template is looked up at once, so the builders register the on-foot content
        // before they place a spawner.
        o.AddComponent<SpawnPlayerC>().player = w.Templates.Get(OnFootContent.Player);
    }

    /// <summary>
    /// Places a copy of a named template; the yaw is the way it faces at the start.
    /// </summary>
    private static void Enemy(World w, string template, Vector3 at, float yaw) => w.Instantiate(template, at, Rotations.Euler(0f, yaw, 0f));

    // ------------------------------------------------------------------ the scenes

    public static void BuildLevel1(World w)
    {
        // The templates that the spawner and the enemies ask for by name have to be registered
        // before they are placed.
        OnFootContent.Register(w);
        var horizon = new Color(0.81f, 0.9f, 0.97f);
        Light(w, new Color(1f, 0.95f, 0.84f), 1.05f, new Vector3(0.5f, -0.75f, 0.35f), new Color(0.4f, 0.43f, 0.5f), horizon, 35f, 120f);
        Camera(w, new Color(0.29f, 0.56f, 0.85f), horizon);
        // The ground reaches 45 metres each way and the palisade below stands at 40, which leaves
        // grass visible behind it.
        Ground(w, Mat(w, "VillageGrass", new Color(0.55f, 0.8f, 0.4f), () => ProceduralTextures.Grass(), new Vector2(30f, 30f)), 90f);
        var path = Mat(w, "Path", new Color(0.76f, 0.6f, 0.42f), () => ProceduralTextures.Dirt(), new Vector2(3f, 20f));
        // Only 2 centimetres thick and resting on the ground, so its top lies just above the grass
        // and the two surfaces do not flicker. It runs from z -26, the south gate, to 30, just
        // past the crypt gate.
        Block(w, "Path", path, new Vector3(0f, 0.01f, 2f), new Vector3(3.2f, 0.02f, 56f), collide: false).GetComponent<MeshRenderer>()!.CastShadows = false;

        var stone = Mat(w, "Stone", new Color(0.72f, 0.7f, 0.66f), () => ProceduralTextures.Concrete(seed: 11), new Vector2(2f, 1f));
        var plasterA = Mat(w, "PlasterA", new Color(0.91f, 0.83f, 0.69f));
        var plasterB = Mat(w, "PlasterB", new Color(0.85f, 0.55f, 0.42f));
        var plasterC = Mat(w, "PlasterC", new Color(0.62f, 0.77f, 0.85f));

        // The village wall: a broken ring with a gate at the south and one at the north.
        Wall(w, stone, new Vector2(-24, -26), new Vector2(-3, -26), 2.6f);
        Wall(w, stone, new Vector2(3, -26), new Vector2(24, -26), 2.6f);
        Wall(w, stone, new Vector2(-24, -26), new Vector2(-24, 6), 2.6f);
        // The west side is built in three pieces that meet at z 6 and 11; moving one end means
        // moving its neighbour's, or a hole opens.
        Wall(w, stone, new Vector2(-24, 11), new Vector2(-24, 32), 2.2f);
        // Where the west wall fell it was patched lower; still too tall to climb.
        Wall(w, stone, new Vector2(-24, 6), new Vector2(-24, 11), 2.1f, 0.8f);
        Wall(w, stone, new Vector2(24, -26), new Vector2(24, 32), 2.6f);
        Wall(w, stone, new Vector2(-24, 32), new Vector2(-4, 32), 2.4f);
        Wall(w, stone, new Vector2(4, 32), new Vector2(24, 32), 2.4f);
        // Behind the crypt gate the wall stands whole: the way out of the village is the south gate.
        Wall(w, stone, new Vector2(-4, 32), new Vector2(4, 32), 3f, 0.8f);
        // The posts are 1 wide at 3.4 either side, so they cover the wall ends at 3 and leave a
        // 5.8 wide passage.
        Block(w, "GatePost", stone, new Vector3(-3.4f, 1.8f, -26f), new Vector3(1f, 3.6f, 1f), tag: "Wall");
        Block(w, "GatePost", stone, new Vector3(3.4f, 1.8f, -26f), new Vector3(1f, 3.6f, 1f), tag: "Wall");
        Boundary(w, 40f);

        // The last number is the seed; each ruin has its own so that their broken walls and rubble
        // differ.
        Ruin(w, plasterA, stone, new Vector2(-11f, -12f), new Vector2(7f, 6f), 90f, 3.2f, 1);
        Ruin(w, plasterB, stone, new Vector2(11f, -6f), new Vector2(8f, 6f), -90f, 3.6f, 2);
        Ruin(w, plasterC, stone, new Vector2(-12f, 10f), new Vector2(6f, 6f), 80f, 3.0f, 3);
        Ruin(w, plasterA, stone, new Vector2(12f, 16f), new Vector2(7f, 5f), -100f, 2.8f, 4);
        // A broken tower by the north gate.
        Block(w, "Tower", stone, new Vector3(-7f, 3f, 27f), new Vector3(3.2f, 6f, 3.2f), 15f, "Wall");
        // Its lower face is at 6.3 - 0.3 = 6, the top of the tower, and it shares the tower's 15
        // degree turn.
        Block(w, "TowerTop", stone, new Vector3(-7f, 6.3f, 27f), new Vector3(3.8f, 0.6f, 3.8f), 15f, "Wall");
        // A low well in the square.
        Block(w, "Well", stone, new Vector3(4f, 0.45f, 4f), new Vector3(1.6f, 0.9f, 1.6f), 0f, "Wall");

        foreach (var (x, z, s) in new[] { (-19f, -20f, 1.1f), (19f, -21f, 1f), (-19f, 24f, 1.2f), (18f, 26f, 0.9f), (-2f, 17f, 1f), (20f, 2f, 1.1f), (-20f, -2f, 0.9f) })
            Tree(w, new Vector3(x, 0f, z), s);
        Fire(w, new Vector3(-4f, 0f, -8f));

        Spawner(w, new Vector3(0f, 0f, -22f), 0f);
        Marker(w, "PlayerSpawn1", new Vector3(0f, 0f, -22f), 0f);
        // Where the crypt's gate sends the player. It is 5 metres from this scene's own gate at z
        // 29, well outside the trigger's 1.1 radius, so arriving does not set that gate off, and
        // it faces back into the village.
        Marker(w, "PlayerSpawn2", new Vector3(0f, 0f, 24f), 180f);
        Gate(w, new Vector3(0f, 0f, 29f), Crypt, "PlayerSpawn1", new Color(0.25f, 0.76f, 1f));

        Enemy(w, OnFootContent.Goblin, new Vector3(6f, 0f, -10f), 200f);
        Enemy(w, OnFootContent.Goblin, new Vector3(-8f, 0f, 0f), 120f);
        Enemy(w, OnFootContent.Goblin, new Vector3(9f, 0f, 8f), 220f);
        Enemy(w, OnFootContent.Goblin, new Vector3(-3f, 0f, 14f), 180f);
        Enemy(w, OnFootContent.Shaman, new Vector3(13f, 0f, 2f), 250f);
        Enemy(w, OnFootContent.Shaman, new Vector3(-14f, 0f, 18f), 150f);
        QuestLayer.BuildLevel1(w);
    }

    /// <summary>
    /// Builds the walled courtyard with its pillars, tomb, spikes and fires. The player enters near
    /// the south wall facing the tomb; the gate back to the village stands outside, beyond the
    /// opening in that wall.
    /// </summary>
    public static void BuildCrypt(World w)
    {
        OnFootContent.Register(w);
        var horizon = new Color(0.93f, 0.66f, 0.5f);
        Light(w, new Color(1f, 0.72f, 0.5f), 0.9f, new Vector3(-0.7f, -0.45f, 0.4f), new Color(0.36f, 0.33f, 0.42f), horizon, 25f, 90f);
        Camera(w, new Color(0.33f, 0.3f, 0.55f), horizon);
        Ground(w, Mat(w, "CryptSand", new Color(0.89f, 0.79f, 0.54f), () => ProceduralTextures.Sand(), new Vector2(20f, 20f)), 70f);
        var flag = Mat(w, "Flagstones", new Color(0.7f, 0.66f, 0.6f), () => ProceduralTextures.Concrete(seed: 21), new Vector2(8f, 8f));
        // The paving reaches from z -13 to 17 and 12 to each side, inside the courtyard walls at
        // -14, 18 and 14.
        Block(w, "Court", flag, new Vector3(0f, 0.01f, 2f), new Vector3(24f, 0.02f, 30f), collide: false).GetComponent<MeshRenderer>()!.CastShadows = false;
        var sandstone = Mat(w, "Sandstone", new Color(0.85f, 0.7f, 0.5f), () => ProceduralTextures.Concrete(seed: 31), new Vector2(2f, 1f));
        var dark = Mat(w, "DarkStone", new Color(0.5f, 0.45f, 0.42f));

        Wall(w, sandstone, new Vector2(-14, -14), new Vector2(-2.5f, -14), 4f, 1f);
        // The two south pieces stop at 2.5 either side, which leaves a 5 metre way out to the gate
        // at z -17.
        Wall(w, sandstone, new Vector2(2.5f, -14), new Vector2(14, -14), 4f, 1f);
        Wall(w, sandstone, new Vector2(-14, -14), new Vector2(-14, 18), 4.5f, 1f);
        Wall(w, sandstone, new Vector2(14, -14), new Vector2(14, 18), 4.5f, 1f);
        Wall(w, sandstone, new Vector2(-14, 18), new Vector2(14, 18), 5f, 1f);
        Boundary(w, 30f);
        // Pillars down the court, two of them broken.
        for (int i = 0; i < 4; i++)
        {
            float z = -6f + i * 6f;
            // The pillars stand at z -6, 0, 6 and 12. The broken ones are the second on the left,
            // 2.2 high, and the third on the right, 1.8 high; height and centre are chosen
            // together so that each keeps its foot on the ground.
            Block(w, "Pillar", dark, new Vector3(-6f, i == 1 ? 1.1f : 2.2f, z), new Vector3(1f, i == 1 ? 2.2f : 4.4f, 1f), 0f, "Wall");
            Block(w, "Pillar", dark, new Vector3(6f, i == 2 ? 0.9f : 2.2f, z), new Vector3(1f, i == 2 ? 1.8f : 4.4f, 1f), 0f, "Wall");
        }
        // The tomb at the far end.
        Block(w, "Tomb", dark, new Vector3(0f, 0.6f, 14f), new Vector3(4f, 1.2f, 2.2f), 0f, "Wall");
        // The lid's lower face is at 1.175, slightly inside the 1.2 high tomb, so no gap shows
        // between them.
        Block(w, "TombLid", sandstone, new Vector3(0f, 1.3f, 14f), new Vector3(4.4f, 0.25f, 2.6f), 0f, "Wall");
        // The spikes lie across the straight way from the entrance to the tomb but reach only 2.1
        // to each side, so there is room to go round them before the pillars at 6.
        Spikes(w, new Vector3(0f, 0f, 3f), new Vector2(4.2f, 1.8f));
        Fire(w, new Vector3(-10f, 0f, 10f));
        Fire(w, new Vector3(10f, 0f, 10f));

        Spawner(w, new Vector3(0f, 0f, -10f), 0f);
        // The village gate looks for this name. It lies 7 metres from the gate here, so an
        // arriving player does not stand in its trigger.
        Marker(w, "PlayerSpawn1", new Vector3(0f, 0f, -10f), 0f);
        Gate(w, new Vector3(0f, 0f, -17f), Level1, "PlayerSpawn2", new Color(1f, 0.6f, 0.25f));

        Enemy(w, OnFootContent.Goblin, new Vector3(-3f, 0f, 6f), 180f);
        Enemy(w, OnFootContent.Goblin, new Vector3(3f, 0f, 8f), 180f);
        Enemy(w, OnFootContent.Goblin, new Vector3(-9f, 0f, -2f), 90f);
        Enemy(w, OnFootContent.Shaman, new Vector3(0f, 0f, 11f), 180f);
        Enemy(w, OnFootContent.Shaman, new Vector3(9f, 0f, 2f), 270f);
        QuestLayer.BuildCrypt(w);
    }

    /// <summary>
    /// Builds a still picture behind the title: a fixed camera, some scenery and a hero without
    /// player logic. It has no spawner, enemies, play area or skill bar.
    /// </summary>
    public static void BuildTitle(World w)
    {
        OnFootContent.Register(w);
        var horizon = new Color(0.95f, 0.8f, 0.6f);
        Light(w, new Color(1f, 0.85f, 0.65f), 1f, new Vector3(0.6f, -0.5f, 0.5f), new Color(0.3f, 0.3f, 0.36f), horizon, 20f, 70f);
        var camObj = w.CreateObject("TitleCamera");
        camObj.Tag = "MainCamera";
        camObj.Node.Position = new Vector3(1.6f, 1.9f, -4.2f);
        // The position has to be set first, since the direction to look in is worked out from it.
        camObj.Node.LookAt(new Vector3(-1.4f, 1.3f, 0.6f));
        var cam = camObj.AddComponent<Camera>();
        cam.SkyTop = new Color(0.3f, 0.45f, 0.8f); cam.SkyHorizon = horizon;
        // Grass and stone use the same names as in the village, so their values must match those
        // in BuildLevel1; whichever scene is built first in a world decides how both look.
        Ground(w, Mat(w, "VillageGrass", new Color(0.55f, 0.8f, 0.4f), () => ProceduralTextures.Grass(), new Vector2(30f, 30f)), 60f);
        var stone = Mat(w, "Stone", new Color(0.72f, 0.7f, 0.66f), () => ProceduralTextures.Concrete(seed: 11), new Vector2(2f, 1f));
        Wall(w, stone, new Vector2(-6, 5), new Vector2(3, 6), 2.4f);
        Tree(w, new Vector3(4f, 0f, 6f), 1.1f);
        Tree(w, new Vector3(-5f, 0f, 9f), 1.3f);
        Fire(w, new Vector3(1.3f, 0f, 1.4f));
        // The hero at the camp fire: a body without a mind.
        var hero = w.CreateObject("TitleHero");
        // Turned three-quarters to the camera so both arms show beside the body, not one behind it.
        hero.Node.Rotation = Rotations.Euler(0f, 185f, 0f);
        // The hero's node carries no status, so Build has none to record the model in; it still
        // starts the idle clip, which makes the figure breathe.
        OnFootModels.Build(w, hero.Node, OnFootContent.HeroLook);
        // At rest the sword hangs from the hand, tip down and forward, instead of pointing straight out.
        var sword = hero.Node.FindDeep("Weapon");
        // A look without a weapon has no such node, and the pose is then skipped.
        if (sword != null)
        {
            sword.LocalRotation = Rotations.Euler(62f, 0f, 0f);
            // The offset along the blade is turned by the same rotation, which keeps the grip in
            // the hand: 0.36 forward becomes about 0.32 down and 0.17 forward. No clip has a curve
            // for "Weapon", so the pose holds while the idle plays.
            sword.LocalPosition = Vector3.Transform(new Vector3(0f, 0f, 0.36f), sword.LocalRotation);
        }
        w.CreateObject("Title").AddComponent<TitleScreen>().firstScene = Level1;
    }
}
