/*
 * Fills the world's template registry with builders, each making a configured object from
 * components, primitive meshes and particle systems. The golem and both enemies go through
 * Fighter, the one-shot effects through Burst, and the slash, bolts and bomb take their trigger
 * sphere from Body. Builders reach one another by name through the registry: the player holds his
 * blow and skills, these hold their impact effects, and the summon holds the golem. Meshes sit in
 * static fields shared by later builds, while the glow, slash and bomb materials come from the
 * world's MaterialCache.
 */
using Velbrano.Game.Action;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Content.OnFoot;

/// <summary>
/// The templates of the on-foot scenes: the player, its companion, two kinds of enemy, the
/// projectiles of the blows and skills, and their effects. All built from primitives.
/// </summary>
public static class OnFootContent
{
    /// <summary>
    /// These are registry keys, and the built object's own name can differ: the key "OnFootPlayer"
    /// builds an object called "Player".
    /// </summary>
    public const string Player = "OnFootPlayer", Golem = "StoneGolem", Goblin = "Goblin", Shaman = "Shaman",
        Slash = "Slash", FireBolt = "FireBolt", FireBurst = "FireBurst", Bomb = "Bomb", Explosion = "Explosion",
        Summon = "SummonGolem", SummonCircle = "SummonCircle", DarkBolt = "DarkBolt", HitSpark = "HitSpark";

    public static readonly CharacterLook HeroLook = new("Hero", new Color(0.86f, 0.62f, 0.48f), new Color(0.24f, 0.48f, 0.88f), new Color(0.3f, 0.25f, 0.22f),
        new Color(0.1f, 0.12f, 0.2f), Weapon: "sword");
    /// <summary>
    /// Scale and Width change more than the drawn body: Fighter also sizes the character's
    /// collision capsule and attack point by Scale, and the capsule's radius by Width.
    /// </summary>
    public static readonly CharacterLook GolemLook = new("Golem", new Color(0.62f, 0.64f, 0.6f), new Color(0.5f, 0.52f, 0.5f), new Color(0.45f, 0.46f, 0.44f),
        new Color(0.3f, 0.95f, 0.9f), Scale: 1.1f, Width: 1.3f);
    public static readonly CharacterLook GoblinLook = new("Goblin", new Color(0.45f, 0.72f, 0.3f), new Color(0.55f, 0.36f, 0.2f), new Color(0.35f, 0.25f, 0.15f),
        new Color(0.95f, 0.2f, 0.15f), Scale: 0.85f, Weapon: "club", WeaponColor: new Color(0.45f, 0.3f, 0.18f));
    public static readonly CharacterLook ShamanLook = new("Shaman", new Color(0.45f, 0.72f, 0.3f), new Color(0.5f, 0.25f, 0.62f), new Color(0.35f, 0.18f, 0.45f),
        new Color(1f, 0.85f, 0.2f), Scale: 0.9f, Weapon: "staff", WeaponColor: new Color(0.4f, 0.28f, 0.18f));

    /// <summary>Registers every template with the world (again is harmless).</summary>
    public static void Register(World w)
    {
        // Builders look up names added further down, as Player does with Slash, so Add must not
        // need those names resolved yet.
        var t = w.Templates;
        t.Add(Player, BuildPlayer);
        // The AI is created inside the lambda, so each build gets its own instance.
        t.Add(Golem, world => Fighter(world, "StoneGolem", "Ally", GolemLook, 0.45f, new AllyAI()));
        // The object name passed here must equal the template key: MonsterReturn finds the
        // template for a dead enemy's replacement by that object's name, and gives up when there
        // is none.
        t.Add(Goblin, world => Goblinish(world, "Goblin", GoblinLook, health: 70, atk: 16, exp: 30, ranged: false));
        t.Add(Shaman, world => Goblinish(world, "Shaman", ShamanLook, health: 50, atk: 10, exp: 45, ranged: true));
        t.Add(Slash, BuildSlash, reusable: true);
        t.Add(FireBolt, world => Bolt(world, "FireBolt", new Color(1f, 0.55f, 0.12f), speed: 18f, damage: 8, element: 1, effect: FireBurst, radius: 0.2f), reusable: true);
        t.Add(DarkBolt, world => Bolt(world, "DarkBolt", new Color(0.7f, 0.3f, 1f), speed: 12f, damage: 4, element: 0, effect: HitSpark, radius: 0.16f), reusable: true);
        t.Add(FireBurst, BuildFireBurst, reusable: true);
        t.Add(Bomb, BuildBomb, reusable: true);
        t.Add(Explosion, BuildExplosion, reusable: true);
        t.Add(Summon, BuildSummon);
        t.Add(SummonCircle, world => Burst(world, "SummonCircle", new Color(0.4f, 0.95f, 0.9f), 60, 1.2f, 1.5f, up: true), reusable: true);
        t.Add(HitSpark, world => Burst(world, "HitSpark", new Color(1f, 0.95f, 0.6f), 18, 0.45f, 4f, up: false), reusable: true);
    }

