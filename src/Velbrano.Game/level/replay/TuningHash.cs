using System.Globalization;
using System.Reflection;
using System.Text;
using Velbrano.Game.Bike;
using Velbrano.Game.Content;

namespace Velbrano.Game.Level.Replay;

/// <summary>
/// A hash of everything about a bike that moves it: the body (mass, drag, inertia, origin),
/// the wheels, the wheelbase, every number of the controller's tuning after the bike's changes
/// are applied, and the physics step. A recording made on other numbers would not follow the
/// same line, so a ghost or guide carries the hash it was made with.
/// </summary>
public static class TuningHash
{
    private static readonly Dictionary<string, ulong> Cache = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>The hash of the bike named <paramref name="bikeName"/> (a template name of <see cref="Bikes"/>).</summary>
    public static ulong Of(string bikeName)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(bikeName, out var h)) return h;
            h = Of(Bikes.Get(bikeName));
            Cache[bikeName] = h;
            return h;
        }
    }

    /// <summary>The hash of one tuning.</summary>
    public static ulong Of(BikeTuning t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var text = new StringBuilder();
        void Add(string name, object? v) => text.Append(name).Append('=').Append(Format(v)).Append(';');
        Add("name", t.Name);
        Add("mass", t.Mass);
        Add("drag", t.Drag);
        Add("inertia", t.Inertia ?? new Vector3(3f, 0.3f, 0.4f) * t.Mass);
        Add("originHeight", t.OriginHeight);
        Add("originAlong", t.OriginAlong);
        Add("wheelbase", t.Look.Wheelbase);
        Add("wheel.radius", t.Wheels.Radius);
        Add("wheel.weight", t.Wheels.Weight);
        Add("wheel.distance", t.Wheels.Distance);
        Add("step", Time.FixedStep);
        var s = new BikeSetting();
        t.Setting(s);
        foreach (var f in typeof(BikeSetting).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            var type = f.FieldType;
            if (type == typeof(float) || type == typeof(int) || type == typeof(bool) || type == typeof(Vector3) || type == typeof(float[]))
                Add(f.Name, f.GetValue(s));
        }
        // FNV-1a, 64 bits.
        ulong hash = 14695981039346656037UL;
        foreach (byte b in Encoding.UTF8.GetBytes(text.ToString())) { hash ^= b; hash *= 1099511628211UL; }
        return hash;
    }

    private static string Format(object? v) => v switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        Vector3 x => $"{Format(x.X)},{Format(x.Y)},{Format(x.Z)}",
        float[] a => string.Join(",", a.Select(x => Format(x))),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
