using System.Buffers.Binary;
using Velbrano.Game.Content;
using Velbrano.Game.Level.Replay;
using Velbrano.Tests.Level;

namespace Velbrano.Tests.Replay;

/// <summary>
/// The best run of a level and bike is replaced only by a better one, survives a game killed
/// while writing, and a run file that does not hold up is refused with one line in the log: the
/// level then plays without a ghost.
/// </summary>
public class BestRunTests
{
    private static string BestFile(LevelRig rig, string level = "Level 3", string bike = Bikes.Road) =>
        Path.Combine(rig.DataDir, ReplayStore.FolderName, ReplayStore.FileName(level, bike));

    [Fact]
    public void A_best_run_is_replaced_only_by_a_better_one_and_survives_a_kill_while_writing()
    {
        string dir = Directory.CreateTempSubdirectory("velbrano-best-").FullName;
        try
        {
            using (var rig = new LevelRig(dir))
            {
                var store = rig.Store();
                Assert.True(store.Offer(ReplayRig.MadeUpRun("Level 3", Bikes.Road, 10f)));
                Assert.False(store.Offer(ReplayRig.MadeUpRun("Level 3", Bikes.Road, 8f)));   // worse
                Assert.False(store.Offer(ReplayRig.MadeUpRun("Level 3", Bikes.Road, 10f)));  // no better
                var failed = ReplayRig.MadeUpRun("Level 3", Bikes.Road, 20f);
                failed.Result = RunResult.Failure;
                Assert.False(store.Offer(failed));                                             // not a finish
                Assert.True(store.Offer(ReplayRig.MadeUpRun("Level 3", Bikes.Road, 12f)));
                Assert.True(store.Offer(ReplayRig.MadeUpRun("Level 3", Bikes.Dirt, 5f)));    // another bike keeps its own
                rig.SettleReplays();
                Assert.Equal(12f, RunFile.Decode(File.ReadAllBytes(BestFile(rig))).TimeLeft);
                Assert.Equal(12f, rig.Package.Profile.Replay("Level 3", Bikes.Road)!.Value.timeLeft);

                // The game dies after the new file is written and before it takes the old one's place.
                LogCheck.Expect("Could not keep the best run of 'Level 3'");
                store.BeforeReplace = _ => throw new IOException("killed");
                Assert.True(store.Offer(ReplayRig.MadeUpRun("Level 3", Bikes.Road, 15f)));
                rig.SettleReplays();
                Assert.Contains(rig.Errors, e => e.Contains("Could not keep the best run of 'Level 3'"));
            }
            // And a second death in the middle of writing the temporary file: half of it on disk.
            string temp = Path.Combine(dir, ReplayStore.FolderName, ReplayStore.FileName("Level 3", Bikes.Road) + ".tmp");
            var whole = RunFile.Encode(ReplayRig.MadeUpRun("Level 3", Bikes.Road, 18f));
            File.WriteAllBytes(temp, whole[..(whole.Length / 2)]);

            using (var rig = new LevelRig(dir))
            {
                // The old best is whole and read; the unfinished file is never read and is cleared.
                Assert.Equal(12f, rig.Store().BestTime("Level 3", Bikes.Road));
                Assert.False(File.Exists(temp));
                Assert.Equal(12f, rig.Package.Profile.Replay("Level 3", Bikes.Road)!.Value.timeLeft);
                Assert.Equal(5f, rig.Store().BestTime("Level 3", Bikes.Dirt));
                Assert.Equal(12f, rig.Store().BestOnAnyBike("Level 3")!.TimeLeft);
                rig.Play("Level 3");
                Assert.Equal(GhostKind.BestRun, rig.Director().Showing);
                Assert.Equal(12f, rig.Director().Ghost!.run!.TimeLeft);
                Assert.DoesNotContain(rig.Lines, l => l.level != LogLevel.Info && l.line.Contains("Run file"));
            }
        }
        finally { TempDirs.Remove(dir); }
    }

    [Fact]
    public void A_game_closed_while_its_best_run_is_being_written_keeps_it()
    {
        // The player finishes and quits at once: the file write (slowed here) is still running
        // when the world closes; the close waits for it, and its pointer reaches the profile.
        string dir = Directory.CreateTempSubdirectory("velbrano-best-close-").FullName;
        try
        {
            using (var rig = new LevelRig(dir))
            {
                var store = rig.Store();
                store.BeforeReplace = _ => Thread.Sleep(300);
                Assert.True(store.Offer(ReplayRig.MadeUpRun("Level 3", Bikes.Road, 14f)));
            }
            Assert.True(File.Exists(Path.Combine(dir, ReplayStore.FolderName, ReplayStore.FileName("Level 3", Bikes.Road))));
            using (var rig = new LevelRig(dir))
            {
                Assert.Equal(14f, rig.Package.Profile.Replay("Level 3", Bikes.Road)!.Value.timeLeft);
                Assert.Equal(14f, rig.Store().BestTime("Level 3", Bikes.Road));
            }
        }
        finally { TempDirs.Remove(dir); }
    }

    /// <summary>The bytes of a good best-run file for level 3 on the road bike, changed by each case.</summary>
    private static byte[] Good() => RunFile.Encode(ReplayRig.MadeUpRun("Level 3", Bikes.Road, 11f));