    // ------------------------------------------------------------------ characters

    private static SceneObject BuildPlayer(World w)
    {
        var o = w.CreateObject("Player");
        o.Tag = "Player";
        var cc = o.AddComponent<CharacterController>();
        // The centre is at half the height, which puts the capsule's bottom at the object's
        // origin, the feet.
        cc.Radius = 0.35f; cc.Height = 1.8f; cc.Center = new Vector3(0f, 0.9f, 0f);
        var st = o.AddComponent<CharacterStatus>();
        st.characterName = "Hero";
        st.atk = 14; st.def = 6; st.matk = 16; st.mdef = 6;
        // Health and mana start full, because the maximum and the current value are set together.
        st.maxHealth = st.health = 220;
        st.maxMana = st.mana = 140;
        var at = o.AddComponent<AttackTrigger>();
        var point = w.CreateObject("AttackPoint", o.Node);
        point.Node.LocalPosition = new Vector3(0f, 1.15f, 0.7f);
        at.attackPoint = point.Node;
        at.attackPrefab = w.Templates.Get(Slash);
        // Skills are written by index into slots 0 to 2, so AttackTrigger must already have made
        // an array of at least three.
        at.skill[0] = new SkillSetting { skillName = "Fire bolt", skillTemplate = w.Templates.Get(FireBolt), manaCost = 8, castTime = 0.3f, skillDelay = 0.15f, coolDown = 1 };
        at.skill[1] = new SkillSetting { skillName = "Bomb", skillTemplate = w.Templates.Get(Bomb), manaCost = 20, castTime = 0.4f, skillDelay = 0.2f, coolDown = 4 };
        at.skill[2] = new SkillSetting
        {
            skillName = "Golem", skillTemplate = w.Templates.Get(Summon), castEffect = w.Templates.Get(SummonCircle),
            manaCost = 35, castTime = 0.6f, skillDelay = 0.2f, coolDown = 6,
        };
        o.AddComponent<PlayerMove>();
        o.AddComponent<PlayerRig>();
        o.AddComponent<CharacterAnimation>();
        OnFootModels.Build(w, o.Node, HeroLook);
        // Runs last, on a player that already has his status, attack, movement and model.
        QuestLayer.EquipPlayer(w, o);
        return o;
    }

    private static SceneObject Goblinish(World w, string name, CharacterLook look, int health, int atk, int exp, bool ranged)
    {
        // The AI is kept in a local because its settings are written after Fighter returns; the
        // ranged set needs the AttackPoint node that Fighter creates.
        var ai = new EnemyAI();
        var o = Fighter(w, name, "Enemy", look, 0.32f, ai);
        var st = o.GetComponent<CharacterStatus>()!;
        st.maxHealth = st.health = health;
        // One number serves as both physical and magic attack, so the shaman's magic bolts and the
        // goblin's club are each tuned through the same argument.
        st.atk = atk; st.matk = atk; st.def = 3; st.mdef = 2;
        st.expGive = exp;
        ai.detectRange = ranged ? 14f : 11f;
        // Only the ranged set gets a bullet and a point to fire it from. Both kinds notice a
        // target well before they are close enough: 14 against 8 for ranged, 11 against 1.5 for
        // melee.
        ai.setting = ranged
            ? new AiModeSet { approachDistance = 8f, speed = 2.4f, attackCast = 0.55f, attackDelay = 1.7f, comboDelay = 0.6f, bulletTemplate = w.Templates.Get(DarkBolt), attackPoint = o.Node.Find("AttackPoint") }
            : new AiModeSet { approachDistance = 1.5f, speed = 3.2f, attackCast = 0.35f, attackDelay = 0.9f, comboDelay = 0.5f };
        return o;
    }

