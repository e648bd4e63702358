namespace Velbrano.Game.Content.Level;

/// <summary>
/// Level 2 (record 1), a watering mission: fire on the south street. From the west of the south street (z = −40) east through the junction with the west avenue to a burning shop front: about 110 m, then 6 s of watering.
/// </summary>
public sealed class Level2Layout : MissionLevel
{
    public override int Argument => 1;
    public override string Instruction => "A shop on the south street is on fire! Ride to the orange marker beside it and hold there while your water jet puts the fire out.";
    public override (Vector3 position, float yaw) Spawn => Lanes.East(-40f, -90f);
    public override IReadOnlyList<Vector3> RidingLine { get; } = new[] { P(-90f, -41.75f), P(20f, -41.75f) };

    public override void Build(LevelSite site)
    {
        MissionKit.Watering(site, Argument, P(20f, -40f), P(20f, -45.3f));
    }
}
