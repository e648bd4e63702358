namespace Velbrano.Engine.Rendering;

/// <summary>Shadow quality: none, cheap (small map, hard edges) or a larger filtered map.</summary>
public enum ShadowQuality
{
    /// <summary>No shadows.</summary>
    Off,
    /// <summary>A small map with hard edges.</summary>
    Low,
    /// <summary>A larger, filtered map.</summary>
    High,
}

/// <summary>
/// Scene-wide lighting (sun, ambient, hemisphere), fog, shadow quality and the 3D resolution scale, plus the lists of
/// cameras, renderers, lights, particle systems and flares the backend draws. Components add
/// themselves when created and leave when destroyed; the lists keep disabled ones, which the
/// backend skips.
/// </summary>
public sealed class RenderSettings
{
    private readonly World _world;
    internal readonly List<Camera> CameraList = new();
    internal readonly List<MeshRenderer> RendererList = new();
    internal readonly List<Light> LightList = new();
    internal readonly List<ParticleSystem> ParticleList = new();
    internal readonly List<LensFlare> FlareList = new();

    internal RenderSettings(World world) { _world = world; }

    /// <summary>Direction the sunlight travels (from the sun towards the ground); normalised when read by backends.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
    /// <summary>The sunlight's colour, multiplied by <see cref="SunIntensity"/>; a running directional light replaces both.</summary>
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    /// <summary>Brightness factor on <see cref="SunColor"/>.</summary>
    public float SunIntensity { get; set; } = 1f;
    /// <summary>Light that reaches every surface from all sides.</summary>
    public Color AmbientColor { get; set; } = new(0.28f, 0.3f, 0.34f);
    /// <summary>Hemisphere light: surfaces facing up get the sky colour, facing down the ground colour.</summary>
    public Color SkyLightColor { get; set; } = new(0.22f, 0.27f, 0.35f);
    /// <summary>The hemisphere light's colour on surfaces facing down (see <see cref="SkyLightColor"/>).</summary>
    public Color GroundLightColor { get; set; } = new(0.12f, 0.1f, 0.08f);

    /// <summary>The haze colour; the sky meets the ground in it, so it is also the sky's colour at the horizon.</summary>
    public Color FogColor { get; set; } = new(0.81f, 0.9f, 0.97f);
    /// <summary>Exponential-squared fog density; 0 uses the linear <see cref="FogStart"/>/<see cref="FogEnd"/> instead.</summary>
    public float FogDensity { get; set; }
    /// <summary>Distance from the camera where linear fog begins (m).</summary>
    public float FogStart { get; set; } = 60f;
    /// <summary>Distance from the camera where linear fog hides everything in its colour (m).</summary>
    public float FogEnd { get; set; } = 400f;
    /// <summary>Whether the scene has fog at all. On by default.</summary>
    public bool FogEnabled { get; set; } = true;

    /// <summary>The shadow quality: the player's setting, kept across scenes.</summary>
    public ShadowQuality Shadows { get; set; } = ShadowQuality.Low;
    /// <summary>How far ahead of the camera (metres) shadows reach; the sun's shadow map is fitted to the view up to there, and shadows fade out over its last fifth.</summary>
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>The lowest 3D resolution scale the backend draws at.</summary>
    public const float LowestRenderScale = 0.5f;

    private float _renderScale = 1f, _minRenderScale = LowestRenderScale;

