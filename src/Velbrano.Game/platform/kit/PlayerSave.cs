using Velbrano.Game.Core;
using System.Globalization;
using Velbrano.Game.Action;

namespace Velbrano.Game.Platform.Kit;

/// <summary>A saved on-foot game: where the player stood and what it had become.</summary>
public sealed record SaveData(string Scene, Vector3 Position, float Yaw, string SpawnPoint, int PlayerId,
    int Level, int Exp, int MaxExp, int Atk, int Def, int Matk, int Mdef, int Health, int MaxHealth, int Mana, int MaxMana, int[] EventVar);

/// <summary>
/// Saves the player's state in the settings store and reads it back. A save that cannot be read
/// (missing keys, numbers out of range, a scene that does not exist) is refused with a clear
/// reason, and nothing is changed.
/// </summary>
public static class PlayerSave
{
    public const string KeyScene = "save_scene", KeyPos = "save_pos", KeyYaw = "save_yaw", KeySpawn = "save_spawn",
        KeyPlayerId = "save_player_id", KeyStats = "save_stats", KeyEvents = "save_event_vars";

    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public SaveData? Pending;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>The save read by the title screen, waiting for the player to be created in its scene.</summary>
    public static SaveData? Pending { get => Shared.Now.Pending; set => Shared.Now.Pending = value; }

    /// <summary>True when the store holds a save (it may still fail to read).</summary>
    public static bool Exists(SettingsStore s) => s.HasKey(KeyScene);

