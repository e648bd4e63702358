/*
 * Turns the argument list into one object of typed settings that the launcher reads to choose
 * between a window run, a headless run and the other modes. Parse walks the list once with an
 * index, and its helper Value moves that index past an option's value. Rules that involve two
 * options are checked after the walk, so the order of the arguments does not matter to them. A bad
 * argument ends in an ArgumentException, whose message the program prints before it exits with
 * code 2.
 */
using System.Globalization;

namespace Velbrano;

/// <summary>The command line of the game.</summary>
public sealed class Options
{
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    public bool Inspect { get; private set; }
    /// <summary>
    /// Parse refuses this without Headless.
    /// </summary>
    public bool Realtime { get; private set; }
    /// <summary>--size: the window's width and height in pixels (default 1280 x 720).</summary>
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    /// <summary>--debug-log: debug lines go to the log too.</summary>
    public bool DebugLog { get; private set; }
    /// <summary>
    /// Null lets the launcher pick the scene with build index 0, then GameContent.BootScene. The
    /// name is checked only once the world has its scenes.
    /// </summary>
    public string? Scene { get; private set; }
    /// <summary>
    /// Null means 10 seconds in a headless run. A headless run that has Frames ignores this value.
    /// </summary>
    public float? Seconds { get; private set; }
    /// <summary>
    /// Null becomes 30 frames when a screenshot is asked for.
    /// </summary>
    public int? Frames { get; private set; }
    public int? Seed { get; private set; }
    public string? DataDir { get; private set; }
    public string? Screenshot { get; private set; }
    public string? AudioOut { get; private set; }
    public string? AdHost { get; private set; }
    /// <summary>
    /// When set, the program makes the guides and returns that exit code without launching the
    /// game.
    /// </summary>
    public string? MakeGuides { get; private set; }
    /// <summary>--render-scale: true with no value for the automatic scale, else the fixed one; null when not given.</summary>
    public bool RenderScaleGiven { get; private set; }
    /// <summary>
    /// Null stands for both "auto" and "not given", so read RenderScaleGiven first.
    /// </summary>
    public float? RenderScale { get; private set; }

