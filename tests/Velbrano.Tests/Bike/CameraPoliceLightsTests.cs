/*
 * Steps a small world frame by frame and checks how PoliceLights flashes red and blue lamps and
 * runs a siren. Create builds the vehicle, lamps, siren and clips, and Lamps turns the lamp states
 * into a short code to compare. The flashing is a cycle of twelve numbered steps held in lightNum,
 * with timer counting the current step down from 1 by frame time × rate. Tests either let the
 * cycle run from creation or write lightNum and timer to start in the middle of it.
 */
using Velbrano.Game.Bike;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Bike;

public class CameraPoliceLightsTests
{
    private sealed record Rig(World World, PoliceLights Lights, Light[] Red, Light[] Blue, AudioSource Siren, AudioClip[] Clips);

    /// <summary>
    /// The clips are silent and one second long; their names differ so that a test can tell which
    /// one was chosen.
    /// </summary>
    private static Rig Create(int clips = 2, int seed = 1)
    {
        var world = TestWorld.Create(seed);
        using (world.Batch())
        {
            var car = world.CreateObject("PoliceBike");
            Light Lamp(string name, Color c)
            {
                var o = world.CreateObject(name, car.Node);
                var l = o.AddComponent<Light>();
                l.Color = c;
                return l;
            }
            var red = new[] { Lamp("Red1", Color.Red), Lamp("Red2", Color.Red) };
            var blue = new[] { Lamp("Blue1", Color.Blue), Lamp("Blue2", Color.Blue) };
            var siren = car.AddComponent<AudioSource>();
            var clipSet = Enumerable.Range(0, clips).Select(i => AudioClip.FromSamples("siren" + i, new float[44100], 44100)).ToArray();
            var lights = new PoliceLights
            {
                policeAudioSource = siren, policeAudioClips = clipSet, RedLights = red, BlueLights = blue,
            };
            car.AddComponent(lights);
            return new Rig(world, lights, red, blue, siren, clipSet);
        }
    }

    /// <summary>
    /// Gives "RB", "R", "B" or "-", and fails if two lamps of one colour disagree, so a half-lit
    /// pair cannot pass as on or off.
    /// </summary>
    private static string Lamps(Rig r)
    {
        bool red = r.Red.All(static l => l.Enabled), blue = r.Blue.All(static l => l.Enabled);
        bool anyRed = r.Red.Any(static l => l.Enabled), anyBlue = r.Blue.Any(static l => l.Enabled);
        Assert.Equal(red, anyRed);
        Assert.Equal(blue, anyBlue);
        return red && blue ? "RB" : red ? "R" : blue ? "B" : "-";
    }