    /// <summary>
    /// Writes the player's state; the scene is the one loaded now. The position is where the
    /// player stands when it stands on the ground inside the play area, else the last place where
    /// it did (a save made in a jump, on a ledge or at the edge never holds a place in the air).
    /// </summary>
    public static void Save(World world, SceneObject player)
    {
        var st = player.GetComponent<CharacterStatus>();
        if (st == null) return;
        var s = world.Settings;
        var p = player.Node.Position;
        float yaw = player.Node.EulerAngles.Y;
        if (player.GetComponent<PlayerRig>() is { } rig && !rig.StandsSafely)
        {
            p = rig.SafePosition;
            yaw = rig.SafeYaw;
        }
        s.SetString(KeyPos, string.Join(",", F(p.X), F(p.Y), F(p.Z)));
        s.SetFloat(KeyYaw, yaw);
        s.SetString(KeySpawn, st.spawnPointName);
        s.SetInt(KeyPlayerId, GlobalConditionC.playerId);
        s.SetString(KeyStats, string.Join(",", new[] { st.level, st.exp, st.maxExp, st.atk, st.def, st.matk, st.mdef, st.health, st.maxHealth, st.mana, st.maxMana }.Select(I)));
        s.SetString(KeyEvents, string.Join(",", GlobalConditionC.eventVar.Select(I)));
        // The scene last: a save is only offered once every part of it is written.
        s.SetString(KeyScene, world.CurrentScene?.Name ?? "");
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads the save; false with the reason when it cannot be used.</summary>
    public static bool TryRead(World world, out SaveData? data, out string error)
    {
        data = null;
        var s = world.Settings;
        string scene = s.GetString(KeyScene);
        if (scene.Length == 0) { error = "There is no saved game."; return false; }
        if (!world.Scenes.Contains(scene)) { error = $"The saved game is in a place that does not exist (\"{Trim(scene)}\")."; return false; }
        if (!Floats(s.GetString(KeyPos), 3, out var pos)) { error = "The saved position cannot be read."; return false; }
        if (!Ints(s.GetString(KeyStats), 11, out var st)) { error = "The saved character cannot be read."; return false; }
        if (!Ints(s.GetString(KeyEvents), 20, out var ev)) { error = "The saved story progress cannot be read."; return false; }
        int level = st[0], exp = st[1], maxExp = st[2], health = st[7], maxHealth = st[8], mana = st[9], maxMana = st[10];
        if (level < 1 || level > 9999 || maxExp < 1 || exp < 0 || maxHealth < 1 || maxMana < 1 || health < 0 || health > maxHealth || mana < 0 || mana > maxMana
            || st[3] < 0 || st[4] < 0 || st[5] < 0 || st[6] < 0)
        { error = "The saved character has values no character can have."; return false; }
        float yaw = s.GetFloat(KeyYaw);
        if (!float.IsFinite(yaw)) yaw = 0f;
        // A saved dead player comes back with a little health rather than dead.
        data = new SaveData(scene, new Vector3(pos[0], pos[1], pos[2]), yaw, s.GetString(KeySpawn, "PlayerSpawn1"), s.GetInt(KeyPlayerId),
            level, exp, maxExp, st[3], st[4], st[5], st[6], Math.Max(1, health), maxHealth, mana, maxMana, ev);
        error = "";
        return true;
    }

    /// <summary>
    /// Gives a player the saved state: pose and statistics. A saved place the player could not
    /// stand on (outside the play area, in the air over nothing, inside a wall) is repaired: the
    /// player lands on the ground under it, or, when there is none, starts at the save's spawn
    /// point; a warning says so.
    /// </summary>
    public static void Apply(SaveData d, SceneObject player)
    {
        var root = player.Node.Root;
        var (at, yaw) = Landing(player, d);
        root.Position = at;
        root.Rotation = Rotations.Euler(0f, yaw, 0f);
        player.GetComponent<CharacterController>()?.Teleport(player.Node.Position);
        // The story comes back with the character: the event variables as they were saved.
        if (d.EventVar is { Length: GlobalConditionC.EventCount }) Array.Copy(d.EventVar, GlobalConditionC.eventVar, GlobalConditionC.EventCount);
        var st = player.GetComponent<CharacterStatus>();
        if (st == null) return;
        st.spawnPointName = d.SpawnPoint;
        st.level = d.Level; st.exp = d.Exp; st.maxExp = d.MaxExp;
        st.atk = d.Atk; st.def = d.Def; st.matk = d.Matk; st.mdef = d.Mdef;
        st.maxHealth = d.MaxHealth; st.health = Math.Min(d.Health, st.TotalMaxHealth);
        st.maxMana = d.MaxMana; st.mana = Math.Min(d.Mana, st.TotalMaxMana);
        st.dead = false;
    }

    /// <summary>Where a loaded player is put: on the ground at the saved place, or at the spawn point when that place cannot hold it.</summary>
    private static (Vector3 at, float yaw) Landing(SceneObject player, SaveData d)
    {
        var world = player.World;
        if (Ground(player, d.Position) is Vector3 ground) return (ground, d.Yaw);
        var spawn = world.Find(d.SpawnPoint)?.Node ?? world.FindObjectOfType<SpawnPlayerC>()?.Node;
        var to = spawn?.Position ?? player.Node.Position;
        world.Log.Warning($"The saved place {d.Position} in '{d.Scene}' has no ground to stand on; the player starts at '{spawn?.Object.Name ?? "where it was made"}' instead.");
        return (to, spawn?.EulerAngles.Y ?? d.Yaw);
    }

    /// <summary>The ground under a saved place (feet), or null when the place is outside the play area, over nothing or inside something solid.</summary>
    private static Vector3? Ground(SceneObject player, Vector3 p)
    {
        var world = player.World;
        var area = PlayArea.Of(world);
        if (area != null && !area.Contains(p)) return null;
        var cc = player.GetComponent<CharacterController>();
        const float above = 1f, below = 3f;
        if (!world.Physics.Raycast(p + new Vector3(0f, above, 0f), -Vector3.UnitY, out var hit, above + below) || hit.Normal.Y < 0.7f) return null;
        // A place saved standing is kept as it is; one saved in the air comes down onto the ground.
        var feet = p.Y - hit.Point.Y is >= 0f and <= 0.25f ? p : new Vector3(p.X, hit.Point.Y + (cc?.SkinWidth ?? 0f), p.Z);
        if (cc == null) return feet;
        // The body must fit there: a place inside a wall or a house is no place to stand.
        float r = cc.Radius, h = MathF.Max(cc.Height, 2f * r);
        var a = feet + new Vector3(0f, r + 0.05f, 0f);
        var b = feet + new Vector3(0f, h - r, 0f);
        // Once per load, so the list is the call's own (worlds may load side by side).
        var overlap = new List<Collider>(8);
        world.Physics.OverlapCapsule(a, b, r * 0.9f, overlap, cc.CollisionMask, hitTriggers: false, cc.Body);
        bool blocked = false;
        // Characters move off; walls, houses and trees do not.
        foreach (var c in overlap) blocked |= c.Object.Node.Root != player.Node.Root && c.Object.GetComponent<CharacterController>() == null;
        return blocked ? null : feet;
    }

    private static string Trim(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static bool Floats(string text, int n, out float[] values)
    {
        values = new float[n];
        var parts = text.Split(',');
        if (parts.Length != n) return false;
        for (int i = 0; i < n; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]) || MathF.Abs(values[i]) > 1e6f) return false;
        return true;
    }

    private static bool Ints(string text, int n, out int[] values)
    {
        values = new int[n];
        var parts = text.Split(',');
        if (parts.Length != n) return false;
        for (int i = 0; i < n; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i])) return false;
        return true;
    }
}
