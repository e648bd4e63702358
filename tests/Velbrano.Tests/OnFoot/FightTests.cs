/*
 * Checks on-foot fighting by letting whole scenes play: most tests build an arena, take its
 * player, act through keys, mouse, walking or direct damage, step frames and then read
 * CharacterStatus and the objects in the world. Frames have to run between an input and its check,
 * because the effects come about as the world steps. Companion scaling and experience are checked
 * in a bare world by calling the methods directly, with no frames between.
 */
using Velbrano.Game.Action;
using Velbrano.Game.Content.OnFoot;
using Velbrano.Game.Core;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Tests.OnFoot;

public class FightTests
{
    /// <summary>
    /// The box is lifted by half its height, so it stands on the ground at the given point and
    /// reaches 1 m from it along x and z.
    /// </summary>
    private static SceneObject Area(World w, Vector3 at, int damage)
    {
        var o = w.CreateObject("Fire");
        o.Node.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vector3(2, 2, 2);
        c.Center = new Vector3(0, 1, 0);
        o.AddComponent<DamageAreaC>().damage = damage;
        return o;
    }

    [Fact]
    public void A_damage_area_hurts_the_player_once_per_entry_and_never_an_enemy()
    {
        using var w = OnFootRig.Arena();
        var player = OnFootRig.Player(w);
        var st = player.GetComponent<CharacterStatus>()!;
        // With no defence the area's 50 comes off whole, so the health checks can be exact.
        st.def = 0;
        Area(w, new Vector3(0, 0, 4), 50);
        int hp = st.health;
        OnFootRig.WalkTo(w, new Vector3(0, 0, 4.2f), within: 0.3f);
        OnFootRig.Seconds(w, 1f); // standing in the fire
        Assert.Equal(hp - 50, st.health);
        // The fire spans z = 3 to 5, so walking to z = 9 leaves it and the way back counts as a
        // new entry.
        OnFootRig.WalkTo(w, new Vector3(0, 0, 9f));
        OnFootRig.WalkTo(w, new Vector3(0, 0, 4f), within: 0.3f);
        Assert.Equal(hp - 100, st.health);

        var goblin = w.Instantiate(OnFootContent.Goblin, new Vector3(8, 0, 4), Quaternion.Identity);
        var gs = goblin.GetComponent<CharacterStatus>()!;
        // With its AI off, the goblin is moved by the SimpleMove calls below and does not turn
        // aside for the player.
        goblin.GetComponent<EnemyAI>()!.Enabled = false;
        Area(w, new Vector3(12, 0, 4), 50);
        int ghp = gs.health;
        var cc = goblin.GetComponent<CharacterController>()!;
        // 120 frames at 3 m/s carry it about 6 m, from x = 8 to about 14. The fire spans x = 11 to
        // 13, so ending past 13 shows that it crossed the whole area.
        for (int i = 0; i < 120; i++) { w.Frame(1 / 60f); cc.SimpleMove(new Vector3(3f, 0, 0)); }
        Assert.True(goblin.Node.Position.X > 13f);
        Assert.Equal(ghp, gs.health);
    }

