using Velbrano.Game.Action;
using Velbrano.Game.Effects;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Content.OnFoot;

/// <summary>
/// The short quest through the two on-foot scenes, laid over them by their builders. In
/// "Level1" old Tomas by the south gate is asked (look at him, "e"); he tells the hero about the
/// relic in the crypt, walks to the gate's lever and pulls it (event variable 1), and the bar
/// across the gate goes. The horse beside the spawn ("f") carries the hero out to the gate of
/// light, which leads to the crypt. There the relic on the tomb is the goal (event variable 2):
/// it pays experience and opens a gate home, back to "PlayerSpawn1". Slain monsters come back at
/// the "SpawnPoint" markers. Both scenes get the status bars, a minimap ("m") and the key tips ("h").
/// </summary>
public static class QuestLayer
{
    public const string ReturnGate = "QuestReturnGate", Reward = "QuestReward", Horse = "Horse";
    /// <summary>The gate bar opens when this variable is 1; the crypt's goal sets the next one.</summary>
    public const int GateVar = 1, GoalVar = 2;

    public static readonly string[] TomasLines =
    {
        "Goblins carried our relic off to the old crypt! I will lift the south gate for you. Take my horse and ride for the gate of light.",
    };

    public static readonly CharacterLook VillagerLook = new("Villager", new Color(0.9f, 0.72f, 0.58f), new Color(0.55f, 0.42f, 0.25f), new Color(0.3f, 0.26f, 0.22f),
        new Color(0.12f, 0.1f, 0.08f), Scale: 0.95f);

    // Meshes are made once and never changed; materials are the world's (MaterialCache).
    private static Mesh? s_cube, s_ring, s_beam, s_leg, s_orb;
    private static Mesh Cube => s_cube ??= Primitives.Cube();

    private static Material Mat(World w, string name, Color c, bool glow = false) =>
        MaterialCache.Of(w).Get("Quest." + name, () => glow ? new Material(name, c) { Unlit = true, EmissionColor = c } : new Material(name, c) { Glossiness = 0.12f });

    /// <summary>The quest's templates.</summary>
    public static void Register(World w)
    {
        var t = w.Templates;
        t.Add(ReturnGate, world => LightGate(world, "ReturnGate", OnFootScenes.Level1, "PlayerSpawn1", new Color(0.45f, 1f, 0.55f)));
        t.Add(Reward, BuildReward);
        t.Add(Horse, BuildHorse);
    }

    /// <summary>What the quest needs on the player: the look ray that finds what can be checked.</summary>
    public static void EquipPlayer(World w, SceneObject player)
    {
        var eye = w.CreateObject("LookPoint", player.Node);
        eye.Node.LocalPosition = new Vector3(0f, 1.1f, 0.1f);
        // Long enough that the prompt shows from about 2.5 m in front of someone, not only nose to nose.
        eye.AddComponent<PlayerActivateEvent>().checkDistance = 2.2f;
    }

    // ------------------------------------------------------------------ both scenes

    /// <summary>The status bars, the minimap, the key tips and the game-event hub.</summary>
    public static void Hud(World w)
    {
        var hud = w.CreateObject("StatusBars");
        var bars = hud.AddComponent<HealthBarC>();
        bars.maxHpBar = QuestTextures.Frame;
        bars.hpBar = QuestTextures.Health;
        bars.mpBar = QuestTextures.Mana;
        bars.expBar = QuestTextures.Experience;
        hud.AddComponent<LockMouseC>();
        hud.AddComponent<QuestTips>();

        var map = w.CreateObject("MinimapCamera");
        var cam = map.AddComponent<Camera>();
        cam.Viewport = new Rect(0.785f, 0.045f, 0.195f, 0.32f);
        cam.Depth = 5f;
        cam.FieldOfView = 55f;
        cam.Near = 1f;
        cam.Far = 80f;
        cam.Clear = CameraClear.SolidColor;
        cam.ClearColor = new Color(0.16f, 0.2f, 0.17f);
        map.AddComponent<MinimapFollow>();
        hud.AddComponent<MinimapOnOffC>().minimapCam = map;

        w.CreateObject("EventManager").AddComponent<EventManagerSingleton>();
    }

    // ------------------------------------------------------------------ Level1

