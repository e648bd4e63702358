namespace Velbrano.Engine.Rendering;

/// <summary>
/// A shared surface description: named colour, float and texture properties that the lit
/// shader reads. Renderers share material instances, so a change shows on every object using
/// it. Every material carries the standard properties "_Color" (main colour), "_MainTex" (main
/// texture with offset and scale), "_EmissionColor" and "_Glossiness"; others are declared with
/// <see cref="DeclareColor"/>, <see cref="DeclareFloat"/> or <see cref="DeclareTexture"/>. A write to a
/// property the material does not have is ignored, and a read of one gives the default value.
/// </summary>
public sealed class Material
{
    /// <summary>The name of the main colour property.</summary>
    public const string ColorProperty = "_Color";
    /// <summary>The name of the main texture property.</summary>
    public const string MainTextureProperty = "_MainTex";
    /// <summary>The name of the emitted (self-lit) colour property.</summary>
    public const string EmissionProperty = "_EmissionColor";
    /// <summary>The name of the glossiness property (0 matt to 1 shiny).</summary>
    public const string GlossinessProperty = "_Glossiness";

    private sealed class TexSlot
    {
        public Texture2D? Texture;
        public Vector2 Offset;
        public Vector2 Scale = Vector2.One;
    }

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TexSlot> _textures = new(StringComparer.Ordinal);
    // The standard slots, cached so the renderer reads them without a lookup.
    private readonly TexSlot _main;

    /// <summary>A material with a colour (white by default) and an optional main texture.</summary>
    public Material(string name = "Material", Color? color = null, Texture2D? mainTexture = null)
    {
        Name = name;
        _colors[ColorProperty] = color ?? Color.White;
        _colors[EmissionProperty] = Color.Black;
        _floats[GlossinessProperty] = 0.2f;
        _main = new TexSlot { Texture = mainTexture };
        _textures[MainTextureProperty] = _main;
    }

    /// <summary>The material's name, for logs and tools.</summary>
    public string Name { get; set; }

    /// <summary>Counts every change, so a backend can notice edits cheaply.</summary>
    public int Version { get; private set; }

    /// <summary>Blend with alpha (drawn after the opaque objects, back to front, without depth writes).</summary>
    public bool Transparent { get; set; }
    /// <summary>
    /// A transparent material that still casts the shadow of a solid object: for something drawn
    /// see-through for a while (a prop faded out of the camera's way) whose shadow on the ground
    /// should not vanish with it. Opaque materials always cast.
    /// </summary>
    public bool CastsShadowWhenTransparent { get; set; }
    /// <summary>Multiply by the mesh's vertex colours.</summary>
    public bool VertexColors { get; set; }
    /// <summary>Ignore lights: colour times texture (plus emission) as it is.</summary>
    public bool Unlit { get; set; }
    /// <summary>Draw both faces of each triangle.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// A surface program of its own instead of the built-in lit one (null for the built-in). The
    /// renderer hands it every float and colour property of the material as a uniform of the same
    /// name (a float, or a vec4 for a colour) and every extra texture property as a sampler of that
    /// name with its offset and scale in "NAME_ST" (xy scale, zw offset).
    /// </summary>
    public ShaderSource? Shader { get; set; }

    /// <summary>The float properties and their values.</summary>
    public IEnumerable<KeyValuePair<string, float>> FloatProperties => _floats;
    /// <summary>The colour properties and their values.</summary>
    public IEnumerable<KeyValuePair<string, Color>> ColorProperties => _colors;
    /// <summary>The texture properties other than the main texture: name, texture, offset and scale.</summary>
    public IEnumerable<(string name, Texture2D? texture, Vector2 offset, Vector2 scale)> ExtraTextures
    {
        get
        {
            foreach (var kv in _textures)
                if (kv.Key != MainTextureProperty) yield return (kv.Key, kv.Value.Texture, kv.Value.Offset, kv.Value.Scale);
        }
    }

