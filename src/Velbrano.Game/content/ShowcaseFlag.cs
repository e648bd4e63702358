/*
 * Bends a flat grid of 15 by 9 vertices into a waving flag. OnCreate sets up once what stays fixed
 * (colours, texture coordinates, triangles) and hands the mesh to the object's renderer. From then
 * on Wave moves only the vertices, as a function of game time, and renews the normals to match.
 */
namespace Velbrano.Game.Content;

/// <summary>A cloth flag waving in the wind: its mesh is rebuilt each frame from a travelling wave.</summary>
public sealed class ShowcaseFlag : Component
{
    private const int Cols = 14, Rows = 8;
    private const float Width = 2.6f, Height = 1.5f;
    private readonly Mesh _mesh = new() { Name = "Flag" };

    protected override void OnCreate()
    {
        int n = (Cols + 1) * (Rows + 1);
        _mesh.Vertices = new Vector3[n];
        _mesh.Uv = new Vector2[n];
        _mesh.Colors = new Color[n];
        var tri = new List<int>();
        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Cols; c++)
            {
                int i = r * (Cols + 1) + c;
                _mesh.Uv[i] = new Vector2(c / (float)Cols, r / (float)Rows);
                // Three bands: red, white, blue.
                _mesh.Colors[i] = r < Rows / 3 ? new Color(0.85f, 0.12f, 0.15f) : r < 2 * Rows / 3 + 1 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.12f, 0.25f, 0.7f);
                if (r < Rows && c < Cols)
                {
                    int k = i, right = i + 1, down = i + Cols + 1;
                    tri.AddRange(new[] { k, right, down, right, down + 1, down });
                }
            }
        _mesh.Triangles = tri.ToArray();
        Wave(0);
        // Looked up only here, so the renderer has to be on the object before this component is
        // added.
        var r0 = GetComponent<MeshRenderer>();
        if (r0 != null) r0.Mesh = _mesh;
    }

    protected override void OnFrame() => Wave(Time.GameTime);

    private void Wave(float t)
    {
        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Cols; c++)
            {
                float u = c / (float)Cols;
                // Both waves are scaled by u, so the edge at u = 0 stays still on the pole while
                // the free edge swings by up to 0.27 m.
                float z = MathF.Sin(u * 5f - t * 4f) * 0.22f * u + MathF.Sin(u * 9f - t * 6.5f + r * 0.4f) * 0.05f * u;
                _mesh.Vertices[r * (Cols + 1) + c] = new Vector3(u * Width, -r / (float)Rows * Height, z);
            }
        _mesh.RecalculateNormals();
        _mesh.MarkChanged();
    }
}