    [Fact]
    public void Enemies_come_for_the_player_and_strike_and_the_players_blows_kill_them_for_experience()
    {
        using var w = OnFootRig.Arena();
        var player = OnFootRig.Player(w);
        var st = player.GetComponent<CharacterStatus>()!;
        var numbers = w.CreateObject("Hud").AddComponent<DamageNumbers>();
        var goblin = w.Instantiate(OnFootContent.Goblin, new Vector3(0, 0, 6), Rotations.Euler(0, 180, 0));
        int hp = st.health;
        bool shown = false;
        // The flag latches, since a number that showed during these 4 seconds may be gone again by
        // the last frame.
        for (int i = 0; i < 240; i++) { w.Frame(1 / 60f); shown |= numbers.Showing > 0; }
        Assert.True(st.health < hp, "the goblin never struck");
        Assert.True(shown, "no hit was shown");
        Assert.True(Vector3.Distance(goblin.Node.Position, player.Node.Position) < 2.5f);

        // Aim at it and swing until it falls.
        var cam = AttackTrigger.mainCam!.Object.GetComponent<FollowCamera>()!;
        var gs = goblin.GetComponent<CharacterStatus>()!;
        // Each swing takes 24 frames, so 40 of them give the fight at most 16 seconds before the
        // death check fails.
        for (int i = 0; i < 40 && !gs.dead; i++)
        {
            var d = goblin.Node.Position - player.Node.Position;
            // Yaw 0 looks along +z and 90 along +x, hence X before Z in Atan2. It is worked out
            // anew for each swing because the goblin moves.
            cam.Yaw = MathF.Atan2(d.X, d.Z) * Rotations.Rad2Deg; // aim with the camera
            w.Input.SetMouseButton(0, true);
            OnFootRig.Frames(w, 2);
            w.Input.SetMouseButton(0, false);
            OnFootRig.Frames(w, 22);
        }
        Assert.True(gs.dead);
        Assert.Equal(30, st.exp);
        Assert.Equal("die", goblin.GetComponent<CharacterAnimation>()!.current);
        // The body stays for a while after death, so its removal is checked only after this wait.
        OnFootRig.Seconds(w, 3.5f);
        Assert.False(goblin.IsAlive);
    }

    [Fact]
    public void A_bomb_skill_damages_every_enemy_in_its_radius_once()
    {
        using var w = OnFootRig.Arena();
        var player = OnFootRig.Player(w);
        var wall = w.CreateObject("Wall");
        wall.Tag = "Wall";
        wall.Node.Position = new Vector3(0, 1.5f, 8f);
        // The wall's near face is at z = 7.75, 1.25 m behind the two near goblins, and it reaches
        // 2 m past each of them sideways.
        wall.AddComponent<BoxCollider>().Size = new Vector3(8, 3, 0.5f);
        var near = new List<CharacterStatus>();
        foreach (var x in new[] { -2f, 2f })
        {
            var g = w.Instantiate(OnFootContent.Goblin, new Vector3(x, 0, 6.5f), Quaternion.Identity);
            g.GetComponent<EnemyAI>()!.Enabled = false;
            near.Add(g.GetComponent<CharacterStatus>()!);
        }
        var far = w.Instantiate(OnFootContent.Goblin, new Vector3(0, 0, -12f), Quaternion.Identity);
        far.GetComponent<EnemyAI>()!.Enabled = false;
        // One goblin's health serves as the full value for all three, as they are made from the
        // same template.
        int full = near[0].health;
        w.Input.TapKey(Key.Digit2);
        OnFootRig.Seconds(w, 2f);
        Assert.All(near, g => Assert.True(g.health < full));
        Assert.Equal(full, far.GetComponent<CharacterStatus>()!.health);
    }

    [Fact]
    public void A_second_summon_replaces_the_first_companion_even_when_that_one_is_gone()
    {
        using var w = OnFootRig.Arena();
        var player = OnFootRig.Player(w);
        var atk = player.GetComponent<AttackTrigger>()!;
        var st = player.GetComponent<CharacterStatus>()!;
        // The level feeds the golem's attack checked below. Each share is cut to a whole number
        // before adding: 200 / 29 gives 6 and 1080 / 29 gives 37, so 43.
        st.level = 10;
        w.Input.TapKey(Key.Digit3);
        OnFootRig.Seconds(w, 1.2f);
        var first = atk.pet!;
        Assert.True(first.IsAlive);
        Assert.Equal("Ally", first.Tag);
        Assert.Same(player.Node, first.GetComponent<AllyAI>()!.master);
        // The level-10 golem: 10 + (110 × 9) / 29 attack.
        Assert.Equal((30 - 10) * 10 / 29 + 120 * 9 / 29, first.GetComponent<CharacterStatus>()!.atk);

        // Mana is refilled so that the cost of the first summon cannot be what stops the second.
        st.mana = st.TotalMaxMana;
        OnFootRig.Seconds(w, 6f); // cool-down
        w.Input.TapKey(Key.Digit3);
        OnFootRig.Seconds(w, 1.2f);
        var second = atk.pet!;
        Assert.NotSame(first, second);
        Assert.True(first.GetComponent<CharacterStatus>()!.dead);
        // The replaced companion may still be found by its tag while dead, so only living ones are
        // counted.
        Assert.Single(w.FindAllWithTag("Ally"), o => !o.GetComponent<CharacterStatus>()!.dead);

        // The companion destroyed by something else: the next summon still works.
        w.Destroy(second);
        OnFootRig.Frames(w, 2);
        st.mana = st.TotalMaxMana;
        OnFootRig.Seconds(w, 6f);
        w.Input.TapKey(Key.Digit3);
        OnFootRig.Seconds(w, 1.2f);
        Assert.True(atk.pet is { IsAlive: true } p && p != second);
    }

