using Velbrano.Game.Action;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Content.OnFoot;

/// <summary>
/// Keeps a scene's monsters coming back: each enemy that dies gets a respawner that brings one of
/// its kind (the template named as the enemy) back at a "SpawnPoint" a few seconds later.
/// </summary>
public sealed class MonsterReturn : Component
{
    public float delay = 3f;
    /// <summary>Largest random offset from the spawn point (it lies in one quadrant).</summary>
    public float randomPoint = 6f;

    private readonly HashSet<CharacterStatus> _seen = new();
    private readonly List<CharacterStatus> _watching = new();
    private float _scan;

    protected override void OnFrame()
    {
        _scan -= Time.Delta;
        if (_scan <= 0f)
        {
            _scan = 0.25f;
            // The enemies from the world's registry of fighters, not a search of every object.
            var enemies = FighterRegistry.Of(World).Listed("Enemy");
            for (int i = 0; i < enemies.Count; i++)
            {
                var st = enemies[i];
                if (!st.dead && st.Object.CompareTag("Enemy") && _seen.Add(st)) _watching.Add(st);
            }
        }
        for (int i = _watching.Count - 1; i >= 0; i--)
        {
            var st = _watching[i];
            if (!st.IsAlive) { _watching.RemoveAt(i); _seen.Remove(st); continue; }
            if (!st.dead) continue;
            // Watched no more: the dead are passed over by the scan until their body goes.
            _watching.RemoveAt(i);
            _seen.Remove(st);
            var template = World.Templates.Find(st.Object.Name);
            if (template == null) continue;
            var r = World.CreateObject("Respawn " + st.Object.Name).AddComponent<RespawnMonsterC>();
            r.enemy = template;
            r.delay = delay;
            r.randomPoint = randomPoint;
        }
    }
}