    /// <summary>A fighting character: controller, status, its AI, animation and body.</summary>
    private static SceneObject Fighter(World w, string name, string tag, CharacterLook look, float radius, FighterAI ai)
    {
        var o = w.CreateObject(name);
        o.Tag = tag;
        var cc = o.AddComponent<CharacterController>();
        // Scale stretches the capsule while the feet stay at the origin. For the golem the radius
        // is 0.45 × 1.3 = 0.585, the height 1.8 × 1.1 = 1.98 and the centre 0.99, half the height.
        cc.Radius = radius * look.Width; cc.Height = 1.8f * look.Scale; cc.Center = new Vector3(0f, 0.9f * look.Scale, 0f);
        var st = o.AddComponent<CharacterStatus>();
        st.characterName = name;
        // Only an ally gets its numbers here; an enemy leaves this method with the components'
        // defaults and Goblinish sets them afterwards.
        if (ai is AllyAI ally)
        {
            st.maxHealth = st.health = 150;
            st.atk = 12; st.def = 8;
            ally.setting = new AiModeSet { approachDistance = 1.8f, speed = 5f, attackCast = 0.35f, attackDelay = 0.8f, comboDelay = 0.4f };
            ally.detectRange = 10f;
        }
        // Goblinish finds this node by its name, so the two strings must match. Its height follows
        // the scale: 1.15 × 0.9 = 1.035 for the shaman.
        var point = w.CreateObject("AttackPoint", o.Node);
        point.Node.LocalPosition = new Vector3(0f, 1.15f * look.Scale, 0.6f);
        o.AddComponent(ai);
        o.AddComponent<CharacterAnimation>();
        OnFootModels.Build(w, o.Node, look);
        return o;
    }

    // ------------------------------------------------------------------ projectiles and effects

    // Meshes are made once and never changed; materials are the world's (MaterialCache).
    private static Mesh? s_slashMesh, s_ball, s_bombMesh;

    /// <summary>
    /// The colour's text is part of the cache key, so bolts of different colours get separate
    /// materials as long as those texts differ.
    /// </summary>
    private static Material Glow(World w, Color c) =>
        MaterialCache.Of(w).Get("Glow." + c, () => new Material("Glow", c) { Unlit = true, EmissionColor = c });

    /// <summary>
    /// Gives a projectile a sphere that detects overlaps instead of blocking, and a body that
    /// gravity doesn't pull down, so its flight is left to the movement component added by the
    /// caller.
    /// </summary>
    private static RigidBody Body(SceneObject o, float radius)
    {
        var col = o.AddComponent<SphereCollider>();
        col.Radius = radius;
        col.IsTrigger = true;
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        return rb;
    }

    private static SceneObject BuildSlash(World w)
    {
        var o = w.CreateObject("Slash");
        // The trigger's radius of 1.0 reaches slightly past the drawn disc of 0.95.
        Body(o, 1.0f);
        var bs = o.AddComponent<BulletStatus>();
        bs.totalDamage = 4;
        bs.penetrate = true;
        bs.hitEffect = w.Templates.Get(HitSpark);
        o.AddComponent<BulletSetParentC>().duration = 0.22f;
        var slash = MaterialCache.Of(w).Get("SlashArc", () => new Material("SlashArc", new Color(1f, 1f, 1f, 0.35f)) { Transparent = true, Unlit = true, DoubleSided = true });
        s_slashMesh ??= Primitives.Cylinder(0.95f, 0.04f, 20);
        var arc = Primitives.CreateObject(w, "Arc", s_slashMesh, slash, o.Node);
        arc.Node.LocalRotation = Rotations.Euler(0f, 0f, 20f);
        arc.GetComponent<MeshRenderer>()!.CastShadows = false;
        return o;
    }

