/*
 * Lights and draws meshes through LitProgram objects: a plain one, an instanced one and those
 * compiled from custom shader sources. DrawBatch and DrawItem pick the program, then Prepare
 * brings it up to date in a fixed order: frame uniforms once per pass, the material when it
 * changes, the point lights when the chosen set changes. Each program remembers what it last
 * received, and Prepare skips work on the strength of that record, so code that changes these
 * uniforms elsewhere must reset it. A custom source that does not compile falls back to the plain
 * program.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using RImage = Raylib_cs.Image;

namespace Velbrano.Engine.Raylib;

/// <summary>The lit pass: shader programs, per-pass and per-material uniforms, point lights, and the opaque and transparent draws.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>One lit shader program with its uniform locations and what is bound to it now.</summary>
    private sealed class LitProgram
    {
        public RShader Shader;
        public RMaterial Mat;
        /// <summary>
        /// Locations are looked up once in the constructor. A uniform the program lacks has
        /// location -1, which OpenGL ignores on upload, so custom shaders may leave out the ones
        /// they do not use.
        /// </summary>
        public readonly int LightVP, TexST, VertexColors, Color, Emission, ToSun, SunColor, Ambient, SkyLight,
            GroundLight, FogColor, Fog, CamPos, Gloss, Unlit, ShadowTaps, ShadowTexel, ShadowBias, ShadowFade, MovingRect, PointCount, PointPos, PointColor;
        /// <summary>
        /// The material whose values the program holds now; null forces the next Prepare to bind.
        /// </summary>
        public Material? Bound;
        /// <summary>
        /// The pass whose frame uniforms were last uploaded, compared with _passStamp in Prepare.
        /// </summary>
        public int PassStamp = -1;
        private readonly Dictionary<string, int> _named = new(StringComparer.Ordinal);

        /// <summary>The uniform location of a material property's name (-1 when the program has none), cached.</summary>
        public int LocOf(string name)
        {
            if (!_named.TryGetValue(name, out int loc)) _named[name] = loc = RL.GetShaderLocation(Shader, name);
            return loc;
        }
        /// <summary>
        /// The lights last sent, in upload order. Just the first UploadedCount entries count; later
        /// ones may be left from a larger set.
        /// </summary>
        public readonly Light?[] Uploaded = new Light?[Shaders.MaxPointLights];
        /// <summary>
        /// -1 matches no real light count, so it forces an upload, even of an empty set.
        /// </summary>
        public int UploadedCount = -1;
        public readonly float[] PointPosData = new float[Shaders.MaxPointLights * 4];
        public readonly float[] PointColorData = new float[Shaders.MaxPointLights * 3];

        public LitProgram(string vertex, string fragment, bool instanced)
        {
            Shader = RL.LoadShaderFromMemory(vertex, fragment);
            if (instanced) Shader.Locs[9] = RL.GetShaderLocationAttrib(Shader, "instanceTransform"); // the model-matrix slot carries the instance matrices
            LightVP = L("uLightVP"); TexST = L("uTexST"); VertexColors = L("uVertexColors"); Color = L("uColor");
            Emission = L("uEmission"); ToSun = L("uToSun"); SunColor = L("uSunColor"); Ambient = L("uAmbient");
            SkyLight = L("uSkyLight"); GroundLight = L("uGroundLight"); FogColor = L("uFogColor"); Fog = L("uFog");
            CamPos = L("uCamPos"); Gloss = L("uGloss"); Unlit = L("uUnlit"); ShadowTaps = L("uShadowTaps");
            ShadowTexel = L("uShadowTexel"); ShadowBias = L("uShadowBias"); ShadowFade = L("uShadowFade"); MovingRect = L("uMovingRect"); PointCount = L("uPointCount"); PointPos = L("uPointPos"); PointColor = L("uPointColor");
            Mat = RL.LoadMaterialDefault();
            // This copies the struct but shares its Locs pointer, so BindNamed's later writes to
            // Shader.Locs also reach draws made with Mat.
            Mat.Shader = Shader;
        }

        private int L(string name) => RL.GetShaderLocation(Shader, name);

        public bool Compiled => Usable(Shader);

        public void Vec3(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec3);
        public void Vec3(int loc, Velbrano.Engine.Core.Color c) => Vec3(loc, new Vector3(c.r, c.g, c.b));
        public void Vec2(int loc, Vector2 v) => RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec2);
        public void Vec4(int loc, Vector4 v) => RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Vec4);
        public void Float(int loc, float v) => RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Float);
        public void Int(int loc, int v) => RL.SetShaderValue(Shader, loc, &v, Raylib_cs.ShaderUniformDataType.Int);

        public void Unload()
        {
            // Textures in these slots come from the cache or the shadow maps, so they are detached
            // here and not released with the program.
            Mat.Maps[0].Texture = default;
            Mat.Maps[1].Texture = default;
            Mat.Maps[2].Texture = default;
            RL.UnloadShader(Shader);
        }
    }

    /// <summary>
    /// Uploads what stays the same for a whole pass, then clears the record of material and lights
    /// so that both are sent again.
    /// </summary>
    private void SetFrameUniforms(LitProgram p, RenderSettings rs, Vector3 eye)
    {
        var (dir, sunColor) = rs.EffectiveSun();
        p.Vec3(p.ToSun, -dir);
        p.Vec3(p.SunColor, sunColor);
        p.Vec3(p.Ambient, rs.AmbientColor);
        p.Vec3(p.SkyLight, rs.SkyLightColor);
        p.Vec3(p.GroundLight, rs.GroundLightColor);
        p.Vec3(p.FogColor, rs.FogColor);
        // The floor avoids dividing by zero when fog ends where it starts. Start 10 and end 60
        // give a span of 50, sent as 1/50 = 0.02.
        float span = MathF.Max(1e-3f, rs.FogEnd - rs.FogStart);
        p.Vec4(p.Fog, new Vector4(rs.FogStart, 1f / span, MathF.Max(0, rs.FogDensity), rs.FogEnabled ? 1 : 0));
        p.Vec3(p.CamPos, eye);
        // Zero taps stands for a frame without shadows; otherwise High quality takes 4 and other
        // settings 1.
        int taps = !_shadowsThisFrame ? 0 : rs.Shadows == ShadowQuality.High ? 4 : 1;
        p.Int(p.ShadowTaps, taps);
        p.Float(p.ShadowTexel, _shadowSize > 0 ? 1f / _shadowSize : 0f);
        // Depth bias of about a texel (more on surfaces turned from the sun), in map depth units.
        float perMetre = 1f / MathF.Max(1e-3f, _shadowDepthRange);
        // With texels of 0.05 m and a depth range of 100 m, perMetre is 0.01, giving 0.0006 +
        // 0.0002 = 0.0008 for the first value and 0.00125 for the second.
        p.Vec3(p.ShadowBias, new Vector3(1.2f * _shadowTexelMetres * perMetre + 0.0002f, 2.5f * _shadowTexelMetres * perMetre, 1f));
        float reach = MathF.Max(1f, rs.ShadowDistance);
        // Packs the start of the last fifth of the reach and the inverse of its length: a reach of
        // 50 gives 40 and 0.1.
        p.Vec2(p.ShadowFade, new Vector2(reach * 0.8f, 1f / (reach * 0.2f)));
        // System.Numerics keeps translation in the last row and raylib in the last column, hence
        // this transpose and those on the world matrices below.
        RL.SetShaderValueMatrix(p.Shader, p.LightVP, Matrix4x4.Transpose(_lightVP));
        p.Vec4(p.MovingRect, _shadowsThisFrame ? _movingRect : EmptyRect);
        p.Mat.Maps[1].Texture = !_shadowsThisFrame ? default : _oneMap ? _movingTex : _shadowTex;
        // The built-in surface reads the moving casters' map too; custom surfaces keep slot 2 for their own textures.
        if (p == _lit || p == _litInstanced) p.Mat.Maps[2].Texture = _shadowsThisFrame ? _movingTex : default;
        // Lights can move or change between passes while the chosen set stays the same, so the
        // comparison in UploadPointLights must not succeed across passes.
        p.UploadedCount = -1;
        p.Bound = null;
    }

    /// <summary>One draw for a lone item, one instanced draw for a batch of several.</summary>
    private void DrawBatch(RenderSettings rs, in DrawBatch batch)
    {
        // A mesh the cache cannot supply is skipped before any render state changes.
        if (!Cache.TryGetMesh(batch.Mesh, out var gpu)) return;
        var m = batch.Material;
        bool two = m.DoubleSided;
        if (two) Rlgl.DisableBackfaceCulling();
        var custom = m.Shader != null ? CustomProgram(m.Shader) : null;
        if (custom != null)
        {
            // Surfaces of their own draw one by one, with the plain vertex stage.
            for (int i = 0; i < batch.Count; i++)
            {
                var item = _queue.Ordered[batch.Start + i];
                // Prepared per item, because each one may have different nearest lights; the
                // material is bound again just when needed.
                Prepare(custom, rs, m, item.Center, item.Radius);
                RL.DrawMesh(gpu, custom.Mat, Matrix4x4.Transpose(item.Renderer.Node.LocalToWorld));
            }
        }
        else if (batch.Count == 1)
        {
            var item = _queue.Ordered[batch.Start];
            Prepare(_lit, rs, m, item.Center, item.Radius);
            RL.DrawMesh(gpu, _lit.Mat, Matrix4x4.Transpose(item.Renderer.Node.LocalToWorld));
        }
        else
        {
            // The whole batch shares one set of lights, chosen around its combined bounds.
            Prepare(_litInstanced, rs, m, batch.Center, batch.Radius);
            DrawInstanced(gpu, _litInstanced.Mat, _queue.Ordered, batch);
        }
        if (two) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void DrawInstanced(Raylib_cs.Mesh gpu, RMaterial mat, List<DrawItem> items, in DrawBatch batch)
    {
        // Grows to at least double, so slowly rising counts do not reallocate each time: length
        // 100 and a batch of 120 give 200. Leftover entries past batch.Count are not drawn.
        if (_instances.Length < batch.Count) _instances = new Matrix4x4[Math.Max(batch.Count, _instances.Length * 2)];
        for (int i = 0; i < batch.Count; i++) _instances[i] = Matrix4x4.Transpose(items[batch.Start + i].Renderer.Node.LocalToWorld);
        // Pinned so that the garbage collector cannot move the array while native code reads it.
        fixed (Matrix4x4* t = _instances) RL.DrawMeshInstanced(gpu, mat, t, batch.Count);
    }

    /// <summary>
    /// Draws a single item without batching. The renderer's mesh must not be null here.
    /// </summary>
    private void DrawItem(RenderSettings rs, in DrawItem item)
    {
        var r = item.Renderer;
        if (!Cache.TryGetMesh(r.Mesh!, out var gpu)) return;
        var m = item.Material;
        var p = (m.Shader != null ? CustomProgram(m.Shader) : null) ?? _lit;
        Prepare(p, rs, m, item.Center, item.Radius);
        bool two = m.DoubleSided;
        if (two) Rlgl.DisableBackfaceCulling();
        RL.DrawMesh(gpu, p.Mat, Matrix4x4.Transpose(r.Node.LocalToWorld));
        if (two) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void Prepare(LitProgram p, RenderSettings rs, Material m, Vector3 center, float radius)
    {
        // Must come before the two steps below, since SetFrameUniforms clears the records they
        // check.
        if (p.PassStamp != _passStamp)
        {
            SetFrameUniforms(p, rs, _eye);
            p.PassStamp = _passStamp;
        }
        // A material edited while it stays bound is not uploaded again until the next binding or
        // pass.
        if (m != p.Bound) BindMaterial(p, m);
        UploadPointLights(p, rs, center, radius);
    }

    /// <summary>The program of a material with a surface of its own, compiled on first use; null when it did not compile.</summary>
    private LitProgram? CustomProgram(ShaderSource source)
    {
        if (_custom.TryGetValue(source, out var p)) return p;
        var made = new LitProgram(Shaders.LitVertex, source.Fragment, instanced: false);
        if (!made.Compiled)
        {
            _log.Error($"Shader '{source.Name}' did not compile; its materials are drawn with the built-in lit surface.");
            if (made.Shader.Id != 0 && made.Shader.Locs != null) made.Unload();
            made = null;
        }
        // A failure is stored as null too, so a broken source is compiled and logged once, not on
        // every draw.
        _custom[source] = made;
        return made;
    }

    /// <summary>Sets a custom program's named uniforms and extra textures from the material.</summary>
    private void BindNamed(LitProgram p, Material m)
    {
        foreach (var kv in m.FloatProperties)
        {
            int loc = p.LocOf(kv.Key);
            if (loc >= 0) p.Float(loc, kv.Value);
        }
        foreach (var kv in m.ColorProperties)
        {
            int loc = p.LocOf(kv.Key);
            if (loc >= 0) p.Vec4(loc, new Vector4(kv.Value.r, kv.Value.g, kv.Value.b, kv.Value.a));
        }
        // Clears what the previous material left, so its textures and sampler locations do not
        // leak into this one.
        for (int slot = FirstExtraSlot; slot <= LastExtraSlot; slot++) { p.Mat.Maps[slot].Texture = default; p.Shader.Locs[15 + slot] = -1; }
        int next = FirstExtraSlot;
        foreach (var (name, tex, offset, scale) in m.ExtraTextures)
        {
            int loc = p.LocOf(name);
            // A texture the shader does not name uses up no slot; those that find no slot left are
            // dropped.
            if (loc < 0) continue;
            if (next > LastExtraSlot) break;
            p.Shader.Locs[15 + next] = loc;
            p.Mat.Maps[next].Texture = tex != null ? Cache.GetTexture(tex) : WhiteTexture;
            // A texture named "uDetail" gets its tiling through "uDetail_ST", with scale in xy and
            // offset in zw.
            int st = p.LocOf(name + "_ST");
            if (st >= 0) p.Vec4(st, new Vector4(scale.X, scale.Y, offset.X, offset.Y));
            next++;
        }
    }

    /// <summary>A program of our own that linked: a failed one comes back as id 0 or as the default program.</summary>
    private static bool Usable(RShader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault() && s.Locs != null;

    private static RTexture WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };

    private void BindMaterial(LitProgram p, Material m)
    {
        p.Bound = m;
        var tex = m.MainTexture;
        p.Mat.Maps[0].Texture = tex != null ? Cache.GetTexture(tex) : WhiteTexture;
        // The tint travels in uColor, so the map's own colour stays white.
        p.Mat.Maps[0].Color = new RColor(255, 255, 255, 255);
        var c = m.Color;
        p.Vec4(p.Color, new Vector4(c.r, c.g, c.b, c.a));
        p.Vec3(p.Emission, m.EmissionColor);
        var s = m.MainTextureScale; var o = m.MainTextureOffset;
        p.Vec4(p.TexST, new Vector4(s.X, s.Y, o.X, o.Y));
        p.Float(p.Gloss, Math.Clamp(m.Glossiness, 0f, 1f));
        p.Float(p.Unlit, m.Unlit ? 1 : 0);
        p.Float(p.VertexColors, m.VertexColors ? 1 : 0);
        // Runs last, so a material property named like a built-in uniform, such as uGloss,
        // replaces the value set above.
        if (m.Shader != null && p != _lit && p != _litInstanced) BindNamed(p, m);
    }

    /// <summary>Uploads the point lights nearest to an object (or batch), skipping the upload when that set is already bound.</summary>
    private void UploadPointLights(LitProgram p, RenderSettings rs, Vector3 center, float radius)
    {
        int n = rs.NearestPointLights(center, radius, _near);
        if (n == p.UploadedCount)
        {
            bool same = true;
            // Order matters: the same lights in another order count as a new set.
            for (int i = 0; i < n; i++) if (_near[i] != p.Uploaded[i]) { same = false; break; }
            if (same) return;
        }
        for (int i = 0; i < n; i++)
        {
            var l = _near[i]!;
            var pos = l.Node.Position;
            // Four floats per light, position then range, so the third light starts at index 8.
            // The floor keeps a zero range out of the shader.
            p.PointPosData[i * 4] = pos.X; p.PointPosData[i * 4 + 1] = pos.Y; p.PointPosData[i * 4 + 2] = pos.Z; p.PointPosData[i * 4 + 3] = MathF.Max(0.01f, l.Range);
            var c = l.Color * l.Intensity;
            p.PointColorData[i * 3] = c.r; p.PointColorData[i * 3 + 1] = c.g; p.PointColorData[i * 3 + 2] = c.b;
            p.Uploaded[i] = l;
        }
        p.UploadedCount = n;
        p.Int(p.PointCount, n);
        // With no lights the count of 0 is enough, and the old array contents stay in the program.
        if (n > 0)
        {
            fixed (float* pp = p.PointPosData) RL.SetShaderValueV(p.Shader, p.PointPos, pp, Raylib_cs.ShaderUniformDataType.Vec4, n);
            fixed (float* pc = p.PointColorData) RL.SetShaderValueV(p.Shader, p.PointColor, pc, Raylib_cs.ShaderUniformDataType.Vec3, n);
        }
    }
}
