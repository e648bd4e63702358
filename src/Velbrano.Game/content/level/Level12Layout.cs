namespace Velbrano.Game.Content.Level;

/// <summary>
/// Level 12 (record 11), a container mission: container for the fire station. South on the ring road and onto the quay for the container, then north and west to the fire station: about 165 m, with a chaser.
/// </summary>
public sealed class Level12Layout : MissionLevel
{
    public override int Argument => 11;
    public override string Instruction => "Last job, and they are after you: take the container from the south quay to the blue marker in front of the fire station.";
    public override (Vector3 position, float yaw) Spawn => Lanes.South(120f, -10f);
    public override IReadOnlyList<Vector3> RidingLine { get; } = new[] { P(118.25f, -10f), P(118.25f, -70f), P(126f, -78f), P(140f, -80f), P(126f, -68f), P(121.75f, -50f), P(114f, -41.75f), P(90f, -41.75f) };

    public override void Build(LevelSite site)
    {
        MissionKit.Containers(site, Argument, Anchor("Container.5"), Anchor("Drop.5"), RidingLine);
        var (chaseFrom, chaseYaw) = Lanes.South(120f, 60f);
        site.Enemy(chaseFrom, chaseYaw, 7.5f);
    }
}