    /// <summary>
    /// The effect argument is a template key, not an object. At a steady speed the lifetime of 1.6
    /// sets the reach: 18 × 1.6 = 28.8 for the fire bolt and 12 × 1.6 = 19.2 for the dark bolt.
    /// </summary>
    private static SceneObject Bolt(World w, string name, Color color, float speed, int damage, int element, string effect, float radius)
    {
        var o = w.CreateObject(name);
        Body(o, radius);
        var bs = o.AddComponent<BulletStatus>();
        bs.totalDamage = damage;
        bs.magic = true;
        bs.element = element;
        bs.hitEffect = w.Templates.Get(effect);
        var shot = o.AddComponent<BulletShotC>();
        shot.Speed = speed;
        shot.duration = 1.6f;
        s_ball ??= Primitives.Sphere(1f, 12, 8);
        var ball = Primitives.CreateObject(w, "Core", s_ball, Glow(w, color), o.Node);
        // The shared sphere has radius 1, so scaling by the bolt's radius makes it match the
        // collider. Only the core is scaled; scaling the root would resize the collider and the
        // trail as well.
        ball.Node.LocalScale = new Vector3(radius);
        ball.GetComponent<MeshRenderer>()!.CastShadows = false;
        var trail = w.CreateObject("Trail", o.Node);
        // Turned half round so that the sparks leave backwards, against the flight.
        trail.Node.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        var ps = trail.AddComponent<ParticleSystem>();
        // About 40 × 0.3 = 12 sparks are alive at once, under the cap of 24. A higher rate or a
        // longer life needs a higher cap.
        ps.EmissionRate = 40; ps.StartLifetime = 0.3f; ps.StartSpeed = 0.6f; ps.StartSize = radius * 2.2f; ps.EndSizeFactor = 0.2f;
        ps.ShapeAngle = 20; ps.ShapeRadius = 0.05f; ps.StartColor = color; ps.EndColor = new Color(1f, 1f, 1f, 0f);
        // In world space the sparks stay where they were thrown and form a trail; in local space
        // they would travel along with the bolt.
        ps.Additive = true; ps.SimulationSpace = ParticleSpace.World; ps.MaxParticles = 24;
        return o;
    }

    /// <summary>
    /// Unlike HitSpark, this impact effect is itself a hit area: it has a trigger sphere and its
    /// own BulletStatus, of the same element as the fire bolt. The collider is added directly, not
    /// through Body, so it has no RigidBody.
    /// </summary>
    private static SceneObject BuildFireBurst(World w)
    {
        var o = Burst(w, "FireBurst", new Color(1f, 0.5f, 0.12f), 40, 0.6f, 3.5f, up: false);
        var col = o.AddComponent<SphereCollider>();
        col.Radius = 1.3f;
        col.IsTrigger = true;
        var bs = o.AddComponent<BulletStatus>();
        bs.magic = true;
        bs.element = 1;
        bs.penetrate = true;
        bs.totalDamage = 0;
        o.AddComponent<BulletChildGetDamageC>();
        var light = w.CreateObject("Flash", o.Node).AddComponent<Light>();
        light.Color = new Color(1f, 0.55f, 0.2f); light.Intensity = 2.5f; light.Range = 5f;
        return o;
    }

    private static SceneObject BuildBomb(World w)
    {
        var o = w.CreateObject("Bomb");
        Body(o, 0.3f);
        var bs = o.AddComponent<BulletStatus>();
        bs.totalDamage = 18;
        // The explosion is attached through the bomb setting instead of hitEffect, which the slash
        // and bolts use.
        bs.bombHitSetting = new BombHit { enable = true, bombEffect = w.Templates.Get(Explosion), bombRadius = 4.5f };
        var move = o.AddComponent<DelayBulletMove>();
        move.delay = 0.3f;
        move.speed = 13f;
        move.duration = 1.3f;
        s_bombMesh ??= Primitives.Sphere(0.24f, 12, 8);
        var shell = MaterialCache.Of(w).Get("BombShell", () => new Material("BombShell", new Color(0.16f, 0.16f, 0.18f)) { Glossiness = 0.5f });
        Primitives.CreateObject(w, "Shell", s_bombMesh, shell, o.Node);
        var fuse = w.CreateObject("Fuse", o.Node);
        fuse.Node.LocalPosition = new Vector3(0f, 0.26f, 0f);
        // A turn of -90 degrees about X points the emitter up, the opposite of the minimap
        // camera's 90 degrees, which looks down.
        fuse.Node.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        var ps = fuse.AddComponent<ParticleSystem>();
        // About 50 × 0.25 = 12.5 sparks are alive at once, within the cap of 20.
        ps.EmissionRate = 50; ps.StartLifetime = 0.25f; ps.StartSpeed = 1.5f; ps.StartSize = 0.12f; ps.EndSizeFactor = 0.3f;
        ps.ShapeAngle = 40; ps.StartColor = new Color(1f, 0.85f, 0.3f); ps.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        ps.Additive = true; ps.SimulationSpace = ParticleSpace.World; ps.MaxParticles = 20;
        return o;
    }

