using Velbrano.Game.Core;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Action;

/// <summary>
/// The spawn marker of an on-foot scene. The first time an on-foot scene is entered it creates the
/// player character here; on later scene changes it moves the player that came along to the spawn
/// point its status names. Either way it records where the player stands ("PlayerX/Y/Z"), which
/// is where the game-over screen revives it.
/// </summary>
public sealed class SpawnPlayerC : Component
{
    /// <summary>The player character to create when none exists.</summary>
    public Template? player;
    /// <summary>The main camera found when the player was created.</summary>
    public Node? mainCam;
    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public bool onLoadGame;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>A saved game is being loaded: the saved position wins over the spawn point. Cleared by the next spawner.</summary>
    public static bool onLoadGame { get => Shared.Now.onLoadGame; set => Shared.Now.onLoadGame = value; }

    protected override void OnFirstRun()
    {
        var existing = World.FindWithTag("Player");
        if (existing != null) PlaceSurvivor(existing);
        else CreatePlayer();
        // Cleared whichever way the player came, so the next teleport places the player again.
        onLoadGame = false;
    }

    private void PlaceSurvivor(SceneObject p)
    {
        var status = p.GetComponent<CharacterStatus>();
        var name = status?.spawnPointName ?? "";
        var spawn = string.IsNullOrEmpty(name) ? null : World.Find(name);
        if (!onLoadGame)
        {
            var root = p.Node.Root;
            Node at = spawn?.Node ?? Node;
            if (spawn == null)
                World.Log.Warning($"No spawn point '{name}' in scene '{World.CurrentScene?.Name}': the player is placed at the spawner '{Object.Name}' instead.");
            root.Position = at.Position;
            root.Rotation = at.Rotation;
            p.GetComponent<CharacterController>()?.Teleport(p.Node.Position);
        }
        Record(p);
        var cam = AttackTrigger.mainCam;
        if (cam is { Object.IsAlive: true })
        {
            foreach (var other in World.FindAllWithTag("MainCamera"))
                if (other != cam.Object) World.Destroy(other);
        }
    }

    private void CreatePlayer()
    {
        if (player == null)
        {
            World.Log.Error($"SpawnPlayerC on '{Object.Name}' has no player template to create.");
            return;
        }
        var p = World.Instantiate(player, Node.Position, Node.Rotation);
        mainCam = World.FindWithTag("MainCamera")?.Node;
        var follow = mainCam?.Object.GetComponent<FollowCamera>();
        if (follow != null)
        {
            follow.Target = p.Node;
            follow.BehindTarget();
        }
        Record(p);
        World.Input.CursorLocked = true;
        World.Input.CursorVisible = false;
    }

    private void Record(SceneObject p)
    {
        var s = World.Settings;
        s.SetFloat(SettingsKeys.PlayerX, p.Node.Position.X);
        s.SetFloat(SettingsKeys.PlayerY, p.Node.Position.Y);
        s.SetFloat(SettingsKeys.PlayerZ, p.Node.Position.Z);
    }
}