    public static void BuildLevel1(World w)
    {
        Hud(w);
        var (box, typer) = DialogueBox(w, "Old Tomas");

        // The gate bar across the south gate, and the condition that takes it away.
        var wood = Mat(w, "GateWood", new Color(0.52f, 0.35f, 0.2f));
        // Rails the follow camera looks through (it stands outside the gate at first); the
        // barrier itself is as tall as the wall.
        var bar = w.CreateObject("SouthGateBar");
        bar.Tag = "Wall";
        bar.Node.Position = new Vector3(0f, 1.3f, -26f);
        bar.AddComponent<BoxCollider>().Size = new Vector3(5.9f, 2.6f, 0.35f);
        foreach (float y in new[] { -0.85f, -0.15f })
            Block(w, "Rail", wood, new Vector3(0f, 1.3f + y, -26f), new Vector3(5.9f, 0.18f, 0.16f), collide: false).Node.SetParent(bar.Node);
        foreach (float x in new[] { -1.9f, 0f, 1.9f })
            Block(w, "Stake", Mat(w, "GatePlank", new Color(0.42f, 0.28f, 0.16f)), new Vector3(x, 0.7f, -26.1f), new Vector3(0.14f, 1.4f, 0.12f), collide: false).Node.SetParent(bar.Node);
        var cond = w.CreateObject("GateCondition");
        cond.Node.Position = new Vector3(0f, 0f, -25f);
        var gc = cond.AddComponent<GlobalConditionC>();
        gc.eventId = GateVar;
        gc.conditionValue = 1;
        gc.eventAction = EvAction.Delete;
        gc.targetObject = bar;
        gc.keepUpdate = true;

        // The gate of the north wall leads straight to the crypt: it stays dark until Tomas has told
        // the story and lifted the south gate, so the talk cannot be walked round.
        var north = w.Find("Teleporter");
        if (north != null && GlobalConditionC.eventVar[GateVar] < 1)
        {
            north.SetActive(false);
            var wake = w.CreateObject("NorthGateCondition");
            var nc = wake.AddComponent<GlobalConditionC>();
            nc.eventId = GateVar;
            nc.conditionValue = 1;
            nc.eventAction = EvAction.Enable;
            nc.targetObject = north;
            nc.keepUpdate = true;
        }

        // The lever Tomas pulls, and where he stands to pull it.
        Block(w, "LeverPost", Mat(w, "LeverIron", new Color(0.35f, 0.35f, 0.38f)), new Vector3(5.2f, 0.55f, -24.3f), new Vector3(0.25f, 1.1f, 0.25f));
        Block(w, "LeverHandle", Mat(w, "LeverRed", new Color(0.8f, 0.2f, 0.15f)), new Vector3(5.2f, 1.15f, -24.0f), new Vector3(0.1f, 0.1f, 0.7f), collide: false);
        var mark = w.CreateObject("TomasMark");
        mark.Node.Position = new Vector3(4.3f, 0f, -23.6f);

        // Old Tomas.
        var tomas = w.CreateObject("Villager");
        tomas.Tag = "TriggerEvent";
        tomas.Node.Position = new Vector3(2.2f, 0f, -19.4f);
        tomas.Node.Rotation = Rotations.Euler(0f, 215f, 0f);
        var cc = tomas.AddComponent<CharacterController>();
        cc.Radius = 0.32f; cc.Height = 1.75f; cc.Center = new Vector3(0f, 0.875f, 0f);
        tomas.AddComponent<CharacterAnimation>();
        OnFootModels.Build(w, tomas.Node, VillagerLook);
        var activator = tomas.AddComponent<EventActivator>();
        var talk = tomas.AddComponent<DialogueStep>();
        talk.lines = TomasLines;
        talk.dialogueBox = box;
        talk.text = typer;
        var walk = tomas.AddComponent<MoveLookStep>();
        walk.character = tomas;
        walk.target = mark.Node;
        walk.moveSpeed = 2.2f;
        walk.activator = activator;
        var pull = tomas.AddComponent<SetVariableStep>();
        pull.eventId = GateVar;
        pull.value = 1;
        pull.add = true;
        pull.activator = activator;
        activator.firstStep = talk;
        talk.next = walk;
        walk.next = pull;
        if (GlobalConditionC.eventVar[GateVar] >= 1)
        {
            // The gate was opened on an earlier visit: Tomas waits by his lever with nothing more to say.
            tomas.Tag = "Untagged";
            tomas.Node.Position = mark.Node.Position;
            tomas.Node.Rotation = Rotations.Euler(0f, 20f, 0f);
        }

        // The horse, and the gate of light outside the south wall.
        w.Instantiate(Horse, new Vector3(-3.2f, 0f, -21f), Rotations.Euler(0f, 180f, 0f));
        var gate = LightGate(w, "CryptGate", OnFootScenes.Crypt, "PlayerSpawn1", new Color(0.7f, 0.45f, 1f));
        gate.Node.Position = new Vector3(0f, 0f, -35f);

        // Where slain monsters come back: corners of open ground (a monster comes back up to 6 m
        // further along x and z), clear of the houses, the trees and the wall.
        foreach (var p in new[] { new Vector3(-22.5f, 0f, 14f), new Vector3(16f, 0f, 4.5f) })
        {
            var sp = w.CreateObject("SpawnPoint");
            sp.Tag = "SpawnPoint";
            sp.Node.Position = p;
        }
        w.CreateObject("MonsterReturn").AddComponent<MonsterReturn>();
    }