    /// <summary>
    /// Shown for --help. The text is kept by hand, so a new case or a changed default in the code
    /// needs the same change here.
    /// </summary>
    public const string Usage = """
        Velbrano: a motorbike game.

        Usage: dotnet run --project src/Velbrano -- [options]

          --scene NAME        start in the scene NAME (default: the scene with build index 0)
          --headless          run without a window, with fixed frame times and no input
                              (the default is a 1280 x 720 window: F11 or Alt+Enter fullscreen,
                              F12 screenshot into the data folder)
          --realtime          with --headless: pace the frames to the wall clock, so network
                              work (the ad document, promotion pictures) gets real time
          --seconds N         stop after N seconds (headless default: 10)
          --frames N          stop after N frames
          --seed N            fix the random source, so a run can be repeated
          --data-dir DIR      keep settings, logs and caches in DIR
                              (default: $XDG_DATA_HOME/velbrano, else ~/.local/share/velbrano)
          --screenshot FILE   with a window: render the frames (--frames, default 30) at a
                              fixed 1/60 s, save the last one as a PNG and exit
          --inspect           build the scene without playing it, with a free camera
                              (WASD, E/Q, right mouse button to look) and editor aids
          --audio-out FILE    also render the sound mix to a WAV file
          --render-scale S    draw the 3D at S times the window's resolution (0.5 to 1), or
                              'auto' to follow the frame rate, for this run only (the
                              default is the settings window's choice)
          --ad-host HOST      fetch the ad configuration from HOST instead of the embedded server
          --make-guides DIR   ride every level with the scripted rider and write the guide
                              runs into DIR/guides and their medals into DIR/levels.json
                              (DIR is the game's level content, src/Velbrano.Game/content/level)
          --size WxH          open the window at W x H pixels (default 1280x720; for
                              screenshots at other sizes, such as 800x450)
          --debug-log         also write debug lines (the ad walk, ad callbacks) to the log
          --help              show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a clear message on a bad one.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        // Value advances i by reference: for "--seed 7 --headless" it moves i from 0 to 1, and i++
        // then lands on "--headless".
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                // Parsing goes on after this, so a bad argument beside --help still throws and the
                // help is not shown.
                case "--help" or "-h": o.Help = true; break;
                case "--inspect": o.Inspect = true; break;
                case "--realtime": o.Realtime = true; break;
                case "--debug-log": o.DebugLog = true; break;
                case "--size":
                    {
                        string sv = Value(args, ref i);
                        var parts = sv.Split('x', 'X');
                        // NumberStyles.None takes digits only, so "800x-450" and "800 x450" fail.
                        // "800x" splits into "800" and an empty part, which fails to parse.
                        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int sw)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int sh)
                            || sw < 160 || sh < 120 || sw > 16384 || sh > 16384)
                            throw new ArgumentException($"--size takes WIDTHxHEIGHT in pixels, from 160x120 to 16384x16384, such as 800x450; it was given '{sv}'.");
                        o.WindowWidth = sw;
                        o.WindowHeight = sh;
                        break;
                    }
                case "--scene": o.Scene = Value(args, ref i); break;
                case "--seconds":
                    // "1e2" is read as 100, and 0 is allowed. NaN fails s >= 0, and infinity fails
                    // IsFinite. The invariant culture keeps the point as decimal sign on every
                    // system.
                    o.Seconds = float.TryParse(Value(args, ref i), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && float.IsFinite(s)
                        ? s : throw new ArgumentException("--seconds takes a number of at least 0.");
                    break;
                case "--frames": o.Frames = PositiveInt(Value(args, ref i), a); break;
                case "--seed":
                    // Negative seeds are valid; a number outside the int range is refused.
                    o.Seed = int.TryParse(Value(args, ref i), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed : throw new ArgumentException("--seed takes a whole number.");
                    break;
                case "--data-dir":
                    o.DataDir = Value(args, ref i);
                    // Value lets an empty argument through, so a blank folder name has to be
                    // caught here.
                    if (string.IsNullOrWhiteSpace(o.DataDir))
                        throw new ArgumentException("--data-dir needs a folder name; it was given an empty one.");
                    break;
                case "--screenshot":
                    o.Screenshot = Value(args, ref i);
                    // Only the ending is checked, in any letter case; the launcher later tests
                    // whether the file can be written.
                    if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new ArgumentException("--screenshot takes a file name ending in .png.");
                    break;
                case "--audio-out": o.AudioOut = Value(args, ref i); break;
                case "--ad-host": o.AdHost = Value(args, ref i); break;
                case "--make-guides": o.MakeGuides = Value(args, ref i); break;
                case "--render-scale":
                    string rsv = Value(args, ref i);
                    o.RenderScaleGiven = true;
                    // The match is exact, so "Auto" goes on to the number test and is refused.
                    // Both limits, 0.5 and 1, are accepted.
                    if (rsv == "auto") o.RenderScale = null;
                    else if (float.TryParse(rsv, NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) && scale >= 0.5f && scale <= 1f) o.RenderScale = scale;
                    else throw new ArgumentException($"--render-scale takes 'auto' or a number from 0.5 to 1; it was given '{rsv}'.");
                    break;
                // A bare word lands here too, since each value is consumed by its own option.
                default: throw new ArgumentException($"Unknown option '{Velbrano.Engine.Core.Log.Outside(a, 80)}'. Try --help.");
            }
        }
        // These pairs are tested once all arguments are read, so "--realtime --headless" works as
        // well as the reverse.
        if (o.Realtime && !o.Headless) throw new ArgumentException("--realtime paces headless runs; use it with --headless (a window run keeps real time already).");
        if (o.Screenshot != null && o.Headless) throw new ArgumentException("--screenshot needs a window; it cannot be used with --headless.");
        return o;
    }

    /// <summary>
    /// Returns the argument after the option at i and leaves i on it. A following "--" word counts
    /// as the next option, so "--scene --headless" reports a missing value, while "--seed -5"
    /// passes.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{args[i]} needs a value.");
        // i moves only on success, so the message above still names the option.
        return args[++i];
    }

    /// <summary>
    /// Refuses 0, negatives, fractions and numbers too large for an int; name is the option shown
    /// in the message.
    /// </summary>
    private static int PositiveInt(string v, string name) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new ArgumentException($"{name} takes a whole number above 0.");
}
