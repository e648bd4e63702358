namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// Chooses what a character's body shows: idle, walk or run from its speed, and the one-off
/// actions (attack, cast, hit, die) when the kit asks for them. It plays them on the model's clip
/// player when the model has one.
/// </summary>
public sealed class CharacterAnimation : Component
{
    private float _actionLeft;

    /// <summary>Horizontal speed (m/s) the character moved at this frame; set by its mover.</summary>
    public float speed;
    /// <summary>Speed above which the run shows instead of the walk.</summary>
    public float runSpeed = 5f;
    /// <summary>The clip shown now ("idle", "walk", "run", "attack1".."attack3", "cast", "hit", "die").</summary>
    public string current = "idle";

    /// <summary>Shows a one-off action for <paramref name="seconds"/>; "die" stays.</summary>
    public void Act(string clip, float seconds)
    {
        if (current == "die") return;
        current = clip;
        _actionLeft = seconds;
        Play(clip, 0.08f);
    }

    /// <summary>After a revive: back to standing.</summary>
    public void Revived()
    {
        current = "idle";
        _actionLeft = 0f;
        Play("idle", 0.1f);
    }

    protected override void OnFrame()
    {
        if (current == "die") return;
        if (_actionLeft > 0f)
        {
            _actionLeft -= Time.Delta;
            if (_actionLeft > 0f) return;
        }
        var next = speed > runSpeed ? "run" : speed > 0.3f ? "walk" : "idle";
        if (next == current) return;
        current = next;
        Play(next, 0.2f);
    }

    private AnimationPlayer? _player;

    protected override void OnCreate()
    {
        _player = Object.GetComponentInChildren<AnimationPlayer>(includeInactive: true);
        var status = GetComponent<CharacterStatus>();
        if (status == null) return;
        status.Died += () => Act("die", 99f);
        status.Damaged += (_, _) => { if (!status.dead) Act("hit", 0.3f); };
    }

    private void Play(string clip, float fade)
    {
        if (_player == null || !_player.IsAlive || _player.GetState(clip) == null) return;
        _player.CrossFade(clip, fade);
    }

    private static readonly string[] AttackNames = { "attack1", "attack2", "attack3" };

    /// <summary>The name of blow <paramref name="i"/> of a combo (0 based), without building a string.</summary>
    public static string AttackClip(int i) => AttackNames[((i % 3) + 3) % 3];
}