    /// <summary>Offset of the step count in a file of <see cref="Good"/> (after magic, version, the two names, hash, step, result, time).</summary>
    private static int CountsAt => 4 + 2 + 1 + "Level 3".Length + 1 + Bikes.Road.Length + 8 + 4 + 1 + 4;

    private static byte[] Patched(byte[] b, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), value);
        return b;
    }

    private static byte[] WithCrc(byte[] b)
    {
        // A hostile file carries a checksum that fits, so only the sizes give it away.
        uint crc = Crc(b.AsSpan(0, b.Length - 4));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), crc);
        return b;
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte x in data)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "it is truncated" },
        { "truncated", "it is truncated" },
        { "cut inside the header", "it is truncated" },
        { "not a run file", "it is not a run recording" },
        { "another format version", "format version 7" },
        { "another tuning", "another tuning" },
        { "another step length", "recorded at a step of 0.01" },
        { "steps beyond the ceiling", "more than 180000" },
        { "steps the payload cannot hold", "sizes do not add up" },
        { "payload longer than declared", "sizes do not add up" },
        { "a flipped byte", "checksum" },
        { "a level that does not exist", "which does not exist" },
        { "a bike that does not exist", "which does not exist" },
        { "a name that is not text", "is not text" },
        { "an event after the last step", "after the last step" },
        { "a run that did not finish", "not of a finished run" },
    };

    private static byte[] Case(string name)
    {
        var b = Good();
        switch (name)
        {
            case "empty": return Array.Empty<byte>();
            case "truncated": return b[..(b.Length * 2 / 3)];
            case "cut inside the header": return b[..20];
            case "not a run file": return "{\"this is\": \"json\"}"u8.ToArray();
            case "another format version": b[4] = 7; return b;
            case "another tuning": return RunFile.Encode(ReplayRig.MadeUpRun("Level 3", Bikes.Road, 11f, hash: TuningHash.Of(Bikes.Road) ^ 1));
            case "another step length":
            {
                var r = ReplayRig.MadeUpRun("Level 3", Bikes.Road, 11f);
                var other = new RunRecording(r.Level, r.Bike, r.TuningHash, 0.01f) { Result = RunResult.Success, TimeLeft = 11f };
                foreach (var s in r.Steps) other.Add(s);
                return RunFile.Encode(other);
            }
            case "steps beyond the ceiling": return WithCrc(Patched(b, CountsAt, 4_000_000_000));
            case "steps the payload cannot hold": return WithCrc(Patched(b, CountsAt, 100_000));
            case "payload longer than declared": return WithCrc(Patched(b, CountsAt + 8, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(CountsAt + 8)) - 5));
            case "a flipped byte": b[b.Length / 2] ^= 0x5a; return b;
            case "a level that does not exist": return RunFile.Encode(ReplayRig.MadeUpRun("Level 99", Bikes.Road, 11f));
            case "a bike that does not exist": return RunFile.Encode(ReplayRig.MadeUpRun("Level 3", "Bike_Rocket", 11f, hash: 1));
            case "a name that is not text": b[4 + 2 + 1] = 0xff; return WithCrc(b);
            case "an event after the last step":
            {
                var r = ReplayRig.MadeUpRun("Level 3", Bikes.Road, 11f);
                r.AddEvent(new RunEvent(r.StepCount + 40, RunEventKind.Crash, 0));
                return RunFile.Encode(r);
            }
            case "a run that did not finish":
            {
                var r = ReplayRig.MadeUpRun("Level 3", Bikes.Road, 11f);
                r.Result = RunResult.Failure;
                return RunFile.Encode(r);
            }
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_run_file_is_refused_with_one_line_and_the_level_plays_without_a_ghost(string badCase, string why)
    {
        using var rig = new LevelRig();
        var folder = Path.Combine(rig.DataDir, ReplayStore.FolderName);
        Directory.CreateDirectory(folder);
        var bytes = Case(badCase);
        File.WriteAllBytes(BestFile(rig), bytes);
        var before = Directory.EnumerateFiles(rig.DataDir, "*", SearchOption.AllDirectories).Where(f => !f.Contains("settings.db")).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList();

        rig.Play("Level 3");
        rig.Click(rig.G.Instruction, "OK");
        rig.Step(60);

        Assert.Equal(GhostKind.None, rig.Director().Showing);
        Assert.Null(rig.Director().BestRun);
        var refusals = rig.Lines.Where(l => l.line.Contains("refused")).ToList();
        var line = Assert.Single(refusals);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains(ReplayStore.FolderName + "/" + ReplayStore.FileName("Level 3", Bikes.Road), line.line);
        Assert.Contains(why, line.line);
        Assert.DoesNotContain('\n', line.line);
        // The refused file is left as it was, and nothing else was written beside it.
        Assert.Equal(bytes, File.ReadAllBytes(BestFile(rig)));
        var after = Directory.EnumerateFiles(rig.DataDir, "*", SearchOption.AllDirectories).Where(f => !f.Contains("settings.db")).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList();
        Assert.Equal(before, after);
        // The level plays on: the bike still rides.
        Assert.False(rig.G.RunEnded);
    }
}
