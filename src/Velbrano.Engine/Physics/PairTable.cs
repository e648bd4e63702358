using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Velbrano.Engine.Physics;

/// <summary>
/// Keeps the physics library's table of candidate pairs no larger than its pairs need.
/// </summary>
/// <remarks>
/// The library's broad phase keeps the pairs of shapes whose boxes overlap in an open-addressed hash
/// table of at least 16,384 slots, and its contact search walks every slot of that table each step.
/// A town scene holds a few dozen to a few hundred pairs, so most of a step went to empty slots.
/// After a step, a table more than twice the size its pairs need is rebuilt at a power of two of at
/// least four slots per pair and <see cref="MinimumSlots"/> (<see cref="SlotsFor"/>), each pair in the slot the library's own lookup
/// finds it in (its hash, then the next free slot), as the library's own resize places them; adds,
/// removes and lookups go on unchanged. When the pairs outgrow the small table the library grows it
/// again, and the end of that step trims it back.
/// The search visits the pairs in slot order, which already differs from one run of the game to the
/// next (the hash is seeded per process) while the game plays the same in every run. If the
/// library's layout is not the one this was written for (another version), nothing is trimmed.
/// </remarks>
internal static class PairTable
{
    /// <summary>
    /// The fewest slots a trimmed table has. The library prunes pairs whose shapes have drifted
    /// apart by looking at one slot in 128 each step, so every slot comes round every 128 steps;
    /// a table of fewer slots would never be pruned.
    /// </summary>
    public const int MinimumSlots = 128;

    // Read once: the library's private field holding the table, and the table's slot array.
    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? SlotsField =
        PairsField?.FieldType.GetField("Slots", BindingFlags.Public | BindingFlags.Instance);
    private static readonly Type? PairType = SlotsField?.FieldType.GetElementType();

    /// <summary>
    /// True when the library's table has the layout this trims: an array of 8-byte pairs whose id
    /// holds the smaller of the two ids in its low half, hashed as <see cref="Hash"/> hashes them.
    /// </summary>
    public static readonly bool Supported = LayoutMatches();

    /// <summary>The slot a pair's lookup starts from in a table of mask + 1 slots, as the library computes it.</summary>
    private static int Hash(long id, int mask) => HashCode.Combine((int)id, (int)(id >> 32)) & mask;

    private static bool LayoutMatches()
    {
        if (PairType is not { IsValueType: true } || !SlotsField!.FieldType.IsArray || Marshal.SizeOf(PairType) != sizeof(long)) return false;
        var make = PairType.GetConstructor([typeof(int), typeof(int)]);
        var hash = PairType.GetMethod("GetHash", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        var idField = PairType.GetField("ID", BindingFlags.Public | BindingFlags.Instance);
        if (make == null || hash == null || hash.ReturnType != typeof(int) || idField?.FieldType != typeof(long)) return false;
        foreach (var (a, b) in new[] { (7, 3), (2, 90_000), (1 << 20, 5) })
        {
            object pair = make.Invoke([a, b]);
            long id = (long)idField.GetValue(pair)!;
            long expected = ((long)Math.Max(a, b) << 32) | (uint)Math.Min(a, b);
            if (id != expected || (int)hash.Invoke(pair, null)! != Hash(id, -1)) return false;
        }
        return true;
    }

    /// <summary>The slots a table of <paramref name="count"/> pairs is trimmed to.</summary>
    public static int SlotsFor(int count) => Math.Max(MinimumSlots, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, count) * 4));

    /// <summary>
    /// Rebuilds the tree's pair table at <see cref="SlotsFor"/> its pairs when it is more than twice
    /// that size; true when it did.
    /// </summary>
    public static bool Trim(DynamicTree tree)
    {
        if (!Supported) return false;
        var (size, count) = tree.HashSetInfo;
        int want = SlotsFor(count);
        if (size <= want * 2) return false;
        object? pairs = PairsField!.GetValue(tree);
        if (pairs == null || SlotsField!.GetValue(pairs) is not Array old) return false;
        var fresh = Array.CreateInstance(PairType!, want);
        var from = Ids(old);
        var to = Ids(fresh);
        int mask = want - 1;
        for (int i = 0; i < from.Length; i++)
        {
            long id = from[i];
            if (id == 0) continue;
            int slot = Hash(id, mask);
            while (to[slot] != 0) slot = (slot + 1) & mask;
            to[slot] = id;
        }
        SlotsField.SetValue(pairs, fresh);
        return true;
    }

    /// <summary>The pair table of <paramref name="tree"/> as the pairs' 64-bit ids (0 is an empty slot), for tests.</summary>
    internal static long[] Snapshot(DynamicTree tree)
    {
        if (!Supported || PairsField!.GetValue(tree) is not { } pairs || SlotsField!.GetValue(pairs) is not Array slots) return [];
        return Ids(slots).ToArray();
    }

    private static Span<long> Ids(Array slots) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(slots)), slots.Length);
}
