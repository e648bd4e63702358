using static Velbrano.Game.Core.GameMath;

namespace Velbrano.Game.Bike;

/// <summary>
/// Shows a back wheel spinning on the spot: when the throttle is open and the driven wheel turns
/// much faster than the bike moves (against a wall, on a kerb it cannot climb), tyre smoke rises
/// from the contact and the tyre squeals, so a stuck bike reads as stuck and not as dead. The
/// wheel's own dust and skid sounds, which follow braking and sliding, are left as they are.
/// </summary>
public sealed class WheelSpin : Component
{
    /// <summary>The bike whose back wheel is watched.</summary>
    public BikeControl? bike;
    /// <summary>Smoke at the back wheel's contact.</summary>
    public ParticleSystem? smoke;
    /// <summary>The squeal.</summary>
    public AudioSource? squeal;

    /// <summary>Forward slip of the back wheel above which it counts as spinning.</summary>
    public const float SpinSlip = 0.5f;
    /// <summary>Throttle below which a slipping wheel is not shown as spinning.</summary>
    public const float MinThrottle = 0.2f;
    /// <summary>Loudness of the squeal while spinning.</summary>
    public const float SquealVolume = 0.7f;

    /// <summary>The back wheel spun in the last frame.</summary>
    public bool Spinning { get; private set; }

    protected override void OnFrame()
    {
        var b = bike;
        if (b == null || b.wheels.Length < 2 || b.wheels[1].collider is not { } back) return;
        Spinning = b.activeControl && !b.crash && b.accel > MinThrottle
                   && back.GetGroundHit(out WheelHit hit) && MathF.Abs(hit.forwardSlip) > SpinSlip;
        if (smoke != null) smoke.Emitting = Spinning;
        if (squeal == null) return;
        squeal.Volume = Spinning ? SquealVolume : stepTowards(squeal.Volume, 0f, Time.Delta * 4f);
        if (Spinning && !squeal.IsPlaying) squeal.Play();
        else if (!Spinning && squeal.Volume == 0f && squeal.IsPlaying) squeal.Stop();
    }
}
