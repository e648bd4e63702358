namespace Velbrano.Game.Effects;

/// <summary>
/// On creation, shifts every texture coordinate of the object's mesh by (u, v): each a random
/// value in [0, 1] when its switch is on, else the given offset. It works on the renderer's own
/// copy of the mesh, so other objects sharing the mesh keep their coordinates.
/// </summary>
public sealed class ShiftUV : Component
{
    public bool random_U;
    public bool random_V;
    public float U_Offset;
    public float V_Offset;

    protected override void OnCreate()
    {
        var mesh = GetComponent<MeshRenderer>()?.OwnMesh;
        if (mesh == null) return;
        float u = random_U ? World.Random.Value : U_Offset;
        float v = random_V ? World.Random.Value : V_Offset;
        var uv = mesh.Uv;
        var shift = new Vector2(u, v);
        for (int i = 0; i < uv.Length; i++) uv[i] += shift;
        mesh.Uv = uv;
        mesh.MarkChanged();
    }
}
