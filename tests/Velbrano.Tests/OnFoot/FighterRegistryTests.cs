/*
 * Checks that a world's FighterRegistry answers by the present state of its characters. One set of
 * fighters on the x axis is switched off, destroyed, killed and moved to another side in turn, and
 * each step builds on the one before, so their order matters. No frame is run, so every change has
 * to show in the very next query.
 */
using Velbrano.Game.Platform.Kit;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.OnFoot;

public class FighterRegistryTests
{
    [Fact]
    public void The_nearest_fighter_of_a_side_follows_characters_that_come_go_die_and_change_side()
    {
        using var w = OnFootRig.World();
        var fighters = FighterRegistry.Of(w);
        SceneObject Make(string tag, float x)
        {
            var o = w.CreateObject(tag + x);
            o.Tag = tag;
            o.Node.Position = new Vector3(x, 0f, 0f);
            o.AddComponent<CharacterStatus>();
            return o;
        }
        SceneObject? Nearest(string side, float x = 0f, float range = 50f) => fighters.Nearest(side, new Vector3(x, 0f, 0f), range)?.Object;

        var a = Make("Enemy", 3f);
        var b = Make("Enemy", 5f);
        var c = Make("Enemy", 8f);
        var ally = Make("Ally", 1f);
        Assert.Same(a, Nearest("Enemy"));
        Assert.Same(ally, Nearest("Ally"));
        // The closest enemy is 3 m away, just outside this range.
        Assert.Null(Nearest("Enemy", range: 2.9f));
        Assert.Same(c, Nearest("Enemy", x: 9f));

        a.SetActive(false);
        Assert.Same(b, Nearest("Enemy"));
        w.Destroy(b);
        Assert.Same(c, Nearest("Enemy"));
        a.SetActive(true);
        Assert.Same(a, Nearest("Enemy"));
        // The two are a, switched on again, and c; b was destroyed.
        Assert.Equal(2, fighters.Count("Enemy"));

        // Death alone takes a off its side, though its object is still active and tagged Enemy.
        a.GetComponent<CharacterStatus>()!.Death();
        Assert.Same(c, Nearest("Enemy"));
        c.Tag = "Ally";
        Assert.Null(Nearest("Enemy"));
        // From x = 9 the newcomer at 8 is nearest, while from 0 it is still the ally at 1.
        Assert.Same(c, Nearest("Ally", x: 9f));
        Assert.Same(ally, Nearest("Ally"));

        // Another world keeps its own fighters.
        using var other = TestWorld.Create();
        Assert.Equal(0, FighterRegistry.Of(other).Count("Ally"));
        Assert.Null(FighterRegistry.Of(other).Nearest("Ally", Vector3.Zero, 50f));
    }
}
