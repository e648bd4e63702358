namespace Velbrano.Game.Content;

/// <summary>
/// The visible flame of a boost exhaust: a bright blue-white core inside a softer orange plume,
/// both glowing (unlit), stretched out behind the silencer in step with the exhaust's particle
/// stream (its emission rate, which the bike raises while boosting) and flickering a little.
/// Hidden when the exhaust is idle.
/// </summary>
public sealed class BoostFlame : Component
{
    /// <summary>The exhaust whose stream the flame follows.</summary>
    public ParticleSystem? Exhaust;

    /// <summary>Emission rate of a full flame (the bike's boost stream).</summary>
    public float FullRate = 50f;

    /// <summary>Length of a full flame in metres.</summary>
    public float Length = 0.42f;

    private static readonly Mesh Plume = Primitives.Sphere(0.5f, 14, 10);
    private static readonly Material CoreMaterial = new("BoostFlameCore", new Color(0.75f, 0.88f, 1f, 0.95f)) { Unlit = true, Transparent = true, EmissionColor = new Color(0.3f, 0.4f, 0.6f) };
    private static readonly Material PlumeMaterial = new("BoostFlamePlume", new Color(1f, 0.55f, 0.18f, 0.55f)) { Unlit = true, Transparent = true, EmissionColor = new Color(0.5f, 0.2f, 0.05f) };

    private Node? _core, _plume;
    private MeshRenderer? _coreRenderer, _plumeRenderer;

    protected override void OnCreate()
    {
        var core = Primitives.CreateObject(World, "FlameCore", Plume, CoreMaterial, Node);
        var plume = Primitives.CreateObject(World, "FlamePlume", Plume, PlumeMaterial, Node);
        _core = core.Node; _plume = plume.Node;
        _coreRenderer = core.GetComponent<MeshRenderer>();
        _plumeRenderer = plume.GetComponent<MeshRenderer>();
        foreach (var r in new[] { _coreRenderer, _plumeRenderer }) { r!.CastShadows = false; r.Enabled = false; }
    }

    protected override void OnLateFrame()
    {
        if (Exhaust == null || _core == null || _plume == null) return;
        float k = Math.Clamp(Exhaust.EmissionRate / MathF.Max(1e-3f, FullRate), 0f, 1f);
        bool on = k > 0.05f && Exhaust.IsActiveAndEnabled;
        _coreRenderer!.Enabled = on;
        _plumeRenderer!.Enabled = on;
        if (!on) return;
        float t = Time.UnscaledTime;
        float flicker = 0.85f + 0.15f * MathF.Sin(t * 53f) * MathF.Sin(t * 31f + 1.3f);
        float len = Length * k * flicker;
        // The exhaust blows along its own +Z; each ellipsoid starts at the silencer's mouth.
        _core.LocalScale = new Vector3(0.05f, 0.05f, len * 0.55f);
        _core.LocalPosition = new Vector3(0f, 0f, len * 0.55f * 0.45f);
        _plume.LocalScale = new Vector3(0.085f, 0.085f, len);
        _plume.LocalPosition = new Vector3(0f, 0f, len * 0.45f);
    }
}
