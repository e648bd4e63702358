using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

/// <summary>Marks a water jet, so fires know when one plays on them: the jets switched on, per world.</summary>
public sealed class WaterJet : Component
{
    /// <summary>The jets of one world that are on.</summary>
    public sealed class Jets : List<WaterJet> { }

    /// <summary>The jets of <paramref name="world"/> that are on.</summary>
    public static List<WaterJet> Playing(World world) => world.Service<Jets>();

    protected override void OnEnable() => Playing(World).Add(this);
    protected override void OnDisable() => Playing(World).Remove(this);

    /// <summary>Aims the spray at the nearest burning fire in reach (a little upwards, so it arcs onto it).</summary>
    protected override void OnLateFrame()
    {
        FireSite? best = null;
        float bestD = 20f;
        foreach (var f in FireSite.Burning(World))
        {
            float d = Vector3.Distance(f.Node.Position, Node.Position);
            if (d < bestD) { bestD = d; best = f; }
        }
        if (best == null) return;
        var to = best.Node.Position + new Vector3(0f, 0.6f, 0f) - Node.Position;
        float yaw = MathF.Atan2(to.X, to.Z) * Rotations.Rad2Deg;
        float flat = new Vector2(to.X, to.Z).Length();
        // Enough lift for the jet's speed to carry the water that far.
        float pitch = -Math.Clamp(MathF.Atan2(to.Y, flat) * Rotations.Rad2Deg + 6f + flat * 0.9f, 5f, 40f);
        Node.Rotation = Rotations.Euler(pitch, yaw, 0f);
    }
}
