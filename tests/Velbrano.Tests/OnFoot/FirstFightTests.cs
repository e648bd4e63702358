using Velbrano.Game.Action;
using Velbrano.Game.Content.OnFoot;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Tests.OnFoot;

/// <summary>The first goblin fight as a new player on the keyboard alone has it: no mouse, so the camera stays where the game put it.</summary>
public class FirstFightTests
{
    /// <summary>
    /// Holds the walk keys (of the eight ways) that point nearest at the goblin until it is close,
    /// then presses Ctrl twice a second; <paramref name="waitFirst"/> seconds pass before the first press.
    /// Returns the hero's health when the goblin fell, or -1 when the hero fell or time ran out.
    /// </summary>
    private static int Fight(World w, SceneObject goblin, float waitFirst, out int blowsTaken)
    {
        var player = OnFootRig.Player(w);
        var hero = player.GetComponent<CharacterStatus>()!;
        var foe = goblin.GetComponent<CharacterStatus>()!;
        int taken = 0;
        hero.Damaged += (_, _) => taken++;
        var cam = AttackTrigger.mainCam!;
        var keys = new[] { Key.W, Key.A, Key.S, Key.D };
        float since = 0f;
        bool engaged = false;
        for (int f = 0; f < 60 * 40 && !foe.dead && !hero.dead; f++)
        {
            var to = goblin.Node.Position - player.Node.Position;
            to.Y = 0f;
            float dist = to.Length();
            // The goblin's direction against the camera's, in eighths of a turn.
            var fwd = cam.Forward; fwd.Y = 0f; fwd = Vector3.Normalize(fwd);
            var right = new Vector3(fwd.Z, 0f, -fwd.X);
            float ang = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, fwd)) * Rotations.Rad2Deg;
            int octant = ((int)MathF.Round(ang / 45f) % 8 + 8) % 8;
            bool walk = dist > 1.8f;
            foreach (var k in keys) w.Input.SetKey(k, false);
            if (walk)
            {
                if (octant is 7 or 0 or 1) w.Input.SetKey(Key.W, true);
                if (octant is 1 or 2 or 3) w.Input.SetKey(Key.D, true);
                if (octant is 3 or 4 or 5) w.Input.SetKey(Key.S, true);
                if (octant is 5 or 6 or 7) w.Input.SetKey(Key.A, true);
            }
            if (dist < 2.6f) engaged = true;
            if (engaged) since += 1f / 60f;
            w.Input.SetKey(Key.LeftControl, engaged && since >= waitFirst && (f % 30) < 2);
            w.Frame(1f / 60f);
        }
        foreach (var k in keys) w.Input.SetKey(k, false);
        w.Input.SetKey(Key.LeftControl, false);
        blowsTaken = taken;
        return foe.dead && !hero.dead ? hero.health : -1;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(180f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(180f, 4f)]
    public void A_fresh_hero_beats_one_goblin_from_any_side_with_hits_to_spare(float side, float waitFirst)
    {
        using var w = OnFootRig.Arena();
        var player = OnFootRig.Player(w);
        var hero = player.GetComponent<CharacterStatus>()!;
        int full = hero.health;
        var at = new Vector3(MathF.Sin(side * Rotations.Deg2Rad), 0f, MathF.Cos(side * Rotations.Deg2Rad)) * 7f;
        var goblin = w.Instantiate(OnFootContent.Goblin, at, Rotations.Euler(0f, side + 180f, 0f));
        int blow = goblin.GetComponent<CharacterStatus>()!.TotalAtk - hero.TotalDef;
        int left = Fight(w, goblin, waitFirst, out int taken);
        Assert.True(left > 0, $"the hero lost (took {taken} blows)");
        // A few more blows would not have felled the hero.
        Assert.True(left >= 4 * blow, $"the hero won with {left} of {full} health, fewer than four of the goblin's blows ({blow})");
        Assert.Equal(goblin.GetComponent<CharacterStatus>()!.expGive, hero.exp);
    }

    [Fact]
    public void In_the_village_a_fresh_hero_beats_the_nearest_goblin_on_the_keyboard()
    {
        using var w = OnFootRig.World();
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 20);
        var player = OnFootRig.Player(w);
        var hero = player.GetComponent<CharacterStatus>()!;
        var goblin = w.FindAllWithTag("Enemy").Where(e => e.Name == "Goblin")
            .OrderBy(e => Vector3.Distance(e.Node.Position, player.Node.Position)).First();
        int blow = goblin.GetComponent<CharacterStatus>()!.TotalAtk - hero.TotalDef;
        int left = Fight(w, goblin, 1f, out int taken);
        Assert.True(left >= 4 * blow, $"the hero won with {left} health, or lost (took {taken} blows)");
    }
}