    /// <summary>
    /// Each share is cut before adding. For level 50 of 100, (100 - 50) × 5 / 99 gives 2 and 200 ×
    /// 49 / 99 gives 98, so 100. Level 120 runs past the top: -1 + 240 = 239. A top level of 1 or 0
    /// would make the divisor 0 or negative, and the high value is expected whole.
    /// </summary>
    [Theory]
    [InlineData(50, 100, 5, 200, 100, 2, 98)]
    [InlineData(1, 100, 5, 200, 5, 5, 0)]
    [InlineData(100, 100, 5, 200, 200, 0, 200)]
    [InlineData(120, 100, 5, 200, 239, -1, 240)]
    [InlineData(7, 1, 5, 200, 200, 0, 200)]
    [InlineData(7, 0, 5, 200, 200, 0, 200)]
    public void Companion_statistics_scale_along_the_level(int level, int maxLevel, int lo, int hi, int atk, int min, int max)
    {
        using var w = OnFootRig.World();
        var pet = w.CreateObject("Pet");
        var st = pet.AddComponent<CharacterStatus>();
        var sp = w.CreateObject("Spawner").AddComponent<SpawnPetC>();
        sp.currentLv = level;
        sp.maxLevel = maxLevel;
        sp.minStatus = new StatusParam { atk = lo, maxMana = lo };
        sp.maxStatus = new StatusParam { atk = hi, maxMana = hi };
        sp.CalculateStatLv(pet);
        Assert.Equal(atk, st.atk);
        Assert.Equal(atk, st.mana);
        Assert.Equal(atk, st.maxMana);
        Assert.Equal(min, sp.min);
        Assert.Equal(max, sp.max);
    }

    [Fact]
    public void A_fallen_player_is_offered_a_revive_at_the_recorded_place()
    {
        using var w = OnFootRig.Arena(new Vector3(3, 0, 3));
        var player = OnFootRig.Player(w);
        var st = player.GetComponent<CharacterStatus>()!;
        // The player dies well away from (3, 0, 3), so standing there afterwards can only come
        // from the revive.
        OnFootRig.WalkTo(w, new Vector3(10, 0, 10));
        st.OnDamage(10000, 0);
        Assert.True(st.dead);
        OnFootRig.Seconds(w, 2f);
        var screen = w.FindObjectOfType<GameOverScreen>();
        Assert.NotNull(screen);
        OnFootRig.Click(w, screen!.revive!);
        OnFootRig.Frames(w, 3);
        Assert.False(st.dead);
        Assert.Equal(st.TotalMaxHealth, st.health);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 3), player.Node.Position) < 0.1f);
        Assert.Null(w.FindObjectOfType<GameOverScreen>());
    }

    [Fact]
    public void Experience_levels_the_character_up_and_damage_respects_defence_and_elements()
    {
        using var w = OnFootRig.World();
        var st = w.CreateObject("Hero").AddComponent<CharacterStatus>();
        // Defence comes off first, then the element's percentage: 20 - 5 = 15, and half of that is
        // cut to 7. A blow of 3 falls below the defence but still does 1.
        st.def = 5; st.elementEffective[1] = 50;
        Assert.Equal("15", st.OnDamage(20, 0));
        Assert.Equal("7", st.OnDamage(20, 1));
        Assert.Equal("1", st.OnDamage(3, 0));
        // The first level-up costs 100 and the second 150, so 250 reaches level 3 with nothing
        // left over. Health is full again despite the blows above.
        st.GainEXP(250);
        Assert.Equal(3, st.level);
        Assert.Equal(250 - 100 - 150, st.exp);
        Assert.Equal(st.TotalMaxHealth, st.health);
    }
}
