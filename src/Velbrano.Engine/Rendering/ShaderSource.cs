namespace Velbrano.Engine.Rendering;

/// <summary>
/// The fragment stage of a custom surface, in GLSL 330, for materials that need more than the
/// built-in lit surface. It receives what the lit vertex stage writes (<c>fragPos</c> world
/// position, <c>fragUV</c> main texture coordinates, <c>fragNormal</c>, <c>fragColor</c> vertex
/// colour, <c>fragShadow</c>), may read the built-in uniforms (<c>texture0</c>, <c>uColor</c>,
/// <c>uEmission</c>, <c>uToSun</c>, <c>uSunColor</c>, <c>uAmbient</c>, <c>uCamPos</c>, the fog
/// <c>uFogColor</c> and <c>uFog</c>) and the material's own properties by name, and writes
/// <c>out vec4 finalColor</c>. A stage that does not compile is reported once and the material is
/// drawn with the built-in surface instead.
/// </summary>
public sealed class ShaderSource
{
    /// <summary>A named fragment stage; neither the name nor the code may be blank.</summary>
    public ShaderSource(string name, string fragment)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A shader needs a name.", nameof(name));
        if (string.IsNullOrWhiteSpace(fragment)) throw new ArgumentException($"Shader '{name}' has no fragment code.", nameof(fragment));
        Name = name;
        Fragment = fragment;
    }

    /// <summary>The name the shader is reported by.</summary>
    public string Name { get; }
    /// <summary>The GLSL 330 fragment code.</summary>
    public string Fragment { get; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
