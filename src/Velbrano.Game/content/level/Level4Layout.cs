namespace Velbrano.Game.Content.Level;

/// <summary>
/// Level 4 (record 3), a watering mission: fire at the depot. East along the north street, left up the east avenue to the depot's edge: about 80 m, then 6 s of watering.
/// </summary>
public sealed class Level4Layout : MissionLevel
{
    public override int Argument => 3;
    public override string Instruction => "A fire broke out at the container depot. Ride east, turn left up the east avenue and water it from the orange marker.";
    public override (Vector3 position, float yaw) Spawn => Lanes.East(40f, -20f);
    public override IReadOnlyList<Vector3> RidingLine { get; } = new[] { P(-20f, 38.25f), P(35f, 38.25f), P(41.75f, 45f), P(41.75f, 60f) };

    public override void Build(LevelSite site)
    {
        MissionKit.Watering(site, Argument, P(40f, 60f), P(46.5f, 60f));
    }
}
