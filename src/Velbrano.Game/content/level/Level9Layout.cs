namespace Velbrano.Game.Content.Level;

/// <summary>
/// Level 9 (record 8), a container mission: container for the houses. North on the ring road, left into the north street and into the depot for the container, then west to the houses: about 160 m.
/// </summary>
public sealed class Level9Layout : MissionLevel
{
    public override int Argument => 8;
    public override string Instruction => "Fetch the container from the depot's east corner and bring it back along the north street to the blue marker by the houses.";
    public override (Vector3 position, float yaw) Spawn => Lanes.North(120f, 5f);
    public override IReadOnlyList<Vector3> RidingLine { get; } = new[] { P(121.75f, 5f), P(121.75f, 28f), P(118f, 38.5f), P(108f, 40.5f), P(96f, 41f), P(90f, 47f), P(90f, 50f), P(84f, 43f), P(10f, 41.75f) };

    public override void Build(LevelSite site)
    {
        MissionKit.Containers(site, Argument, Anchor("Container.2"), Anchor("Drop.2"), RidingLine);
    }
}
