namespace Velbrano.Game.Content.Level;

/// <summary>
/// Level 10 (record 9), a container mission: container to the cranes. North up the east avenue to the depot's west edge, then east through the yard (south of the stacks) and onto the quay: about 160 m, with a chaser.
/// </summary>
public sealed class Level10Layout : MissionLevel
{
    public override int Argument => 9;
    public override string Instruction => "A police car is after you! Grab the container at the depot's west edge and race it through the yard to the cranes on the quay.";
    public override (Vector3 position, float yaw) Spawn => Lanes.North(40f, 10f);
    public override IReadOnlyList<Vector3> RidingLine { get; } = new[] { P(41.75f, 10f), P(41.75f, 66f), P(50f, 70f), P(58f, 63f), P(116f, 62f), P(140f, 62f) };

    public override void Build(LevelSite site)
    {
        MissionKit.Containers(site, Argument, Anchor("Container.3"), Anchor("Drop.3"), RidingLine);
        var (chaseFrom, chaseYaw) = Lanes.North(40f, -34f);
        site.Enemy(chaseFrom, chaseYaw, 7.5f);
    }
}
