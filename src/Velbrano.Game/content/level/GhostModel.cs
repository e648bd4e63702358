using Velbrano.Game.Level.Replay;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// The look of a recorded run: a copy of a bike's model and its rider that only draws (no body,
/// colliders, sounds or controls, so it touches nothing and nothing touches it), in see-through
/// materials of its own that cast no shadow, with a <see cref="GhostRider"/> that moves it.
/// The replay viewer shows the same copy solid.
/// </summary>
public static class GhostModel
{
    /// <summary>How much of the ghost shows.</summary>
    public const float Opacity = 0.42f;
    /// <summary>The ghost's tint: the bike's own colours washed towards a pale blue.</summary>
    public static readonly Color Tint = new(0.75f, 0.9f, 1f);

    /// <summary>Builds a ghost of the bike <paramref name="bikeName"/>: a holder carrying the <see cref="GhostRider"/>, the model under it.</summary>
    public static GhostRider Build(World world, string bikeName, bool translucent = true)
    {
        var tuning = Bikes.Get(bikeName);
        Bikes.Register(world);
        var holder = world.CreateObject("Ghost");
        var model = world.CreateObject("Model", holder.Node);
        // The copy's components are made inactive, so nothing of it runs before it is stripped.
        model.SetActive(false);
        var bike = world.Instantiate(tuning.Name, Vector3.Zero, Quaternion.Identity, model.Node);
        bike.Name = "Bike";
        bike.Tag = "Untagged";
        var ghostMaterials = new Dictionary<Material, Material>();
        foreach (var c in bike.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (c is not MeshRenderer r) { world.Destroy(c); continue; }
            r.CastShadows = false;
            if (!translucent) continue;
            r.ReceiveShadows = false;
            var mats = r.Materials;
            for (int i = 0; i < mats.Length; i++)
            {
                var m = mats[i];
                if (m == null) continue;
                if (!ghostMaterials.TryGetValue(m, out var g))
                {
                    g = m.Clone(m.Name + " (ghost)");
                    var col = m.Color;
                    g.Color = new Color(col.r * 0.5f + Tint.r * 0.5f, col.g * 0.5f + Tint.g * 0.5f, col.b * 0.5f + Tint.b * 0.5f, Opacity);
                    g.Transparent = true;
                    ghostMaterials[m] = g;
                }
                mats[i] = g;
            }
            r.Materials = mats;
        }
        model.SetActive(true);
        var ghost = holder.AddComponent<GhostRider>();
        ghost.Bind(bike.Node);
        return ghost;
    }
}