    private static SceneObject BuildExplosion(World w)
    {
        var o = Burst(w, "Explosion", new Color(1f, 0.6f, 0.15f), 160, 1.0f, 7f, up: false, size: 0.9f);
        var smoke = w.CreateObject("Smoke", o.Node);
        var sp = smoke.AddComponent<ParticleSystem>();
        // Emission is off because EffectLifetime sets the smoke off: it emits its burst on the
        // particle systems below the object, this one included. The smoke is therefore asked for
        // the same 160 particles, and its own cap of 60 limits it.
        sp.Emitting = false; sp.StartLifetime = 1.4f; sp.StartSpeed = 2.2f; sp.StartSize = 1.2f; sp.EndSizeFactor = 3f;
        sp.ShapeAngle = 180f; sp.StartColor = new Color(0.3f, 0.28f, 0.27f, 0.7f); sp.EndColor = new Color(1f, 1f, 1f, 0f);
        sp.SimulationSpace = ParticleSpace.World; sp.MaxParticles = 60;
        var light = w.CreateObject("Flash", o.Node).AddComponent<Light>();
        light.Color = new Color(1f, 0.6f, 0.25f); light.Intensity = 4f; light.Range = 9f;
        // Burst allowed 1.0 + 0.2 = 1.2 seconds, which would cut off smoke that lives 1.4, so the
        // time is raised. Lengthen it along with the smoke.
        o.GetComponent<EffectLifetime>()!.seconds = 1.5f;
        return o;
    }

    /// <summary>An effect that throws <paramref name="count"/> particles at once and removes itself.</summary>
    private static SceneObject Burst(World w, string name, Color color, int count, float life, float speed, bool up, float size = 0.3f)
    {
        var o = w.CreateObject(name);
        var emitter = w.CreateObject("Particles", o.Node);
        if (up) emitter.Node.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        var ps = emitter.AddComponent<ParticleSystem>();
        // With steady emission off, the particles come only from EffectLifetime's single throw,
        // and the cap equals the count so that the whole burst fits.
        ps.Emitting = false; ps.StartLifetime = life; ps.StartSpeed = speed; ps.StartSize = size; ps.EndSizeFactor = 0.3f;
        // An upward effect rises in a narrow cone from a wide base; the others scatter in every
        // direction from almost a point.
        ps.ShapeAngle = up ? 15f : 180f; ps.ShapeRadius = up ? 0.9f : 0.1f; ps.StartColor = color; ps.EndColor = new Color(1f, 0.3f, 0.1f, 0f);
        ps.Additive = true; ps.SimulationSpace = ParticleSpace.World; ps.MaxParticles = count;
        var life_ = o.AddComponent<EffectLifetime>();
        // The object outlasts its particles by 0.2 seconds, so they fade out before it is removed:
        // the summon circle's 1.2 becomes 1.4.
        life_.seconds = life + 0.2f;
        life_.burst = count;
        return o;
    }

    private static SceneObject BuildSummon(World w)
    {
        var o = w.CreateObject("SummonGolem");
        // The skill templates here each carry a BulletStatus; this one deals no damage and has no
        // collider, as its work is to bring in the golem.
        o.AddComponent<BulletStatus>().totalDamage = 0;
        var pet = o.AddComponent<SpawnPetC>();
        pet.petTemplate = w.Templates.Get(Golem);
        pet.autoSetLvStatus = true;
        pet.maxLevel = 30;
        // These two sets belong to the spawner, not to the golem's template, whose own starting
        // values, such as 150 health, are set in Fighter. Changing the golem's strength means
        // checking both places.
        pet.minStatus = new StatusParam { atk = 10, def = 6, matk = 4, mdef = 4, maxHealth = 160, maxMana = 20 };
        pet.maxStatus = new StatusParam { atk = 120, def = 70, matk = 40, mdef = 50, maxHealth = 1800, maxMana = 200 };
        return o;
    }
}
