/*
 * Finds by reflection which per-frame, physics and editor hooks of Component a class overrides,
 * and packs them into one flag value. For answers from a cache by type, and Scan fills it by
 * asking Overrides about each hook name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velbrano.Engine.Scene;

/// <summary>Which hooks a component class overrides; looked up once per class.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    LateFrame = 4,
    Gui = 8,
    IK = 16,
    Trigger = 32,
    Collision = 64,
    EditorAids = 128,
    Input = 256,
}

internal static class HookScanner
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    /// <summary>
    /// Threads racing on a new type may both run Scan, which is harmless because the result depends
    /// only on the type.
    /// </summary>
    public static HookSet For(Type t) => Cache.GetOrAdd(t, Scan);

    private static HookSet Scan(Type t)
    {
        HookSet h = HookSet.None;
        // Hooks are matched by string, so renaming one in Component without changing it here
        // silently leaves its flag unset.
        if (Overrides(t, "OnPhysicsStep")) h |= HookSet.PhysicsStep;
        if (Overrides(t, "OnInput")) h |= HookSet.Input;
        if (Overrides(t, "OnFrame")) h |= HookSet.Frame;
        if (Overrides(t, "OnLateFrame")) h |= HookSet.LateFrame;
        if (Overrides(t, "OnGui")) h |= HookSet.Gui;
        if (Overrides(t, "OnIK")) h |= HookSet.IK;
        // Either trigger hook sets the shared flag; the one not overridden stays Component's empty
        // method.
        if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerExit")) h |= HookSet.Trigger;
        if (Overrides(t, "OnCollisionEnter")) h |= HookSet.Collision;
        if (Overrides(t, "OnDrawEditorAids")) h |= HookSet.EditorAids;
        return h;
    }

    private static bool Overrides(Type t, string name)
    {
        // Climbs towards Component and stops before it, so overrides inherited from intermediate
        // classes count but Component's own empty hooks don't.
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
        {
            var m = cur.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // The base definition check rejects a same-named method that hides the hook instead of
            // overriding it.
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
