namespace Velbrano.Game.Content.Level;

/// <summary>
/// Level 8 (record 7), a container mission: container to the quay. East along the north street into the depot's gate for the container, then east over the ring road onto the quay: about 160 m.
/// </summary>
public sealed class Level8Layout : MissionLevel
{
    public override int Argument => 7;
    public override string Instruction => "Pick up the container in the depot (green marker): the helicopter carries it on its rope. Then deliver it to the blue marker on the quay.";
    public override (Vector3 position, float yaw) Spawn => Lanes.East(40f, 10f);
    public override IReadOnlyList<Vector3> RidingLine { get; } = new[] { P(10f, 38.25f), P(50f, 38.25f), P(58f, 46f), P(58f, 50f), P(66f, 42f), P(116f, 38.25f), P(138f, 40f) };

    public override void Build(LevelSite site)
    {
        MissionKit.Containers(site, Argument, Anchor("Container.1"), Anchor("Drop.1"), RidingLine);
    }
}