    /// <summary>
    /// The 3D pass's resolution as a share of the window's (0.5 to 1) when <see cref="AutoRenderScale"/>
    /// is off: the scene is drawn that much smaller and scaled up to the window, the UI always at
    /// the window's own resolution. Values outside the range are clamped; not-a-number is refused.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = CheckedScale(value, nameof(RenderScale));
    }

    /// <summary>When set, the backend chooses the 3D resolution each frame to keep the frame within its budget (1/60 s), between <see cref="MinRenderScale"/> and 1.</summary>
    public bool AutoRenderScale { get; set; }

    /// <summary>The lowest scale the automatic mode may choose (0.5 to 1).</summary>
    public float MinRenderScale
    {
        get => _minRenderScale;
        set => _minRenderScale = CheckedScale(value, nameof(MinRenderScale));
    }

    /// <summary>The scale the backend drew the last frame's 3D at (1 without a window).</summary>
    public float RenderScaleInUse { get; set; } = 1f;

    private static float CheckedScale(float value, string name)
    {
        if (float.IsNaN(value)) throw new ArgumentException($"{name} must be a number between {LowestRenderScale} and 1.", name);
        return Math.Clamp(value, LowestRenderScale, 1f);
    }

    /// <summary>
    /// Puts the scene's light, fog and shadow reach back to the defaults; the world does this before
    /// building each scene, so one scene's haze or low sun never carries into the next. The shadow
    /// quality and the 3D resolution scale are the player's settings and stay.
    /// </summary>
    public void ResetSceneLook()
    {
        var d = new RenderSettings(_world);
        SunDirection = d.SunDirection; SunColor = d.SunColor; SunIntensity = d.SunIntensity;
        AmbientColor = d.AmbientColor; SkyLightColor = d.SkyLightColor; GroundLightColor = d.GroundLightColor;
        FogColor = d.FogColor; FogDensity = d.FogDensity; FogStart = d.FogStart; FogEnd = d.FogEnd; FogEnabled = d.FogEnabled;
        ShadowDistance = d.ShadowDistance;
    }

    /// <summary>Every camera created in this world and not destroyed (skip the disabled ones).</summary>
    public IReadOnlyList<Camera> Cameras => CameraList;
    /// <summary>Every mesh renderer created in this world and not destroyed (skip the disabled ones).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => RendererList;
    /// <summary>Every light created in this world and not destroyed (skip the disabled ones).</summary>
    public IReadOnlyList<Light> Lights => LightList;
    /// <summary>Every particle system created in this world and not destroyed (skip the disabled ones).</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => ParticleList;
    /// <summary>Every lens flare created in this world and not destroyed (skip the disabled ones).</summary>
    public IReadOnlyList<LensFlare> Flares => FlareList;

    /// <summary>The camera tagged "MainCamera" if one is running, else the first running camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in CameraList)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.Object.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The running cameras ordered by <see cref="Camera.Depth"/> (lowest first, so the highest draws last).</summary>
    public List<Camera> CamerasInDrawOrder() => CamerasInDrawOrder(new List<Camera>());

    /// <summary>Fills <paramref name="into"/> (cleared first) with the running cameras in draw order, so a backend can reuse one list.</summary>
    public List<Camera> CamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in CameraList) if (c.IsActiveAndEnabled) into.Add(c);
        // Stable for equal depths: creation order decides.
        for (int i = 1; i < into.Count; i++)
        {
            var x = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > x.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = x;
        }
        return into;
    }

    /// <summary>
    /// The sun as it should be lit this frame: the first running directional <see cref="Light"/>
    /// (its node's forward, colour times intensity) or else the settings above.
    /// </summary>
    public (Vector3 direction, Color color) EffectiveSun()
    {
        foreach (var l in LightList)
            if (l.Type == LightType.Directional && l.IsActiveAndEnabled)
                return (SafeNormalize(l.Node.Forward), l.Color * l.Intensity);
        return (SafeNormalize(SunDirection), SunColor * SunIntensity);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with up to its length of running point lights nearest to
    /// <paramref name="near"/> whose range reaches within <paramref name="reach"/> of it, nearest
    /// first; returns how many.
    /// </summary>
    public int NearestPointLights(Vector3 near, float reach, Span<Light?> into)
    {
        int n = 0;
        Span<float> dist = stackalloc float[into.Length];
        foreach (var l in LightList)
        {
            if (l.Type != LightType.Point || !l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            float d = Vector3.Distance(l.Node.Position, near) - l.Range;
            if (d > reach) continue;
            // Insertion into a short sorted list.
            int at = n;
            while (at > 0 && dist[at - 1] > d) at--;
            if (at >= into.Length) continue;
            int last = Math.Min(n, into.Length - 1);
            for (int i = last; i > at; i--) { into[i] = into[i - 1]; dist[i] = dist[i - 1]; }
            into[at] = l; dist[at] = d;
            if (n < into.Length) n++;
        }
        return n;
    }

    /// <summary>World this belongs to.</summary>
    public World World => _world;

    internal static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : -Vector3.UnitY;
}