    [Fact]
    public void One_cycle_is_red_off_red_off_blue_off_blue_off_then_four_dark_steps()
    {
        var r = Create();
        // With 20 steps a second a step lasts 0.05 s: one step per frame of 0.05 s.
        var seen = new List<string>();
        var steps = new List<int>();
        for (int i = 0; i < 14; i++)
        {
            r.World.Frame(0.05f);
            seen.Add(Lamps(r));
            steps.Add(r.Lights.lightNum);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 1, 2 }, steps);
        Assert.Equal(new[] { "R", "-", "R", "-", "B", "-", "B", "-", "-", "-", "-", "-", "R", "-" }, seen);
    }

    [Theory]
    [InlineData(20f, 0.05f, 1)]
    [InlineData(20f, 0.025f, 2)]
    [InlineData(10f, 0.05f, 2)]
    [InlineData(5f, 0.05f, 4)]
    public void The_flash_rate_sets_how_many_frames_a_step_lasts(float rate, float frame, int framesPerStep)
    {
        var r = Create();
        r.Lights.time = rate;
        r.World.Frame(frame);
        Assert.Equal(1, r.Lights.lightNum);
        int frames = 0;
        // The frame above has entered step 1 with a full timer. At rate 5 a frame of 0.05 s takes
        // off 0.25, so the step lasts four frames. The bound of 100 ends the loop if the step
        // never changes.
        while (r.Lights.lightNum == 1 && frames < 100) { r.World.Frame(frame); frames++; }
        Assert.Equal(framesPerStep, frames);
    }

    /// <summary>
    /// The step advances first and the new step's lamps are applied in the same frame. So 12 wraps
    /// to 1 and shows red at once with blue put out, while 8 → 9 never applies step 8 and keeps the
    /// lamps lit.
    /// </summary>
    [Theory]
    [InlineData(12, 1, "R")]
    [InlineData(4, 5, "B")]
    [InlineData(8, 9, "RB")]   // a dark step leaves the lamps as they were (all on from creation)
    public void A_step_that_runs_out_moves_to_the_next(int from, int to, string lamps)
    {
        var r = Create();
        r.Lights.lightNum = from;
        r.Lights.timer = 0.5f;
        r.World.Frame(0.025f);   // 0.025 × 20 = 0.5: the timer reaches 0 in this frame
        Assert.Equal(to, r.Lights.lightNum);
        Assert.Equal(1f, r.Lights.timer);
        Assert.Equal(lamps, Lamps(r));
    }

    [Fact]
    public void The_dark_steps_leave_the_lamps_as_they_are()
    {
        var r = Create();
        r.Lights.lightNum = 9;
        // A full timer loses only 0.01 × 20 = 0.2 in this frame, so step 9 cannot run out.
        r.Lights.timer = 1f;
        foreach (var l in r.Red) l.Enabled = true;
        foreach (var l in r.Blue) l.Enabled = false;
        r.World.Frame(0.01f);
        Assert.Equal(9, r.Lights.lightNum);
        Assert.Equal("R", Lamps(r));
    }

    [Fact]
    public void The_siren_plays_one_of_its_clips_from_creation()
    {
        var r = Create(clips: 3);
        Assert.Contains(r.Siren.Clip, r.Clips);
        Assert.True(r.Siren.IsPlaying);
    }

    [Fact]
    public void Every_clip_can_be_chosen()
    {
        var chosen = new HashSet<string>();
        // The choice follows the world's seed, so many seeds are tried until the set of names
        // holds all three.
        for (int seed = 0; seed < 40; seed++) chosen.Add(Create(clips: 3, seed: seed).Siren.Clip!.Name);
        Assert.Equal(3, chosen.Count);
    }

    [Fact]
    public void Switched_off_the_lamps_go_dark_and_the_siren_is_muted_once_then_on_again_it_sounds()
    {
        var r = Create(clips: 1);
        r.World.Frame(0.05f);
        Assert.Equal("R", Lamps(r));

        r.Lights.activeLight = false;
        r.World.Frame(0.05f);
        Assert.Equal("-", Lamps(r));
        Assert.True(r.Siren.Mute);
        // Taken while switched off: the next dark frame must not advance it, and the first lit
        // frame must go on to the following step instead of starting the cycle again.
        int step = r.Lights.lightNum;
        r.World.Frame(0.05f);
        Assert.Equal(step, r.Lights.lightNum);

        r.Lights.activeLight = true;
        r.World.Frame(0.05f);
        Assert.False(r.Siren.Mute);
        Assert.True(r.Siren.IsPlaying);
        Assert.Equal(step + 1, r.Lights.lightNum);
    }

    [Fact]
    public void Lights_without_siren_or_clips_still_flash()
    {
        var world = TestWorld.Create();
        var o = world.CreateObject("Lamps");
        var lamp = world.CreateObject("Red", o.Node).AddComponent<Light>();
        // Siren, clips and blue lamps stay unset, so both the flashing and the switching off must
        // cope without them.
        var lights = new PoliceLights { RedLights = new[] { lamp } };
        o.AddComponent(lights);
        world.Frame(0.05f);
        Assert.True(lamp.Enabled);
        lights.activeLight = false;
        world.Frame(0.05f);
        Assert.False(lamp.Enabled);
    }
}
