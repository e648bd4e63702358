using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Action;

/// <summary>
/// A trigger volume that sends the player to another scene and names the spawn point to use
/// there. Mounts are sent away first ("DestroySelf"). The target scene is checked before anything
/// changes: an unknown scene leaves the player, its spawn point and its mount as they are.
/// </summary>
public sealed class TeleporterC : Component
{
    public string teleportToMap = "Level1";
    public string spawnPointName = "PlayerSpawn1";
    /// <summary>When false, the teleporter ignores the player while it rides (<see cref="GlobalConditionC.freezePlayer"/>).</summary>
    public bool allowMountEnter = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        if (!allowMountEnter && GlobalConditionC.freezePlayer) return;
        var status = other.Object.GetComponent<CharacterStatus>();
        if (status is { dead: true }) return;
        if (!SceneExists()) return;
        if (status != null) status.spawnPointName = spawnPointName;
        ChangeMap();
    }

    private bool SceneExists()
    {
        if (World.Scenes.Contains(teleportToMap)) return true;
        World.Log.Error($"The teleporter '{Object.Name}' leads to scene '{Log.Outside(teleportToMap)}', which does not exist; the player stays here.");
        return false;
    }

    /// <summary>Sends every mount away and loads the target scene (nothing happens when the scene does not exist).</summary>
    public void ChangeMap()
    {
        if (!SceneExists()) return;
        foreach (var m in World.FindAllWithTag("Mount")) m.SendMessage("DestroySelf");
        World.LoadScene(teleportToMap);
    }
}
