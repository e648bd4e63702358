using Velbrano.Game.Content.Town;

namespace Velbrano.Game.Content.Level;

/// <summary>Points in the town's lanes (right-hand traffic) with the heading of that lane.</summary>
public static class Lanes
{
    /// <summary>Northbound on the road along Z at <paramref name="roadX"/>.</summary>
    public static (Vector3 position, float yaw) North(float roadX, float z) => (new Vector3(roadX + TownLayout.LaneOffset, 0f, z), 0f);
    /// <summary>Southbound on the road along Z at <paramref name="roadX"/>.</summary>
    public static (Vector3 position, float yaw) South(float roadX, float z) => (new Vector3(roadX - TownLayout.LaneOffset, 0f, z), 180f);
    /// <summary>Eastbound on the road along X at <paramref name="roadZ"/>.</summary>
    public static (Vector3 position, float yaw) East(float roadZ, float x) => (new Vector3(x, 0f, roadZ - TownLayout.LaneOffset), 90f);
    /// <summary>Westbound on the road along X at <paramref name="roadZ"/>.</summary>
    public static (Vector3 position, float yaw) West(float roadZ, float x) => (new Vector3(x, 0f, roadZ + TownLayout.LaneOffset), 270f);
}

/// <summary>
/// A mission level of the level scene: its layout (spawn, goals) and the way a rider takes through
/// town (<see cref="RidingLine"/>: ground points from the spawn past each goal, used by the arrow-less
/// scripted rides and written down so the 30 s clock can be checked against it). Every mission
/// level puts the mission rules on the bikes.
/// </summary>
public abstract class MissionLevel : LevelLayout
{
    /// <summary>The way through town, from the spawn point past each goal, in order.</summary>
    public abstract IReadOnlyList<Vector3> RidingLine { get; }

    public override void SetUpBike(SceneObject bike) => MissionBoard.For(bike.World).Attach(bike);

    /// <summary>Route length in metres.</summary>
    public float RouteLength
    {
        get
        {
            float d = 0f;
            for (int i = 1; i < RidingLine.Count; i++) d += Vector3.Distance(RidingLine[i - 1], RidingLine[i]);
            return d;
        }
    }

    protected static Vector3 P(float x, float z) => new(x, 0f, z);
    protected static Vector3 Anchor(string name) => TownLayout.Anchor(name).Position;
}
