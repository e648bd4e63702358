namespace Velbrano.Game.Effects;

/// <summary>
/// Detaches its object from its parent (keeping its world pose) and keeps it across scene loads
/// for as long as the player exists (the object tagged "Player" unless set); once the player is
/// gone the object destroys itself.
/// </summary>
public sealed class Unparent : Component
{
    public SceneObject? player;

    protected override void OnFirstRun()
    {
        Node.SetParent(null, keepWorld: true);
        player ??= World.FindWithTag("Player");
        World.KeepAcrossScenes(Object);
    }

    protected override void OnFrame()
    {
        if (player == null || player.IsDestroyed) World.Destroy(Object);
    }
}
