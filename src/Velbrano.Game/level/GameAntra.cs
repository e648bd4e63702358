using Velbrano.Game.Core;
using Velbrano.Game.Bike;
using Velbrano.Game.Platform.Kit;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Level;

/// <summary>
/// The collision rules of a level, on every bike: checkpoints are counted, the parking spot ends
/// the level once all of them are taken, and contact with an enemy opens the more-time offer.
/// </summary>
public sealed class GameAntra : Component
{
    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public GameAntra? ins;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>The last one created.</summary>
    public static GameAntra? ins { get => Shared.Now.ins; set => Shared.Now.ins = value; }
    /// <summary>The current level's argument string.</summary>
    public string s = "";
    /// <summary>That string as a number (0 when it is not one).</summary>
    public int levelArgument;
    /// <summary>Checkpoints taken so far in this run.</summary>
    public int count;
    /// <summary>All checkpoints of the level are taken.</summary>
    public bool isCollected;

    protected override void OnCreate() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    protected override void OnFirstRun()
    {
        s = LevelPackage.For(World).CurrentArgument ?? "";
        levelArgument = int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;
        var control = GetComponent<BikeControl>();
        if (control != null) control.Enabled = true;
        if (EnemyAI.instance is { } chaser && chaser.IsAlive) chaser.followTarget = World.FindWithTag("Player");
    }

    /// <summary>
    /// Checkpoints of the level in play, from the level controller's record (0 without one).
    /// </summary>
    public int TotalCheckPoints =>
        gameplay.ins is { } g && g.IsAlive && g.CurrentLevel is { } rec ? rec.totalCheckPoints : 0;

    /// <summary>
    /// A parking spot may count: every checkpoint of the level is taken, or the level has none.
    /// Mission components that also react to "Parking" ask this first.
    /// </summary>
    public bool CheckpointsDone => isCollected || TotalCheckPoints == 0;

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.Object;
        var g = gameplay.ins;
        if (o.CompareTag("CheckPoint"))
        {
            o.SetActive(false);
            count++;
            if (count == TotalCheckPoints) isCollected = true;
        }
        else if (o.CompareTag("Parking"))
        {
            if (!isCollected || g == null || !g.IsAlive || g.RunEnded) return;
            o.SetActive(false);
            var control = GetComponent<BikeControl>();
            if (control != null) control.activeControl = false;
            StartSequence(g.IWaitForLevelUp());
        }
        else if (o.CompareTag("Enemy"))
        {
            EnemyContact(g);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Object.CompareTag("Enemy") || collision.RigidBody?.Object.CompareTag("Enemy") == true) EnemyContact(gameplay.ins);
    }

    private void EnemyContact(gameplay? g)
    {
        if (g == null || !g.IsAlive || g.RunEnded) return;
        StartSequence(g.IWatchVideo());
    }
}