    /// <summary>The main colour, multiplied into the texture.</summary>
    public Color Color { get => _colors[ColorProperty]; set => SetColor(ColorProperty, value); }
    /// <summary>The colour the surface gives off whatever the light.</summary>
    public Color EmissionColor { get => _colors[EmissionProperty]; set => SetColor(EmissionProperty, value); }
    /// <summary>The main texture, or null for the colour alone.</summary>
    public Texture2D? MainTexture { get => _main.Texture; set { _main.Texture = value; Version++; } }
    /// <summary>Where the main texture starts, in texture widths (scrolling moves it).</summary>
    public Vector2 MainTextureOffset { get => _main.Offset; set { _main.Offset = value; Version++; } }
    /// <summary>How often the main texture repeats across the surface.</summary>
    public Vector2 MainTextureScale { get => _main.Scale; set { _main.Scale = value; Version++; } }
    /// <summary>How shiny the surface is, from 0 (matt) to 1.</summary>
    public float Glossiness { get => _floats[GlossinessProperty]; set => SetFloat(GlossinessProperty, value); }

    /// <summary>Adds a colour property (no change when it exists).</summary>
    public Material DeclareColor(string name, Color initial)
    {
        Check(name);
        if (!_colors.ContainsKey(name)) { _colors[name] = initial; Version++; }
        return this;
    }

    /// <summary>Adds a float property (no change when it exists).</summary>
    public Material DeclareFloat(string name, float initial)
    {
        Check(name);
        if (!_floats.ContainsKey(name)) { _floats[name] = initial; Version++; }
        return this;
    }

    /// <summary>Adds a texture property with offset (0, 0) and scale (1, 1) (no change when it exists).</summary>
    public Material DeclareTexture(string name, Texture2D? initial = null)
    {
        Check(name);
        if (!_textures.ContainsKey(name)) { _textures[name] = new TexSlot { Texture = initial }; Version++; }
        return this;
    }

    /// <summary>True if the material has a colour, float or texture property of that name.</summary>
    public bool HasProperty(string name) =>
        name != null && (_colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name));

    /// <summary>Sets the colour property <paramref name="name"/>.</summary>
    public void SetColor(string name, Color value)
    {
        if (name != null && _colors.ContainsKey(name)) { _colors[name] = value; Version++; }
    }

    /// <summary>The colour property <paramref name="name"/>, or clear black when unset.</summary>
    public Color GetColor(string name) => name != null && _colors.TryGetValue(name, out var c) ? c : default;

    /// <summary>Sets the number property <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value)
    {
        if (name != null && _floats.ContainsKey(name)) { _floats[name] = value; Version++; }
    }

    /// <summary>The number property <paramref name="name"/>, or 0 when unset.</summary>
    public float GetFloat(string name) => name != null && _floats.TryGetValue(name, out var f) ? f : 0f;

    /// <summary>Sets the texture property <paramref name="name"/>.</summary>
    public void SetTexture(string name, Texture2D? texture)
    {
        if (name != null && _textures.TryGetValue(name, out var t)) { t.Texture = texture; Version++; }
    }

    /// <summary>The texture property <paramref name="name"/>, or null.</summary>
    public Texture2D? GetTexture(string name) => name != null && _textures.TryGetValue(name, out var t) ? t.Texture : null;

    /// <summary>Sets where the texture <paramref name="name"/> starts, in texture widths.</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name != null && _textures.TryGetValue(name, out var t)) { t.Offset = offset; Version++; }
    }

    /// <summary>Where the texture <paramref name="name"/> starts (zero when unset).</summary>
    public Vector2 GetTextureOffset(string name) => name != null && _textures.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;

    /// <summary>Sets how often the texture <paramref name="name"/> repeats.</summary>
    public void SetTextureScale(string name, Vector2 scale)
    {
        if (name != null && _textures.TryGetValue(name, out var t)) { t.Scale = scale; Version++; }
    }

    /// <summary>How often the texture <paramref name="name"/> repeats (one when unset).</summary>
    public Vector2 GetTextureScale(string name) => name != null && _textures.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    /// <summary>The names of every property, for tools and tests.</summary>
    public IEnumerable<string> PropertyNames => _colors.Keys.Concat(_floats.Keys).Concat(_textures.Keys);

    /// <summary>A copy with its own property values (textures are shared).</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name + " (copy)")
        {
            Transparent = Transparent, CastsShadowWhenTransparent = CastsShadowWhenTransparent, VertexColors = VertexColors, Unlit = Unlit, DoubleSided = DoubleSided, Shader = Shader,
        };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _textures)
        {
            var slot = kv.Key == MainTextureProperty ? m._main : new TexSlot();
            slot.Texture = kv.Value.Texture; slot.Offset = kv.Value.Offset; slot.Scale = kv.Value.Scale;
            m._textures[kv.Key] = slot;
        }
        return m;
    }

    private static void Check(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A material property needs a name.", nameof(name));
    }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
