/*
 * Draws the editor's helper shapes in world space: a ground grid first, then the queued commands
 * in list order. Spheres and lines go straight to raylib, while boxes pass through DrawTurnedBox,
 * which turns the matrix stack when the box has a rotation.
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

/// <summary>Inspect mode's editor aids: the grid, boxes, spheres and lines.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    private static void DrawEditorAids(EditorDraw draw)
    {
        RL.DrawGrid(40, 1f);
        foreach (var c in draw.Commands)
        {
            var col = RaylibUi.ToColor(c.Color);
            switch (c.Kind)
            {
                case EditorDraw.Kind.Box: DrawTurnedBox(c, col, wires: false); break;
                case EditorDraw.Kind.WireBox: DrawTurnedBox(c, col, wires: true); break;
                case EditorDraw.Kind.Sphere: RL.DrawSphereEx(c.A, c.Radius, 10, 14, col); break;
                case EditorDraw.Kind.WireSphere: RL.DrawSphereWires(c.A, c.Radius, 10, 14, col); break;
                case EditorDraw.Kind.Line: RL.DrawLine3D(c.A, c.B, col); break;
            }
        }
    }

    /// <summary>Draws an editor-aid box about its centre in its own orientation.</summary>
    private static void DrawTurnedBox(in EditorDraw.Command c, Raylib_cs.Color col, bool wires)
    {
        // An unrotated box needs no matrix work: A is its centre and B its size.
        if (c.Rotation == Quaternion.Identity)
        {
            if (wires) RL.DrawCubeWiresV(c.A, c.B, col); else RL.DrawCubeV(c.A, c.B, col);
            return;
        }
        var q = Quaternion.Normalize(c.Rotation);
        // W of a unit quaternion is the cosine of half the angle, so W = 0.7071 gives about 90
        // degrees. The clamp keeps a rounded 1.0000001 from turning into NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        // Near zero rotation the sine is too small to divide by, and any axis will do.
        var axis = s < 1e-5f ? Vector3.UnitY : new Vector3(q.X, q.Y, q.Z) / s;
        Rlgl.PushMatrix();
        // Moving first and turning second makes the box, drawn at the origin, spin about its own
        // centre.
        Rlgl.Translatef(c.A.X, c.A.Y, c.A.Z);
        Rlgl.Rotatef(angle * 180f / MathF.PI, axis.X, axis.Y, axis.Z);
        if (wires) RL.DrawCubeWiresV(Vector3.Zero, c.B, col); else RL.DrawCubeV(Vector3.Zero, c.B, col);
        Rlgl.PopMatrix();
    }
}
