namespace Velbrano.Game.Content.Level;

/// <summary>
/// Level 11 (record 10), a container mission: container on the ring road. West on the north ring road, into the depot from the north for the container, then out onto the east avenue and south past the depot to the park: about 165 m, with a chaser.
/// </summary>
public sealed class Level11Layout : MissionLevel
{
    public override int Argument => 10;
    public override string Instruction => "Watch out for the chaser! Pick up the container at the depot's north side and bring it down the east avenue to the blue marker by the park.";
    public override (Vector3 position, float yaw) Spawn => Lanes.West(120f, 85f);
    public override IReadOnlyList<Vector3> RidingLine { get; } = new[] { P(85f, 121.75f), P(58f, 121.75f), P(50f, 116f), P(47f, 106f), P(44f, 97f), P(40f, 86f), P(38.25f, 70f), P(38.25f, -10f) };

    public override void Build(LevelSite site)
    {
        MissionKit.Containers(site, Argument, Anchor("Container.4"), Anchor("Drop.4"), RidingLine);
        var (chaseFrom, chaseYaw) = Lanes.West(120f, 140f);
        site.Enemy(chaseFrom, chaseYaw, 7.5f);
    }
}
