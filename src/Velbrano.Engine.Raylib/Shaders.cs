/*
 * Supplies the shader sources as compile-time strings, so joining the pieces costs nothing at run
 * time. A lit draw pairs one of the two lit vertex stages, plain or instanced, with one of the two
 * lit fragment programs, which differ just in how a shadow tap is made. A depth draw pairs a depth
 * vertex stage with the one depth fragment stage. Stages are linked by the names and types of
 * their in and out variables, so a change to one must be repeated in its partners. The point light
 * arrays are sized by a literal 8, so changing MaxPointLights does not resize them.
 */
namespace Velbrano.Engine.Raylib;

/// <summary>
/// The GLSL 330 programs of the renderer. They are kept cheap on purpose: the game must run on a
/// software rasteriser, where every instruction of the fragment shader is paid per pixel.
/// </summary>
internal static class Shaders
{
    /// <summary>Most point lights one draw reads.</summary>
    public const int MaxPointLights = Light.MaxPointLightsPerObject;

    /// <summary>
    /// Normals go through their own matrix, so uneven scale can be handled, and the fragment stage
    /// makes them unit length again after interpolation. The shadow position is passed on
    /// undivided; the fragment stage divides by w. With uVertexColors at 0 the mix gives white, so
    /// the mesh's colours have no effect. A uTexST of (2, 2, 0.5, 0) takes the coordinate (0.25,
    /// 0.5) to (1, 1).
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 uLightVP;
        uniform vec4 uTexST;          // xy scale, zw offset of the main texture
        uniform float uVertexColors;  // 1: multiply by the vertex colours
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragShadow;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord * uTexST.xy + uTexST.zw;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = mix(vec4(1.0), vertexColor, uVertexColors);
            fragShadow = uLightVP * wp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit vertex stage for instanced draws: each instance brings its own model matrix (even scale only).</summary>
    public const string LitVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform; // 8 to 11: clear of the mesh's own attributes
        uniform mat4 mvp;             // view and projection only
        uniform mat4 uLightVP;
        uniform vec4 uTexST;
        uniform float uVertexColors;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragShadow;
        void main()
        {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord * uTexST.xy + uTexST.zw;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragColor = mix(vec4(1.0), vertexColor, uVertexColors);
            fragShadow = uLightVP * wp;
            gl_Position = mvp * wp;
        }
        """;

    /// <summary>
    /// The model matrix comes from the instance, so mvp must hold the light's view and projection
    /// alone; a model matrix left in it would be applied a second time.
    /// </summary>
    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform; // 8 to 11: clear of the mesh's own attributes
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The lit surface with filtered shadows read through a comparison sampler: each tap is a
    /// bilinear blend of four depth tests done by the texture unit.
    /// </summary>
    public const string LitFragment = LitFragmentHead + ShadowCompareTap + LitFragmentBody;

    /// <summary>The same surface where comparison sampling cannot be switched on: each tap makes the four tests and blends them itself.</summary>
    public const string LitFragmentManualShadow = LitFragmentHead + ShadowManualTap + LitFragmentBody;

    /// <summary>
    /// Must come first in the joined source: GLSL wants the version line ahead of other code, and
    /// the manual tap uses uShadowTexel declared here. The reciprocals in uFog and uShadowFade
    /// spare a division per pixel: fog from 50 to 150 has y = 0.01, so a distance of 100 gives half
    /// fog. uPointCount must not exceed 8, and each used light needs a range above zero because the
    /// body divides by it.
    /// </summary>
    private const string LitFragmentHead = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragShadow;
        uniform sampler2D texture0;   // main texture
        uniform vec4 colDiffuse;
        uniform vec4 uColor;          // main colour (unclamped)
        uniform vec3 uEmission;
        uniform vec3 uToSun;          // unit vector towards the sun
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uSkyLight;
        uniform vec3 uGroundLight;
        uniform vec3 uFogColor;
        uniform vec4 uFog;            // start, 1 / (end - start), density, enabled
        uniform vec3 uCamPos;
        uniform float uGloss;
        uniform float uUnlit;
        uniform int uShadowTaps;      // 0 off, 1 one filtered tap, 4 four (a wider, softer filter)
        uniform float uShadowTexel;   // one shadow-map texel in map coordinates
        uniform vec3 uShadowBias;     // constant and slope depth bias, tap spread in texels
        uniform vec2 uShadowFade;     // distance where shadows start to fade, 1 / fade length
        uniform vec4 uMovingRect;     // where the moving casters' map was drawn: min xy, max xy
        uniform int uPointCount;
        uniform vec4 uPointPos[8];    // xyz position, w range
        uniform vec3 uPointColor[8];  // colour times intensity
        out vec4 finalColor;

        """;

    /// <summary>
    /// Both taps return the lit share, 1 for fully lit and 0 for fully shadowed. This one needs
    /// compare mode switched on for both maps, as ShadowSampling.EnableCompare does; without it GL
    /// leaves the result undefined. SHADOW_MAP lets the shared body name the sampler type. The
    /// blank last line ends the define, which would otherwise swallow the body's first line.
    /// </summary>
    private const string ShadowCompareTap = """
        uniform sampler2DShadow texture1; // the sun's shadow of the still casters, compared on fetch
        uniform sampler2DShadow texture2; // the same of the moving casters
        float tap(sampler2DShadow map, vec2 uv, float z) { return texture(map, vec3(uv, z)); }
        #define SHADOW_MAP sampler2DShadow

        """;

