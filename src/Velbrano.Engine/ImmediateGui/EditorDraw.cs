namespace Velbrano.Engine.ImmediateGui;

/// <summary>Drawing helpers for inspect mode (the editor aids of components), recorded as a list the backend draws.</summary>
public sealed class EditorDraw
{
    /// <summary>The shape a command draws.</summary>
    public enum Kind
    {
        /// <summary>A solid box.</summary>
        Box,
        /// <summary>A box's edges.</summary>
        WireBox,
        /// <summary>A solid sphere.</summary>
        Sphere,
        /// <summary>A sphere's outline.</summary>
        WireSphere,
        /// <summary>A line.</summary>
        Line,
    }

    /// <summary>One shape: boxes use <see cref="A"/> as centre, <see cref="B"/> as size and
    /// <see cref="Rotation"/> as their orientation; spheres use A and Radius; lines run from A to B.</summary>
    public readonly record struct Command(Kind Kind, Vector3 A, Vector3 B, float Radius, Color Color)
    {
        /// <summary>A box's orientation about its centre; identity (axis-aligned) unless set.</summary>
        public Quaternion Rotation { get; init; } = Quaternion.Identity;
    }

    private readonly List<Command> _commands = new();

    /// <summary>The colour of the next shapes.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The shapes recorded since the last <see cref="Clear"/>, in order.</summary>
    public IReadOnlyList<Command> Commands => _commands;

    /// <summary>Drops the recorded shapes (the host does this before each inspect frame).</summary>
    public void Clear() => _commands.Clear();

    /// <summary>A solid axis-aligned box: centre and full size in world units.</summary>
    public void Box(Vector3 center, Vector3 size) => _commands.Add(new(Kind.Box, center, size, 0, Color));
    /// <summary>An axis-aligned box's edges: centre and full size in world units.</summary>
    public void WireBox(Vector3 center, Vector3 size) => _commands.Add(new(Kind.WireBox, center, size, 0, Color));

    /// <summary>A solid box turned by <paramref name="rotation"/> about its centre (an object's own frame).</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation) =>
        _commands.Add(new(Kind.Box, center, size, 0, Color) { Rotation = rotation });

    /// <summary>A wire box turned by <paramref name="rotation"/> about its centre.</summary>
    public void WireBox(Vector3 center, Vector3 size, Quaternion rotation) =>
        _commands.Add(new(Kind.WireBox, center, size, 0, Color) { Rotation = rotation });
    /// <summary>A solid sphere in world units.</summary>
    public void Sphere(Vector3 center, float radius) => _commands.Add(new(Kind.Sphere, center, default, radius, Color));
    /// <summary>A sphere's outline in world units.</summary>
    public void WireSphere(Vector3 center, float radius) => _commands.Add(new(Kind.WireSphere, center, default, radius, Color));
    /// <summary>A line between two world points.</summary>
    public void Line(Vector3 from, Vector3 to) => _commands.Add(new(Kind.Line, from, to, 0, Color));
}
