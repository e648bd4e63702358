namespace Velbrano.Tests.Engine;

/// <summary>Builds quiet worlds for tests and records what hooks ran.</summary>
public static class TestWorld
{
    public static World Create(int seed = 1) => new(new WorldOptions { Log = new Log(console: false), Seed = seed });

    public const float Frame = 1f / 60f;
}

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal = new();
    public string Id = "";

    private void Note(string hook) => Journal.Add($"{Id}.{hook}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnFirstRun() => Note("first");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnFrame() => Note("frame");
    protected override void OnLateFrame() => Note("late");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
}