    // ------------------------------------------------------------------ Crypt

    public static void BuildCrypt(World w)
    {
        Hud(w);
        // The relic on the tomb, and the goal in front of it.
        s_orb ??= Primitives.Sphere(0.28f, 16, 10);
        var relic = Primitives.CreateObject(w, "Relic", s_orb, Mat(w, "RelicGlow", new Color(1f, 0.8f, 0.3f), glow: true));
        relic.Node.Position = new Vector3(0f, 1.75f, 14f);
        relic.AddComponent<UpDownObjectC>();
        var light = w.CreateObject("RelicLight", relic.Node).AddComponent<Light>();
        light.Color = new Color(1f, 0.8f, 0.35f); light.Intensity = 1.8f; light.Range = 6f;
        var goal = w.CreateObject("QuestGoal");
        goal.Node.Position = new Vector3(0f, 0f, 11.9f);
        var area = goal.AddComponent<BoxCollider>();
        area.IsTrigger = true;
        area.Size = new Vector3(5f, 2f, 1.6f);
        area.Center = new Vector3(0f, 1f, 0f);
        var qg = goal.AddComponent<QuestGoal>();
        qg.eventId = GoalVar;
        qg.reward = w.Templates.Get(Reward);

        // The way home opens once the relic is taken (at once when the hero comes back later).
        var home = w.CreateObject("HomeCondition");
        home.Node.Position = new Vector3(3.2f, 0f, 9f);
        var gc = home.AddComponent<GlobalConditionC>();
        gc.eventId = GoalVar;
        gc.eventAction = EvAction.Spawn;
        gc.targetTemplate = w.Templates.Get(ReturnGate);
        gc.keepUpdate = true;

        var sp = w.CreateObject("SpawnPoint");
        sp.Tag = "SpawnPoint";
        // Between the west wall and the pillars, clear of both (a monster comes back up to 6 m further along x and z).
        sp.Node.Position = new Vector3(-13f, 0f, 1.5f);
        w.CreateObject("MonsterReturn").AddComponent<MonsterReturn>();
    }

    // ------------------------------------------------------------------ pieces

