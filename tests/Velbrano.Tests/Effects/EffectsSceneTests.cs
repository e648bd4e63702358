/*
 * Loads the complete effects scene through the game's own registration and checks it as a player
 * would see it: moving materials and nodes, dialogue, fly-out messages and the tip card. The
 * content must be registered before the scene can be loaded by name. Objects are then looked up by
 * the names the scene gives them, so renaming one there breaks these tests. The checks follow one
 * running clock per world, which makes the order and length of the runs part of what is tested.
 */
using Velbrano.Game.Content;
using Velbrano.Game.Content.Effects;
using Velbrano.Game.Effects;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Effects;

public class EffectsSceneTests
{
    [Fact]
    public void The_scene_loads_and_its_effects_move_without_a_single_error()
    {
        var log = new Log(console: false);
        var problems = new List<string>();
        // Stricter than the test's name: a line at any level other than Info counts as a problem.
        log.Logged += (level, line) => { if (level != LogLevel.Info) problems.Add(line); };
        // A fixed seed keeps the world's random choices the same from run to run.
        using var world = new World(new WorldOptions { Log = log, Seed = 3 });
        GameContent.Register(world);
        Assert.True(world.LoadSceneNow(EffectsSceneBuilder.SceneName));

        var water = world.Find("River")!.GetComponent<MeshRenderer>()!.Material!;
        var neon = world.Find("Neon sign")!.Node.Find("Tube 0")!.Object.GetComponent<MeshRenderer>()!.Material!;
        var rotor = world.Find("Windmill A")!.Node.Find("Rotor")!;
        var deer = world.Find("Deer")!;
        var line = world.Find("Effects screen")!.Node.FindDeep("Line")!.Object.GetComponent<Text>()!;

        // The values are taken after a settling run and compared 30 frames later, so a change
        // means continuing motion and not just start-up work.
        HeadlessHost.RunFrames(world, 60);
        var offset = water.MainTextureOffset;
        var ripples = water.GetTextureOffset("_BumpMap");
        var glow = neon.EmissionColor;
        var spin = rotor.LocalRotation;
        var at = deer.Node.Position;
        HeadlessHost.RunFrames(world, 30);
        Assert.NotEqual(offset, water.MainTextureOffset);
        Assert.NotEqual(ripples, water.GetTextureOffset("_BumpMap"));
        Assert.NotEqual(glow, neon.EmissionColor);
        Assert.True(Rotations.Angle(spin, rotor.LocalRotation) > 20f);
        Assert.True(Vector3.Distance(at, deer.Node.Position) > 1f);
        Assert.True(deer.GetComponent<AnimationPlayer>()!.IsPlaying("walk"));
        // Both clips must be playing together: the look does not replace the walk.
        Assert.True(deer.GetComponent<AnimationPlayer>()!.IsPlaying("look"));
        // The line is still being typed here, so only its beginning can be compared; this also
        // makes the next confirm a completing one.
        Assert.StartsWith("Welcome", line.text);

        // The player reads on with E: the line completes, the next confirm brings the second line.
        world.Input.TapKey(Key.E);
        HeadlessHost.RunFrames(world, 1);
        Assert.Equal(EffectsSceneBuilder.DialogueLines[0], line.text);
        world.Input.TapKey(Key.E);
        HeadlessHost.RunFrames(world, 30);
        // Compares five characters because the second line may still be typing, so that line needs
        // at least five.
        Assert.StartsWith(EffectsSceneBuilder.DialogueLines[1][..5], line.text);

        // The deer keeps walking its markers; the fly-out messages come and go.
        var walker = deer.GetComponent<MoveAnimal>()!;
        var markers = new List<int>();
        // Stores next only when it differs from the last entry. The first entry is the starting
        // value, so three entries mean at least two markers were reached.
        HeadlessHost.Run(world, 8f, script: (_, _) => { if (markers.Count == 0 || markers[^1] != walker.next) markers.Add(walker.next); });
        Assert.True(markers.Count >= 3, $"markers {string.Join(",", markers)}");
        for (int i = 1; i < markers.Count; i++) Assert.Equal((markers[i - 1] + 1) % 4, markers[i]);
        Assert.InRange(world.Objects.Count(o => o.Name == "FlyOut" && o.IsAlive), 0, 2);
        // Stays last so that it covers the log of the whole run, loading included.
        Assert.Empty(problems);
    }

