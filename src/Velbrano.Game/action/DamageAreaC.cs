using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Action;

/// <summary>A hazard volume (fire, spikes): the player takes <see cref="damage"/> each time it enters. Nothing else is harmed.</summary>
public sealed class DamageAreaC : Component
{
    public int damage = 50;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player")) return;
        other.Object.GetComponent<CharacterStatus>()?.OnDamage(damage, 0);
    }
}
