using System.Collections;

namespace Velbrano.Game.Action;

/// <summary>
/// Brings a monster back: picks one of the objects tagged <see cref="pointName"/>, waits
/// <see cref="delay"/> seconds, creates <see cref="enemy"/> there (offset by up to
/// <see cref="randomPoint"/> along x and z) under the template's own name, and removes itself a
/// second later. Without spawn points it creates nothing and removes itself after delay + 1 s.
/// </summary>
public sealed class RespawnMonsterC : Component
{
    public Template? enemy;
    /// <summary>Tag of the candidate spawn points.</summary>
    public string pointName = "SpawnPoint";
    public float delay = 3f;
    /// <summary>Largest random offset along x and along z.</summary>
    public float randomPoint = 10f;

    /// <summary>The monster created (null until then).</summary>
    public SceneObject? spawned { get; private set; }

    protected override void OnFirstRun() => StartSequence(Respawn());

    private IEnumerator Respawn()
    {
        var points = World.FindAllWithTag(pointName);
        if (points.Count == 0)
        {
            World.Destroy(Object, delay + 1f);
            yield break;
        }
        var point = points[World.Random.Range(0, points.Count)];
        yield return Wait.Seconds(delay);
        if (enemy != null && point.IsAlive)
        {
            // The offsets lie in one quadrant (0 to randomPoint), x drawn first, then z.
            float x = World.Random.Range(0f, randomPoint);
            float z = World.Random.Range(0f, randomPoint);
            var made = World.Instantiate(enemy, point.Node.Position + new Vector3(x, 0f, z), point.Node.Rotation);
            made.Name = enemy.Name;
            spawned = made;
        }
        World.Destroy(Object, 1f);
    }
}