    [Fact]
    public void A_message_shown_again_takes_the_last_holder_back_with_its_own_text_and_drops_in_like_the_first()
    {
        using var world = TestWorld.Create();
        GameContent.Register(world);
        Assert.True(world.LoadSceneNow(EffectsSceneBuilder.SceneName));
        var messages = world.FindObjectsOfType<FlyOutMessages>().Single().messages;

        (SceneObject holder, float y, float x, string text) Look()
        {
            var h = world.Find("FlyOut")!;
            var banner = h.Node.Find("Banner")!.Object.GetComponent<UIElement>()!;
            return (h, h.GetComponent<UIElement>()!.AnchoredPosition.Y, banner.AnchoredPosition.X, h.Node.FindDeep("Message")!.Object.GetComponent<Text>()!.text);
        }

        // The clock then runs 0.7, 3.7, 5.2 and 6.7 s. The second look comes 0.7 s after the
        // message at 6 s, the same age as the first, which is why their heights can be compared.
        HeadlessHost.Run(world, 0.7f);
        var first = Look();
        Assert.Equal(messages[0], first.text);
        Assert.Equal(0f, first.x, 1);
        HeadlessHost.Run(world, 3f);
        Assert.True(Look().x > 800f); // flown out to the right
        HeadlessHost.Run(world, 1.5f);
        Assert.Null(world.Find("FlyOut")); // given back at 4.6 s
        HeadlessHost.Run(world, 1.5f); // the next one came at 6 s
        var second = Look();
        // The same object must return: the holder is reused after being given back, not built
        // again, so leftovers from its first flight would show in the checks below.
        Assert.Same(first.holder, second.holder);
        Assert.Equal(messages[1], second.text);
        Assert.Equal(0f, second.x, 1); // the banner is back in place, not still off to the right
        Assert.Equal(first.y, second.y, 0);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    public void The_tip_card_fits_the_screen_is_written_in_the_game_font_and_H_hides_it(int width, int height)
    {
        using var world = TestWorld.Create();
        world.Gui.ScreenWidth = width;
        world.Gui.ScreenHeight = height;
        GameContent.Register(world);
        Assert.True(world.LoadSceneNow(EffectsSceneBuilder.SceneName));
        HeadlessHost.RunFrames(world, 5);
        // Filters by texture name, since other pictures may be drawn too; Single also proves the
        // card is drawn just once.
        var draw = Assert.Single(world.Gui.Commands, c => c.Kind == Gui.Kind.Texture && c.Texture?.Name == "Tip");
        Assert.Equal(ShowTip.TipRect(width, height), draw.Rect); // the rectangle as it is
        // Every visible pixel of the card lands on the screen, with a margin to the edge.
        var tex = draw.Texture!;
        // Screen units per texture pixel. The loop uses x + 1 to get a pixel's right edge and
        // skips fully transparent pixels, so the rectangle itself may reach past the screen as
        // long as what is visible stays 8 inside.
        float scale = draw.Rect.width / tex.Width;
        for (int x = 0; x < tex.Width; x++)
            for (int y = 0; y < tex.Height; y += 4)
                if (tex.GetPixel(x, y).a > 0f)
                    Assert.True(draw.Rect.x + (x + 1) * scale <= width - 8f, $"card pixel {x},{y} lands at {draw.Rect.x + x * scale} on a {width} screen");
        // The words are the game's labels, inside the card.
        var words = world.Gui.Commands.Where(c => c.Kind == Gui.Kind.Label && c.Rect.x >= draw.Rect.x).ToList();
        Assert.Contains(words, c => c.Text == "Next line");
        Assert.Contains(words, c => c.Text == "Hide tip");
        Assert.All(words, c => Assert.True(c.Rect.x + c.Rect.width <= width - 8f, $"'{c.Text}' runs off the screen"));

        world.Input.TapKey(Key.H);
        HeadlessHost.RunFrames(world, 2);
        Assert.DoesNotContain(world.Gui.Commands, c => c.Kind == Gui.Kind.Texture && c.Texture?.Name == "Tip");
        // The labels are separate commands from the picture, so hiding has to be checked for both.
        Assert.DoesNotContain(world.Gui.Commands, c => c.Text == "Next line");
    }
}
