using Velbrano.Game.Action;
using Velbrano.Game.Content.OnFoot;
using Velbrano.Game.Effects;
using Velbrano.Game.Platform.Kit;
using Velbrano.Tests.OnFoot;

namespace Velbrano.Tests.Quest;

public class QuestRunTests
{
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private static void Tap(World w, Key k, int settle = 3)
    {
        w.Input.TapKey(k);
        OnFootRig.Frames(w, settle);
    }

    [Fact]
    public void The_whole_quest_plays_through_with_keys_and_walking()
    {
        using var w = OnFootRig.World();
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 20);
        var player = OnFootRig.Player(w);
        var st = player.GetComponent<CharacterStatus>()!;
        st.immortal = true; // the goblins fight back; this run is about the story
        var look = player.GetComponentInChildren<PlayerActivateEvent>()!;
        var tomas = w.Find("Villager")!;
        Assert.Equal("TriggerEvent", tomas.Tag);
        var typer = tomas.GetComponent<DialogueStep>()!.text!;
        var box = w.Find("QuestScreen/Dialogue");
        Assert.Null(box); // hidden until Tomas speaks

        // A monster that falls comes back at a spawn point after 3 s, under its template's name.
        var goblin = w.FindAllWithTag("Enemy").OrderBy(e => Vector3.Distance(e.Node.Position, player.Node.Position)).First();
        var before = w.FindAllWithTag("Enemy").ToHashSet();
        goblin.GetComponent<CharacterStatus>()!.OnDamage(100000, 0);
        OnFootRig.Seconds(w, 2.8f);
        Assert.DoesNotContain(w.FindAllWithTag("Enemy"), e => !before.Contains(e));
        OnFootRig.Seconds(w, 0.6f);
        var back = Assert.Single(w.FindAllWithTag("Enemy"), e => !before.Contains(e));
        Assert.Equal(goblin.Name, back.Name);
        Assert.Contains(w.FindAllWithTag("SpawnPoint"), p =>
            back.Node.Position.X >= p.Node.Position.X - 0.5f && back.Node.Position.X <= p.Node.Position.X + 6.5f
            && back.Node.Position.Z >= p.Node.Position.Z - 0.5f && back.Node.Position.Z <= p.Node.Position.Z + 6.5f);

        // Walk up to Tomas: the prompt shows while he is in sight.
        Assert.False(look.showUi);
        OnFootRig.WalkTo(w, tomas.Node.Position, within: 1.25f);
        Assert.True(look.showUi, $"no prompt; player at {player.Node.Position}, facing {player.Node.Forward}");
        Assert.Contains(w.Gui.Commands, c => c.Kind == Gui.Kind.Label && c.Text == "[e] Check");

        // "e": the line starts typing and the world holds still.
        Tap(w, Key.E, 8);
        Assert.True(GlobalConditionC.freezeAll);
        Assert.True(GlobalConditionC.freezeCam);
        Assert.NotNull(w.Find("QuestScreen/Dialogue"));
        Assert.True(typer.begin);
        Assert.InRange(typer.showText.Length, 1, 10);
        // "e": the whole line at once.
        Tap(w, Key.E);
        Assert.False(typer.begin);
        Assert.Equal(QuestLayer.TomasLines[0], typer.showText);
        Assert.Equal(0, GlobalConditionC.eventVar[QuestLayer.GateVar]);
        // "e": done reading; Tomas walks to the lever.
        Tap(w, Key.E);
        Assert.Null(w.Find("QuestScreen/Dialogue"));
        var walk = tomas.GetComponent<MovingLookingEvent>() !;
        Assert.True(walk.onMoving);
        var mark = w.Find("TomasMark")!;
        for (int i = 0; i < 60 * 6 && walk.onMoving; i++) OnFootRig.Frames(w, 1);
        Assert.False(walk.onMoving);
        Assert.True(Flat(mark.Node.Position, tomas.Node.Position) <= 0.3f + 1e-3f);
        OnFootRig.Frames(w, 30);
        // The chain went on once: the variable was added to exactly once, and the world is free again.
        Assert.Equal(1, GlobalConditionC.eventVar[QuestLayer.GateVar]);
        Assert.False(GlobalConditionC.freezeAll);
        Assert.False(GlobalConditionC.freezeCam);
        // The gate bar and its condition are gone.
        Assert.Null(w.Find("SouthGateBar"));
        Assert.Null(w.Find("GateCondition"));

        // Get on the horse and ride out through the gate into the gate of light.
        var horse = w.Find("Horse")!;
        OnFootRig.WalkTo(w, horse.Node.Position, within: 1.6f);
        Tap(w, Key.F);
        var mount = horse.GetComponent<Mount>()!;
        Assert.Same(player, mount.rider);
        Assert.True(GlobalConditionC.freezePlayer);
        OnFootRig.WalkTo(w, new Vector3(0f, 0f, -24f), within: 0.8f);
        Assert.True(Flat(horse.Node.Position, player.Node.Position) < 0.01f, "the horse carries the rider");
        var gate = w.Find("CryptGate")!;
        OnFootRig.WalkTo(w, gate.Node.Position, maxSeconds: 6f, within: 0.3f);
        Assert.Equal(OnFootScenes.Crypt, w.CurrentScene!.Name);
        OnFootRig.Frames(w, 5);
        Assert.Same(player, OnFootRig.Player(w));
        Assert.Single(w.FindAllWithTag("MainCamera"));
        Assert.Empty(w.FindAllWithTag("Mount"));
        Assert.False(horse.IsAlive);
        Assert.False(GlobalConditionC.freezePlayer);
        Assert.True(Flat(w.Find("PlayerSpawn1")!.Node.Position, player.Node.Position) < 1f);

        // The relic: the goal pays and opens the way home.
        Assert.Null(w.Find("ReturnGate"));
        int exp = st.exp, level = st.level;
        OnFootRig.WalkTo(w, new Vector3(3.5f, 0f, -9f), within: 0.5f);
        OnFootRig.WalkTo(w, new Vector3(3.5f, 0f, 10.5f), maxSeconds: 12f, within: 0.5f);
        OnFootRig.WalkTo(w, new Vector3(0.5f, 0f, 11.9f), within: 0.5f);
        Assert.Equal(1, GlobalConditionC.eventVar[QuestLayer.GoalVar]);
        Assert.True(st.level > level || st.exp == exp + 100);
        OnFootRig.Frames(w, 2);
        var home = w.Find("ReturnGate")!;
        Assert.Null(w.Find("HomeCondition"));
        OnFootRig.WalkTo(w, home.Node.Position, within: 0.3f);
        Assert.Equal(OnFootScenes.Level1, w.CurrentScene!.Name);
        OnFootRig.Frames(w, 5);
        Assert.True(Flat(w.Find("PlayerSpawn1")!.Node.Position, player.Node.Position) < 1f);
        // The village remembers: the gate stays open and Tomas waits by his lever.
        Assert.Null(w.Find("SouthGateBar"));
        Assert.Equal("Untagged", w.Find("Villager")!.Tag);
        Assert.Single(w.FindAllWithTag("Player"));
        Assert.Single(w.FindAllWithTag("MainCamera"));
        Assert.Single(w.FindObjectsOfType<EventManagerSingleton>());
    }
}
