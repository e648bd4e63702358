namespace Velbrano.Game.Content.Level;

/// <summary>
/// Level 5 (record 4), a aid mission: aid for the park. Straight along the south street to the park's south gate: about 47 m, then 15 s while three packs are dropped.
/// </summary>
public sealed class Level5Layout : MissionLevel
{
    public override int Argument => 4;
    public override string Instruction => "People are waiting for aid at the park's south gate. Ride to the pink marker and stay while the three packs are dropped.";
    public override (Vector3 position, float yaw) Spawn => Lanes.East(-40f, -55f);
    public override IReadOnlyList<Vector3> RidingLine { get; } = new[] { P(-55f, -41.75f), P(-8f, -41.75f) };

    public override void Build(LevelSite site)
    {
        MissionKit.Aid(site, Argument, P(-8f, -40f), P(-8f, -35f));
    }
}
