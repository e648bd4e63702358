using Velbrano.Game.Core;

namespace Velbrano.Game.Effects;

/// <summary>
/// Animates the shared materials of the renderer on its object from a list of layers: textures
/// scroll or scale along curves, colours cycle through gradients, floats follow curves. Layers
/// with the same material, property and kind of motion form a group whose values are written
/// once a frame: summed for floats and textures, averaged for colours. Because the materials are
/// shared, every object that uses one shows the same animation. With <see cref="mUpdate"/> on it
/// animates in inspect mode too.
///
/// Material indices are clamped into the renderer's range at each lookup (the authored index is
/// kept), and a renderer without materials is skipped.
/// </summary>
public sealed class MaterialMotion : Component
{
    public bool mUpdate = true;
    public List<MotionLayer> mLayers = new();

    private readonly List<List<MotionLayer>> mMapping = new();
    private int mMaterialCount;
    private MeshRenderer? _renderer;
    private bool _prepared;

    public override bool RunInEditor => mUpdate;

    /// <summary>The combination groups, head first (for tools and tests).</summary>
    internal IReadOnlyList<List<MotionLayer>> Mapping => mMapping;

    public void AddLayer()
    {
        mLayers.Add(new MotionLayer());
        UpdateMapping();
    }

    public void RemoveLayer(MotionLayer pLayer)
    {
        if (mLayers.Remove(pLayer)) UpdateMapping();
    }

    public void RemoveLayer(int pIndex)
    {
        if (pIndex < 0 || pIndex >= mLayers.Count) return;
        mLayers.RemoveAt(pIndex);
        UpdateMapping();
    }

    /// <summary>Rebuilds the groups from the layers, in layer order; each group's first layer is its head.</summary>
    public void UpdateMapping()
    {
        mMapping.Clear();
        for (int i = 0; i < mLayers.Count; i++)
        {
            var l = mLayers[i];
            if (InMapping(l)) continue;
            var group = new List<MotionLayer> { l };
            for (int j = 0; j < mLayers.Count; j++)
            {
                var m = mLayers[j];
                if (m != l && m.SameGroupAs(l) && !group.Contains(m)) group.Add(m);
            }
            mMapping.Add(group);
        }
    }

    private bool InMapping(MotionLayer l)
    {
        foreach (var g in mMapping) if (g.Contains(l)) return true;
        return false;
    }

    /// <summary>Back to one default layer (what the scene editor's reset does).</summary>
    public void Reset()
    {
        mLayers.Clear();
        AddLayer();
        UpdateMapping();
        ValidateMaterialIndices();
    }

    /// <summary>
    /// Notes the renderer's material count; false when it has none, so the frame is skipped.
    /// Indices are not written back: each lookup clamps into range on its own.
    /// </summary>
    internal bool ValidateMaterialIndices()
    {
        var r = Renderer;
        int n = r?.Materials.Length ?? 0;
        if (n == 0) return false;
        mMaterialCount = n;
        return true;
    }

    private MeshRenderer? Renderer => _renderer != null && _renderer.IsAlive ? _renderer : _renderer = GetComponent<MeshRenderer>();

    protected override void OnFirstRun()
    {
        var own = Object.GetComponents<MaterialMotion>();
        if (own.Count > 1)
        {
            World.Log.Warning("MaterialMotion script already added to gameobject: " + Object.Name);
            World.Destroy(this);
            return;
        }
        Prepare();
    }

    private void Prepare()
    {
        _prepared = true;
        UpdateMapping();
        ValidateMaterialIndices();
    }

    protected override void OnFrame()
    {
        // Inspect mode runs no first-run hooks: build the groups on the first frame instead.
        if (!_prepared) Prepare();
        if (mLayers.Count == 0) return;
        var r = Renderer;
        if (r == null) return;
        int n = r.Materials.Length;
        if (n == 0) return;
        if (mMaterialCount != n && !ValidateMaterialIndices()) return;
        if (World.IsPlaying || mUpdate) UpdateMaterials();
    }

    internal void UpdateMaterials()
    {
        var mats = Renderer?.Materials;
        if (mats == null || mats.Length == 0) return;
        float time = Time.GameTime;
        for (int i = 0; i < mMapping.Count; i++)
        {
            var group = mMapping[i];
            if (group.Count == 0) continue;
            var head = group[0];
            var material = mats[GameMath.clamp(head.mMaterialID, 0, mats.Length - 1)];
            if (material == null) continue;
            switch (head.mMotionProperty)
            {
                case MotionPropertyType.Float or MotionPropertyType.Range: UpdateFloat(group, material, time); break;
                case MotionPropertyType.Color: UpdateColor(group, material, time); break;
                case MotionPropertyType.TexEnv: UpdateTexEnv(group, material, time); break;
            }
        }
    }

    private static void UpdateFloat(List<MotionLayer> group, Material material, float time)
    {
        float sum = 0f;
        for (int i = 0; i < group.Count; i++) sum += group[i].EvaluateFloat(time);
        material.SetFloat(group[0].mShaderProperty, sum);
    }

    private static void UpdateColor(List<MotionLayer> group, Material material, float time)
    {
        float r = 0, g = 0, b = 0, a = 0;
        for (int i = 0; i < group.Count; i++)
        {
            var c = group[i].EvaluateColor(time);
            r += c.r; g += c.g; b += c.b; a += c.a;
        }
        float n = group.Count;
        material.SetColor(group[0].mShaderProperty, new Color(r / n, g / n, b / n, a / n));
    }

    private static void UpdateTexEnv(List<MotionLayer> group, Material material, float time)
    {
        var v = Vector2.Zero;
        for (int i = 0; i < group.Count; i++) v += group[i].EvaluateVector2(time);
        var head = group[0];
        if (head.mTextureMotionType == TextureMotionType.scale) material.SetTextureScale(head.mShaderProperty, v);
        else material.SetTextureOffset(head.mShaderProperty, WrapVector2(v));
    }

    internal static Vector2 WrapVector2(Vector2 v) => new(GameMath.fmod(v.X, 1f), GameMath.fmod(v.Y, 1f));
}