    /// <summary>
    /// Blends four test results rather than four depths, since an averaged depth belongs to no
    /// surface. Sampling at texel centres keeps each depth unmixed. At 10.75 texels across, t is
    /// 10.25, so the texel centred at 10.5 weighs 0.75 and the next one 0.25. Equal depth counts as
    /// lit, as with the less-or-equal test of the comparison sampler.
    /// </summary>
    private const string ShadowManualTap = """
        uniform sampler2D texture1;   // the sun's shadow of the still casters (depth)
        uniform sampler2D texture2;   // the same of the moving casters
        #define SHADOW_MAP sampler2D
        float tap(sampler2D map, vec2 uv, float z)
        {
            vec2 t = uv / uShadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 b = (floor(t) + 0.5) * uShadowTexel;
            float d = uShadowTexel;
            float a = z > texture(map, b).r ? 0.0 : 1.0;
            float c = z > texture(map, b + vec2(d, 0.0)).r ? 0.0 : 1.0;
            float e = z > texture(map, b + vec2(0.0, d)).r ? 0.0 : 1.0;
            float g = z > texture(map, b + vec2(d, d)).r ? 0.0 : 1.0;
            return mix(mix(a, c, f.x), mix(e, g, f.x), f.y);
        }

        """;

    /// <summary>
    /// Points outside the shadow map count as lit. The depth bias grows as the surface turns from
    /// the sun: at ndl 0.2 it adds 0.8 of the slope part. The moving map is read just inside
    /// uMovingRect, which saves taps elsewhere. Point light falls smoothly to zero at its range; at
    /// half range, x = 0.5 gives 0.5625 / 2, about 0.28. A fog density above zero selects the
    /// squared exponential, otherwise fog is linear. Unlit surfaces skip the lighting but still get
    /// emission and fog.
    /// </summary>
    private const string LitFragmentBody = """
        float filtered(SHADOW_MAP map, vec2 uv, float z)
        {
            if (uShadowTaps == 1) return tap(map, uv, z);
            float o = uShadowTexel * uShadowBias.z;
            return (tap(map, uv + vec2(-o, -o), z) + tap(map, uv + vec2(o, -o), z)
                  + tap(map, uv + vec2(-o, o), z) + tap(map, uv + vec2(o, o), z)) * 0.25;
        }

        float shadowAt(float ndl)
        {
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - uShadowBias.x - uShadowBias.y * clamp(1.0 - ndl, 0.0, 1.0);
            float s = filtered(texture1, p.xy, z);
            // The nearer of the two casters decides: the darker of the two maps.
            if (all(greaterThan(p.xy, uMovingRect.xy)) && all(lessThan(p.xy, uMovingRect.zw)))
                s = min(s, filtered(texture2, p.xy, z));
            float dist = length(uCamPos - fragPos);
            return mix(s, 1.0, clamp((dist - uShadowFade.x) * uShadowFade.y, 0.0, 1.0));
        }

        void main()
        {
            vec4 tex = texture(texture0, fragUV);
            vec4 base = tex * uColor * fragColor;
            vec3 rgb;
            if (uUnlit > 0.5)
            {
                rgb = base.rgb + uEmission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                // Front faces are wound clockwise; GL calls them back faces.
                if (gl_FrontFacing) n = -n;
                float ndl = dot(n, uToSun);
                float sun = max(ndl, 0.0);
                if (uShadowTaps > 0 && ndl > 0.0) sun *= shadowAt(ndl);
                vec3 v = normalize(uCamPos - fragPos);
                vec3 h = normalize(uToSun + v);
                float specular = pow(max(dot(n, h), 0.0), 8.0 + uGloss * 120.0) * uGloss * sun;
                vec3 light = uAmbient + mix(uGroundLight, uSkyLight, n.y * 0.5 + 0.5) + uSunColor * sun;
                for (int i = 0; i < uPointCount; i++)
                {
                    vec3 d = uPointPos[i].xyz - fragPos;
                    float dist = length(d);
                    float x = dist / uPointPos[i].w;
                    if (x >= 1.0) continue;
                    float edge = 1.0 - x * x;
                    float att = edge * edge / (1.0 + 4.0 * x * x);
                    light += uPointColor[i] * att * max(dot(n, d / dist), 0.0);
                }
                rgb = base.rgb * light + uSunColor * specular + uEmission;
            }
            if (uFog.w > 0.5)
            {
                float dist = length(uCamPos - fragPos);
                float f = uFog.z > 0.0 ? 1.0 - exp(-(uFog.z * dist) * (uFog.z * dist))
                                       : clamp((dist - uFog.x) * uFog.y, 0.0, 1.0);
                rgb = mix(rgb, uFogColor, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// Here mvp must include the model matrix, unlike in the instanced depth stage.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Takes no inputs, so it links with either depth vertex stage. Depth is written by the
    /// pipeline from gl_Position; the colour is a constant. No texture is read and nothing is
    /// discarded, so a surface with see-through texels still casts a solid shadow.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