    private static SceneObject Block(World w, string name, Material m, Vector3 centre, Vector3 size, string tag = "Untagged", bool collide = true)
    {
        var o = Primitives.CreateObject(w, name, Cube, m);
        o.Tag = tag;
        o.Node.Position = centre;
        o.Node.LocalScale = size;
        if (collide) o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>The dialogue box at the bottom of the screen (hidden until someone speaks) and the typing text in it.</summary>
    private static (SceneObject box, AnimateText typer) DialogueBox(World w, string speaker)
    {
        var canvas = UiStyle.CreateCanvas(w, "QuestScreen", 5);
        var window = UiStyle.Window(canvas.Node, "Dialogue", speaker, UiStyle.PrimaryColor);
        window.Panel.Place(new Vector2(0.5f, 1f), new Vector2(-20f, -92f), new Vector2(620f, 190f), new Vector2(0.5f, 1f));
        var line = UiStyle.Label(window.Body.Node, "Line", "", UiStyle.BodySize, UiStyle.LightText, TextAnchor.UpperLeft);
        line.WordWrap = true;
        line.Stretch();
        var hint = UiStyle.Label(window.Panel.Node, "Hint", "[e]", UiStyle.SmallSize, UiStyle.PrimaryColor, TextAnchor.MiddleRight);
        hint.Place(new Vector2(1f, 1f), new Vector2(-14f, -8f), new Vector2(80f, 24f), new Vector2(1f, 1f));
        var typer = line.Object.AddComponent<AnimateText>();
        window.Panel.Object.SetActive(false);
        return (window.Panel.Object, typer);
    }

    /// <summary>A gate of light: a trigger that sends the player to <paramref name="scene"/>.</summary>
    private static SceneObject LightGate(World w, string name, string scene, string spawn, Color color)
    {
        var o = w.CreateObject(name);
        var area = o.AddComponent<CapsuleCollider>();
        area.IsTrigger = true;
        area.Radius = 1.2f; area.Height = 3f; area.Center = new Vector3(0f, 1.5f, 0f);
        var tp = o.AddComponent<TeleporterC>();
        tp.teleportToMap = scene;
        tp.spawnPointName = spawn;
        s_ring ??= Primitives.Torus(1.35f, 0.13f, 32, 8);
        s_beam ??= Primitives.Cylinder(1.15f, 3.3f, 24);
        Primitives.CreateObject(w, "Ring", s_ring, Mat(w, name + "Ring", color, glow: true), o.Node).Node.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var beamMat = MaterialCache.Of(w).Get("Quest." + name + "Beam", () => new Material(name + "Beam", new Color(color.r, color.g, color.b, 0.3f)) { Transparent = true, Unlit = true });
        var beam = Primitives.CreateObject(w, "Beam", s_beam, beamMat, o.Node);
        beam.Node.LocalPosition = new Vector3(0f, 1.65f, 0f);
        beam.GetComponent<MeshRenderer>()!.CastShadows = false;
        var lamp = w.CreateObject("GateLight", o.Node);
        lamp.Node.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var l = lamp.AddComponent<Light>();
        l.Color = color; l.Intensity = 1.5f; l.Range = 6f;
        return o;
    }

    private static SceneObject BuildReward(World w)
    {
        var o = w.CreateObject("QuestReward");
        o.AddComponent<GainEXPC>().expGain = 100;
        var banner = o.AddComponent<QuestBanner>();
        banner.title = "The relic is yours!";
        banner.line = "+100 experience. A gate home has opened by the pillars.";
        // The message goes along if the hero leaves at once, and fades after a while.
        o.AddComponent<DontDestroyOnloadC>();
        o.AddComponent<DestroyObjectC>().duration = 6f;
        return o;
    }

    /// <summary>A brown horse of boxes, tagged "Mount".</summary>
    private static SceneObject BuildHorse(World w)
    {
        var o = w.CreateObject("Horse");
        o.Tag = "Mount";
        // Rays pass it: the follow camera behind a rider, and the hero's check ray.
        o.Layer = Layers.IgnoreRaycast;
        var col = o.AddComponent<BoxCollider>();
        col.Size = new Vector3(0.7f, 1.4f, 1.9f);
        col.Center = new Vector3(0f, 0.7f, 0f);
        o.AddComponent<Mount>();
        // The hero can step up to its side without being pushed about by it.
        o.AddComponent<IgnorePlayerCollisionC>();
        var coat = Mat(w, "HorseCoat", new Color(0.55f, 0.33f, 0.18f));
        var mane = Mat(w, "HorseMane", new Color(0.18f, 0.12f, 0.08f));
        var saddle = Mat(w, "Saddle", new Color(0.6f, 0.15f, 0.12f));
        var model = w.CreateObject("Model", o.Node);
        Part(w, model.Node, "Body", coat, new Vector3(0f, 1.05f, 0f), new Vector3(0.62f, 0.6f, 1.6f));
        Part(w, model.Node, "Saddle", saddle, new Vector3(0f, 1.38f, 0.05f), new Vector3(0.66f, 0.1f, 0.6f));
        var neck = Part(w, model.Node, "Neck", coat, new Vector3(0f, 1.45f, 0.85f), new Vector3(0.32f, 0.75f, 0.35f));
        neck.Node.LocalRotation = Rotations.Euler(30f, 0f, 0f);
        Part(w, model.Node, "Head", coat, new Vector3(0f, 1.8f, 1.15f), new Vector3(0.28f, 0.3f, 0.62f));
        Part(w, model.Node, "Mane", mane, new Vector3(0f, 1.62f, 0.78f), new Vector3(0.1f, 0.55f, 0.3f)).Node.LocalRotation = Rotations.Euler(30f, 0f, 0f);
        Part(w, model.Node, "Tail", mane, new Vector3(0f, 1.0f, -0.9f), new Vector3(0.1f, 0.6f, 0.12f)).Node.LocalRotation = Rotations.Euler(-25f, 0f, 0f);
        s_leg ??= Primitives.Cylinder(0.08f, 0.8f, 8);
        foreach (var (x, z) in new[] { (-0.22f, 0.62f), (0.22f, 0.62f), (-0.22f, -0.62f), (0.22f, -0.62f) })
            Primitives.CreateObject(w, "Leg", s_leg, coat, model.Node).Node.LocalPosition = new Vector3(x, 0.4f, z);
        return o;
    }

    private static SceneObject Part(World w, Node parent, string name, Material m, Vector3 at, Vector3 size)
    {
        var p = Primitives.CreateObject(w, name, Cube, m, parent);
        p.Node.LocalPosition = at;
        p.Node.LocalScale = size;
        return p;
    }
}
