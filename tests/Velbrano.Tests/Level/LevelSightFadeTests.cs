using Velbrano.Game.Bike;
using Velbrano.Game.Content.Level;

namespace Velbrano.Tests.Level;

/// <summary>
/// Level 8 ridden by the scripted rider's key presses (its line runs along the shops and past the
/// street lamps): the follow camera watches the town's thin props, fades a shop's awning on the way,
/// and never fades anything else: the town's blocks, walls and the bike keep their own opaque
/// materials every frame.
/// </summary>
public sealed class LevelSightFadeTests
{
    [Fact]
    public void Riding_level_8_fades_an_awning_on_the_way_and_nothing_but_thin_props()
    {
        using var rig = new LevelRig();
        rig.Play("Level 8");
        var layout = Assert.IsAssignableFrom<MissionLevel>(LevelLayouts.For(7));
        rig.Click(rig.G.Instruction, "OK");
        var rider = rig.World.CreateObject("Rider").AddComponent<RouteRider>();
        rider.route = layout.RidingLine;
        var fade = rig.World.FindWithTag("MainCamera")!.GetComponent<SightFade>()!;

        // Every renderer that is not a thin prop, with the material it was built with.
        var solid = rig.World.FindObjectsOfType<MeshRenderer>()
            .Where(r => r.GetComponent<SeeThrough>() == null && r.Material is { Transparent: false })
            .Select(r => (r, r.Material!)).ToList();
        Assert.Contains(solid, s => s.r.Object.Name.StartsWith("Cell_", StringComparison.Ordinal));
        rig.Step();
        var watched = rig.World.FindObjectsOfType<SeeThrough>().Select(s => s.GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(watched.Count, fade.PropCount);

        var faded = new HashSet<string>();
        for (int i = 0; i < 40 * 60 && !rig.G.RunEnded; i++)
        {
            rig.Step();
            foreach (var (r, own) in solid)
                Assert.True(ReferenceEquals(r.Material, own), $"'{r.Object.Name}' is not a thin prop but was drawn with '{r.Material?.Name}'");
            foreach (var w in watched)
                if (fade.AlphaOf(w) < 1f) faded.Add(w.Object.Name);
        }
        Assert.True(rig.G.SuccessTime.HasValue, "the scripted rider did not finish level 8");
        Assert.Contains(faded, n => n.StartsWith("Awning_", StringComparison.Ordinal));
    }
}
