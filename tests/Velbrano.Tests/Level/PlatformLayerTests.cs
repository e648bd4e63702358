/*
 * Tests the coin wallet, the level profile, the level configuration and package, and the analytics
 * log against real files in a temporary folder. Writes to the settings file are handed to the
 * store's own thread, so the tests pass each one through Done, which waits for the commit and
 * returns whether it succeeded. To prove that something was saved, a test closes the store and
 * opens the same file again, or reads it with plain SQL. The configuration tests need no file of
 * their own and parse short JSON texts.
 */
using Microsoft.Data.Sqlite;
using Velbrano.Game.Platform.Analytics;
using Velbrano.Game.Platform.Currency;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Tests.Level;

/// <summary>The wallet, the level package and analytics over a real settings file.</summary>
public sealed class PlatformLayerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each row of a theory, so each gets
    /// its own folder and starts without a settings file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velbrano-platform-").FullName;
    private readonly Log _log = new(console: false);
    private string DbPath => Path.Combine(_dir, "settings.db");

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, and Windows will
        // not delete an open file, so the pools are emptied before the folder is removed.
        SqliteConnection.ClearAllPools();
        TempDirs.Remove(_dir);
    }

    /// <summary>Waits for a write's commit (the store's writer runs on a thread of its own); with a world, one frame delivers its outcome.</summary>
    private static bool Done(StoreWrite write, World? world = null)
    {
        // False stands for a refused write as well as a failed one. The 30 seconds are an upper
        // limit against a hanging test; a normal write returns as soon as it is committed.
        bool ok = write.Wait(TimeSpan.FromSeconds(30));
        world?.Frame(1f / 60f);
        return ok;
    }

    /// <summary>
    /// Traces one balance: 0, plus 150, a refused spend of 151, then a spend of exactly 150 down to
    /// 0, which is allowed. Negative amounts are refused both as a balance and as a spend, since
    /// spending -5 would add coins.
    /// </summary>
    [Fact]
    public void Funds_persist_and_a_spend_below_zero_is_refused()
    {
        using (var settings = SettingsStore.Open(DbPath, _log))
        {
            var wallet = new CurrencyStore(settings, _log);
            Assert.Equal(0, wallet.GetFunds("coins"));
            Assert.True(Done(wallet.Add("coins", 150)));
            Assert.False(Done(wallet.TrySpend("coins", 151)));
            Assert.Equal(150, wallet.GetFunds("coins"));
            Assert.True(Done(wallet.TrySpend("coins", 150)));
            Assert.Equal(0, wallet.GetFunds("coins"));
            Assert.False(Done(wallet.SetFunds("coins", -5)));
            Assert.False(Done(wallet.TrySpend("coins", -5)));
            // The last accepted value, which the reopened store has to find in the file.
            Assert.True(Done(wallet.SetFunds("coins", 240)));
        }
        using var again = SettingsStore.Open(DbPath, _log);
        Assert.Equal(240, new CurrencyStore(again, _log).GetFunds("coins"));
    }

    /// <summary>
    /// A settings file as the earlier builds wrote it, with the wallet's and the profile's tables
    /// made by their own SQL, keeps its coins, completions and best times, and what the stores
    /// write now is read back the old way.
    /// </summary>
    [Fact]
    public void A_file_of_the_earlier_stores_keeps_its_coins_and_levels_and_reads_back_the_old_way()
    {
        // Pooling is off so that the file is really released at the end of the block, before the
        // store opens it.
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText =
                "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, fvalue REAL, svalue TEXT);" +
                "CREATE TABLE currency (id TEXT PRIMARY KEY NOT NULL, funds INTEGER NOT NULL);" +
                "CREATE TABLE level_profile (name TEXT PRIMARY KEY NOT NULL, completed INTEGER NOT NULL, best_time REAL);" +
                "INSERT INTO currency VALUES ('coins', 640);" +
                "INSERT INTO level_profile VALUES ('Level 1', 1, 12.5), ('Level 2', 1, NULL);";
            cmd.ExecuteNonQuery();
        }
        using (var settings = SettingsStore.Open(DbPath, _log))
        {
            var wallet = new CurrencyStore(settings, _log);
            var profile = new LevelProfile(settings, _log);
            // The balance comes from the table that was already there, so opening the stores must
            // neither recreate nor empty it.
            Assert.Equal(640, wallet.GetFunds("coins"));
            Assert.True(profile.IsCompleted("Level 1"));
            // The times used here, 12.5 and 20.25, are exact in binary, so they can be compared
            // for equality as float and later as text.
            Assert.Equal(12.5f, profile.BestTime("Level 1"));
            Assert.True(profile.IsCompleted("Level 2"));
            Assert.Null(profile.BestTime("Level 2"));
            Assert.False(profile.IsCompleted("Level 3"));

            Assert.True(Done(wallet.Add("coins", 160)));
            // A best time is the time remaining, so higher is better, and 9 does not replace 12.5.
            Assert.True(Done(profile.MarkCompleted("Level 1", 9f)));   // not better: the best stays
            // Level 2 was completed without a time, so the first time given becomes its best.
            Assert.True(Done(profile.MarkCompleted("Level 2", 20.25f)));
            Assert.True(Done(profile.MarkCompleted("Level 3")));
            Assert.Equal(12.5f, profile.BestTime("Level 1"));
        }
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT funds FROM currency WHERE id = 'coins';";
            // SQLite returns integers as long, hence 800L: 640 from the old file plus 160.
            Assert.Equal(800L, cmd.ExecuteScalar());
            // Joining text with NULL gives NULL in SQL, which GetString cannot read, so IFNULL
            // puts a dash where there is no best time. Three rows in the result also show that
            // completing Level 1 again updated its row and added no second one.
            cmd.CommandText = "SELECT name || ':' || completed || ':' || IFNULL(best_time, '-') FROM level_profile ORDER BY name;";
            var rows = new List<string>();
            using (var r = cmd.ExecuteReader()) while (r.Read()) rows.Add(r.GetString(0));
            Assert.Equal(new[] { "Level 1:1:12.5", "Level 2:1:20.25", "Level 3:1:-" }, rows);
        }
    }

    /// <summary>
    /// An INTEGER column in SQLite still accepts other types. It turns '700' into a number but
    /// keeps the text 'lots', the fraction 12.5 and a blob as they are, and these three must be
    /// read as 0.
    /// </summary>
    [Theory]
    [InlineData("'lots'", 0, "the text 'lots'")]
    [InlineData("12.5", 0, "the fraction 12.5")]
    [InlineData("x'0102'", 0, "2 bytes of binary data")]
    [InlineData("'700'", 700, null)] // a number written as text is a number to the column
    [InlineData("700", 700, null)]
    public void Coins_stored_as_anything_but_a_whole_number_count_as_0_with_a_warning(string stored, long funds, string? said)
    {
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The value is placed in the statement as an SQL literal, quotes or x prefix included,
            // because its form decides the type that is stored.
            cmd.CommandText = $"CREATE TABLE currency (id TEXT PRIMARY KEY NOT NULL, funds INTEGER NOT NULL); INSERT INTO currency VALUES ('coins', {stored});";
            cmd.ExecuteNonQuery();
        }
        var warnings = new List<string>();
        var log = new Log(console: false);
        // Subscribed before the store and the wallet are opened, so a warning given while they
        // load is caught too.
        log.Logged += (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        using var settings = SettingsStore.Open(DbPath, log);
        var wallet = new CurrencyStore(settings, log);
        Assert.Equal(funds, wallet.GetFunds("coins"));
        // A good value must give no warning at all, and a bad one exactly one.
        if (said == null) Assert.Empty(warnings);
        else Assert.Equal($"Currency 'coins' was stored as {said}, not a whole number; reading it as 0.", Assert.Single(warnings));
        // The wallet goes on from there: a reward lands on 0, not on the bad value.
        Assert.True(Done(wallet.Add("coins", 5)));
        // 700 becomes 705, and a value that was read as 0 becomes 5.
        Assert.Equal(funds + 5, wallet.GetFunds("coins"));
    }

    /// <summary>
    /// The balance goes from 1000 to 400 with the first purchase and must stay there through two
    /// that do not go through: one refused for lack of funds, one failing in the database.
    /// </summary>
    [Fact]
    [ExpectLogError("Could not save the funds of 'coins'")]
    public void A_purchase_writes_the_spend_and_the_setting_together_or_not_at_all()
    {
        using (var settings = SettingsStore.Open(DbPath, _log))
        {
            var wallet = new CurrencyStore(settings, _log);
            Assert.True(Done(wallet.SetFunds("coins", 1000)));
            Assert.True(Done(wallet.TrySpendAndSetSetting("coins", 600, "Bike_1", 1)));
            Assert.Equal(1, settings.GetInt("Bike_1"));
            // Short of funds: neither changes.
            Assert.False(Done(wallet.TrySpendAndSetSetting("coins", 600, "Bike_2", 1)));
            Assert.False(settings.HasKey("Bike_2"));

            // A write that fails inside the transaction rolls the spend back as well.
            using (var cmd = settings.Connection!.CreateCommand())
            {
                // The trigger makes the database itself refuse the setting 'Bike_3'. The price of
                // 100 is covered by the 400 left, so the write cannot be turned down for lack of
                // funds and has to fail at the setting.
                cmd.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON settings WHEN NEW.key = 'Bike_3' BEGIN SELECT RAISE(ABORT, 'disk full'); END;";
                cmd.ExecuteNonQuery();
            }
            Assert.False(Done(wallet.TrySpendAndSetSetting("coins", 100, "Bike_3", 1)));
            // Still 400, not 300: the balance the wallet reports must not keep a spend that was
            // rolled back.
            Assert.Equal(400, wallet.GetFunds("coins"));
            Assert.False(settings.HasKey("Bike_3"));
        }
        // Read again from the file, to show that what is stored agrees with what the open store
        // reported.
        using var again = SettingsStore.Open(DbPath, _log);
        Assert.Equal(400, new CurrencyStore(again, _log).GetFunds("coins"));
        Assert.Equal(1, again.GetInt("Bike_1"));
        Assert.False(again.HasKey("Bike_3"));
    }

    [Fact]
    public void The_bundled_configuration_has_twelve_levels_in_one_scene_and_a_level_select()
    {
        var config = LevelConfig.LoadBundled();
        var levels = config.Entries.Where(e => e.IsPlayable).ToList();
        Assert.Equal(12, levels.Count);
        // Compares the whole sequence "0" to "11", so a gap, a duplicate or a changed order fails
        // as well as a wrong count. The mission tests rely on this, as they take level argument +
        // 1 for the name.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i.ToString()), levels.Select(l => l.Argument));
        Assert.All(levels, l => Assert.Equal("GamePlay", l.Scene));
        var screen = Assert.Single(config.Entries, e => e.Kind == LevelKind.Screen);
        Assert.Equal(LevelPackage.LevelSelectSceneName, screen.Scene);
    }

    /// <summary>
    /// Each row breaks one rule and gives a part of the message that must name it. Entries are
    /// counted from 0, so the second use of a name is reported at levels[1]. An extension has to
    /// name an existing level, and a screen may leave out the argument that a level must have.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("{\"levels\": 3}", "\"levels\" array")]
    [InlineData("{\"levels\": []}", "empty")]
    [InlineData("{\"levels\": [{\"name\":\"A\",\"order\":1,\"kind\":\"level\",\"group\":\"G\",\"scene\":\"S\"}]}", "levels[0] (\"A\"): \"argument\" is missing")]
    [InlineData("{\"levels\": [{\"name\":\"A\",\"order\":1.5,\"kind\":\"level\",\"group\":\"G\",\"argument\":\"0\",\"scene\":\"S\"}]}", "\"order\" must be a whole number")]
    [InlineData("{\"levels\": [{\"name\":\"A\",\"order\":1,\"kind\":\"boss\",\"group\":\"G\",\"argument\":\"0\",\"scene\":\"S\"}]}", "\"kind\" must be")]
    [InlineData("{\"levels\": [{\"name\":\"A\",\"order\":1,\"kind\":\"screen\",\"group\":\"G\",\"scene\":\"S\"},{\"name\":\"A\",\"order\":2,\"kind\":\"screen\",\"group\":\"G\",\"scene\":\"S\"}]}", "levels[1] (\"A\"): the name is used twice")]
    [InlineData("{\"levels\": [{\"name\":\"A\",\"order\":1,\"kind\":\"screen\",\"group\":\"G\",\"scene\":\"S\",\"scnee\":\"x\"}]}", "unknown field \"scnee\"")]
    [InlineData("{\"levels\": [{\"name\":\"A\",\"order\":1,\"kind\":\"screen\",\"group\":\"\",\"scene\":\"S\"}]}", "\"group\" must be a non-empty text")]
    [InlineData("{\"levels\": [{\"name\":\"A\",\"order\":1,\"kind\":\"level\",\"group\":\"G\",\"argument\":\"0\",\"scene\":\"S\",\"extension\":\"B\"}]}", "continues with \"B\"")]
    [InlineData("{\"levels\": [{\"name\":\"A\",\"order\":1,\"kind\":\"level\",\"group\":\"G\",\"argument\":\"0\",\"scene\":\"S\",\"mission\":\"racing\"}]}", "\"mission\" must be one of \"parking\", \"watering\", \"aid\", \"container\", not \"racing\"")]
    [InlineData("{\"levels\": [{\"name\":\"A\",\"order\":1,\"kind\":\"screen\",\"group\":\"G\",\"scene\":\"S\",\"mission\":\"aid\"}]}", "only a level has a \"mission\"")]
    [InlineData("{\"levels\": [{\"name\":\"A\",\"order\":1,\"kind\":\"level\",\"group\":\"G\",\"argument\":\"0\",\"scene\":\"S\",\"chased\":\"yes\"}]}", "\"chased\" must be true or false")]
    public void A_broken_configuration_is_refused_with_a_clear_error(string json, string expected)
    {
        // The second argument names the source and has to open the message, so that a reader knows
        // which configuration is broken.
        var e = Assert.Throws<LevelConfigException>(() => LevelConfig.Parse(json, "test.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("test.json", e.Message);
    }

    /// <summary>
    /// The entries are out of order on purpose: B comes before A in the text but after it by
    /// "order". B2 belongs to another group and is tied to this one only as B's extension, so
    /// walking group G must give A, B, C.
    /// </summary>
    private static LevelConfig TwoGroups() => LevelConfig.Parse("""
        {"levels": [
          {"name":"Pick","order":0,"kind":"screen","group":"G","scene":"Menu"},
          {"name":"B","order":2,"kind":"level","group":"G","argument":"1","scene":"Play","extension":"B2"},
          {"name":"A","order":1,"kind":"level","group":"G","argument":"0","scene":"Play"},
          {"name":"B2","order":9,"kind":"level","group":"X","argument":"5","scene":"Play"},
          {"name":"C","order":3,"kind":"level","group":"G","argument":"2","scene":"Play"}
        ]}
        """, "two-groups");

    [Fact]
    [ExpectLogError("There is no level named 'Nope'")]
    public void The_package_walks_a_group_in_order_and_loads_by_name()
    {
        using var world = new World(new WorldOptions { Log = _log });
        string? built = null;
        // The scene builders only note which one ran, which is enough to see that a level leads to
        // its own scene.
        world.Scenes.Add("Play", w => built = "Play");
        world.Scenes.Add("Menu", w => built = "Menu");
        var package = LevelPackage.Use(world, TwoGroups());

        // An unknown name is logged and refused, and no level becomes current.
        Assert.False(package.LoadLevel("Nope"));
        Assert.Null(package.Current);
        Assert.True(package.LoadLevel("A"));
        // The scene is checked only after a frame has run, as loading a level asks for the scene
        // and the world builds it.
        world.Frame(1f / 60f);
        Assert.Equal("Play", built);
        Assert.Equal(("A", "0"), (package.CurrentName, package.CurrentArgument));
        Assert.Equal("B", package.NextLevel()?.Name);
        Assert.False(package.HasExtension);

        package.SetCurrent("B");
        // B has an extension and can continue, yet its next level is C: the extension stands
        // beside the order of the group and does not replace it.
        Assert.True(package.HasExtension);
        Assert.True(package.CanContinue);
        Assert.Equal("C", package.NextLevel()?.Name);
        package.SetCurrent("C");
        Assert.Null(package.NextLevel()); // the last level of the group
        // With no next level there is nothing to load, and the call says so by returning false.
        Assert.False(package.LoadNextLevel());
    }

    [Fact]
    public void The_profile_keeps_completions_and_the_best_remaining_time_across_runs()
    {
        using (var settings = SettingsStore.Open(DbPath, _log))
        using (var world = new World(new WorldOptions { Log = _log, Settings = settings }))
        {
            var package = LevelPackage.Use(world, TwoGroups());
            // The first level is open from the start, although a screen with order 0 stands before
            // it. B stays locked until A is completed.
            Assert.True(package.IsUnlocked("A"));
            Assert.False(package.IsUnlocked("B"));
            // The world is passed along so that a frame runs after the commit and delivers the
            // outcome before the next check.
            Assert.True(Done(package.MarkCompleted("A", 12.5f), world));
            Assert.True(Done(package.MarkCompleted("A", 8f), world)); // worse: the best stays
            Assert.True(package.IsUnlocked("B"));
            // Completed without a time, so B must later count as completed while its best time is
            // null.
            Assert.True(Done(package.MarkCompleted("B"), world));
        }
        // The world and the store are both disposed by now, so the new profile can know only what
        // is in the file.
        using var again = SettingsStore.Open(DbPath, _log);
        var profile = new LevelProfile(again, _log);
        Assert.True(profile.IsCompleted("A"));
        Assert.Equal(12.5f, profile.BestTime("A"));
        Assert.True(profile.IsCompleted("B"));
        Assert.Null(profile.BestTime("B"));
        Assert.False(profile.IsCompleted("C"));
    }

    /// <summary>
    /// Each event is one JSON object on a line of its own. The quotes in the level name have to be
    /// escaped when written, and parsing the line must give back the same text.
    /// </summary>
    [Fact]
    public void Analytics_events_are_json_lines_in_the_data_folder()
    {
        var analytics = new AnalyticsService(_dir, _log);
        analytics.LogEvent("level_success", AnalyticsParam.Text(AnalyticsService.LevelNameParam, "Level no 4 \"quoted\""), AnalyticsParam.Int("Score", 300));
        analytics.LogEvent("level_fail", AnalyticsParam.Text(AnalyticsService.LevelNameParam, "Level no 0"), AnalyticsParam.Int("Score", 300));
        // The file is read straight after the calls, without a wait, so an event has to be in it
        // when LogEvent returns.
        var lines = File.ReadAllLines(Path.Combine(_dir, AnalyticsService.FileName));
        Assert.Equal(2, lines.Length);
        using var first = System.Text.Json.JsonDocument.Parse(lines[0]);
        Assert.Equal("level_success", first.RootElement.GetProperty("event").GetString());
        Assert.Equal("Level no 4 \"quoted\"", first.RootElement.GetProperty("params").GetProperty("level_name").GetString());
        Assert.Equal(300, first.RootElement.GetProperty("params").GetProperty("Score").GetInt64());
        // A name with a space and a parameter without a name are refused with an exception, so a
        // bad name shows up at the call.
        Assert.Throws<ArgumentException>(() => analytics.LogEvent("level success"));
        Assert.Throws<ArgumentException>(() => analytics.LogEvent("ok", AnalyticsParam.Int("", 1)));
    }
}
