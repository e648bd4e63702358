using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Content.OnFoot;

/// <summary>
/// A glowing gate between the two on-foot scenes: the player who steps in is told which spawn
/// point to use there, and the other scene loads.
/// </summary>
public sealed class TeleportVolume : Component
{
    public string teleportToMap = "Level1";
    public string spawnPointName = "PlayerSpawn1";

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        var status = other.Object.GetComponent<CharacterStatus>();
        if (status == null || status.dead) return;
        status.spawnPointName = spawnPointName;
        World.LoadScene(teleportToMap);
    }
}
