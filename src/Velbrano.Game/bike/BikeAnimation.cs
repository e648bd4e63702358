using static Velbrano.Game.Core.GameMath;

namespace Velbrano.Game.Bike;

/// <summary>Where the rider's hands and feet are held on the bike.</summary>
public sealed class IKPointsClass
{
    public Node? rightHand;
    public Node? leftHand;
    public Node? rightFoot;
    public Node? leftFoot;
}

/// <summary>
/// Drives the rider's animation from the bike (speed, steering, ground contact), holds hands and
/// feet on the handlebar and pegs, and declares crashes: when the probe ray from the front of the
/// bike hits something at a very high speed, the rider is thrown off as a ragdoll; after a rest
/// time he is put back and the bike set upright.
/// </summary>
public sealed class BikeAnimation : Component
{
    /// <summary>The rider's animator, found on <see cref="player"/> at set-up.</summary>
    internal Animator? animator;
    /// <summary>Hold hands and feet on the IK points.</summary>
    public bool ikActive;
    /// <summary>Seconds the rider stays off the bike after a crash.</summary>
    public float RestTime = 5f;
    public IKPointsClass IKPoints = new();
    /// <summary>The bike (carries the BikeControl and the rigid body).</summary>
    public Node? myBike;
    /// <summary>The rider model's root; its children carry the ragdoll's bodies and colliders.</summary>
    public Node? player;
    /// <summary>Origin and orientation of the crash probe.</summary>
    public Node? eventPoint;
    /// <summary>Sound of the rider being thrown off.</summary>
    public AudioSource? crashSound;
    internal RigidBody? bikeBody;
    internal BikeControl? BikeScript;
    internal Vector3 myPosition;
    internal Quaternion myRotation = Quaternion.Identity;
    /// <summary>Remaining rest time after a crash; 0 while the rider is on the bike.</summary>
    internal float timer;
    internal float steer;
    internal float speed;
    internal float groundedTime;
    internal bool grounded = true;
    internal RaycastHit hit;

    private static readonly AvatarIKGoal[] WeightOrder = { AvatarIKGoal.RightHand, AvatarIKGoal.LeftHand, AvatarIKGoal.RightFoot, AvatarIKGoal.LeftFoot };

    /// <summary>Speed above which a probe hit throws the rider off.</summary>
    public const float CrashSpeed = 5000f;

    protected override void OnCreate()
    {
        var bike = myBike ?? throw Missing("myBike");
        var rider = player ?? throw Missing("player");
        BikeScript = bike.Object.GetComponent<BikeControl>() ?? throw Missing("a BikeControl on myBike");
        animator = rider.Object.GetComponent<Animator>();
        myPosition = rider.LocalPosition;
        myRotation = rider.LocalRotation;
        // The ragdoll stays off while the rider sits on the bike. Switching it on here (and off
        // again in the first frame) would let the physics steps that run before that frame
        // simulate the rider's segments inside the bike's own colliders.
        DisableRagdoll(false);
        bikeBody = bike.Object.GetComponent<RigidBody>();
    }

    private InvalidOperationException Missing(string what) =>
        new($"BikeAnimation on '{Object.Name}' is missing {what}.");

    /// <summary>true: the ragdoll's bodies are simulated and its colliders on; false: both off.</summary>
    public void DisableRagdoll(bool active)
    {
        var rider = (player ?? throw Missing("player")).Object;
        // This runs every frame while riding: the rider's bodies and colliders are gathered again
        // only after the scene's make-up changed, into reused lists.
        if (rider != _collectedRider || World.HierarchyVersion != _collectedAt)
        {
            _bodies.Clear();
            _colliders.Clear();
            Collect(rider);
            _collectedRider = rider;
            _collectedAt = World.HierarchyVersion;
        }
        foreach (var body in _bodies) body.IsKinematic = !active;
        foreach (var collider in _colliders) collider.Enabled = active;
    }

    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private SceneObject? _collectedRider;
    private long _collectedAt = -1;

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            if (c is RigidBody b) _bodies.Add(b);
            else if (c is Collider col) _colliders.Add(col);
        }
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Object);
    }

    /// <summary>Longest reach of the crash probe (m).</summary>
    public const float ProbeLength = 1f;

    protected override void OnFrame()
    {
        var probe = eventPoint ?? throw Missing("eventPoint");
        var bike = BikeScript!;
        // Grounded: straight ahead. In the air: ahead and slightly down, to catch landings.
        Vector3 dir = bike.grounded ? probe.Forward : Vector3.Normalize(probe.TransformDirection(new Vector3(0f, -0.25f, 1f)));
        bool probeHit = World.Physics.Raycast(probe.Position, dir, out hit, ProbeLength, PhysicsWorld.DefaultRaycastLayers);
        Advance(Time.Delta, probeHit);
    }

    /// <summary>
    /// One frame of the rider: the rest timer, the crash test on the probe result in
    /// <see cref="hit"/>, putting the rider back, and the animation parameters.
    /// </summary>
    internal void Advance(float dt, bool probeHit)
    {
        var bike = BikeScript!;
        var rider = player!;
        if (timer != 0f) timer = stepTowards(timer, 0f, dt);

        if (probeHit && IsCrash(bike.speed, hit.Collider)) ThrowRider();

        if (timer == 0f)
        {
            var seat = bike.bikeSetting.MainBody ?? throw Missing("bikeSetting.MainBody on its BikeControl (the rider's seat)");
            if (animator != null) animator.Enabled = true;
            DisableRagdoll(false);
            rider.SetParent(seat, keepWorld: false);
            rider.LocalPosition = myPosition;
            rider.LocalRotation = myRotation;
            if (bike.crash)
            {
                // End of a crash: lift the bike a little and stand it upright at its heading.
                if (bikeBody != null)
                {
                    bikeBody.AddForce(new Vector3(0f, 10000f, 0f), ForceMode.Force);
                    bikeBody.MoveRotation(Rotations.Euler(0f, Node.EulerAngles.Y, 0f));
                }
                bike.crash = false;
            }
        }

        if (animator != null && animator.Enabled)
        {
            if (bike.speed > 50f && grounded) steer = bike.steer;
            else steer = stepTowards(steer, 0f, dt * 10f);
            if (bike.grounded) { groundedTime = 2f; grounded = true; }
            else
            {
                groundedTime = stepTowards(groundedTime, 0f, dt * 10f);
                if (groundedTime == 0f) grounded = false;
            }
            speed = bike.currentGear <= 0 && bike.Backward ? -bike.speed : bike.speed;
            animator.SetFloat("speed", speed);
            animator.SetFloat("right", steer);
            animator.SetBool("grounded", grounded);
        }
    }

    /// <summary>A probe hit on <paramref name="other"/> throws the rider off only above the crash speed and never when it is part of this bike.</summary>
    internal bool IsCrash(float bikeSpeed, Collider? other) =>
        other != null && bikeSpeed > CrashSpeed && other.Node.Root != Node.Root;

    /// <summary>Throws the rider off: detached, ragdoll on, animator off, the bike crashed and the rest timer running.</summary>
    internal void ThrowRider()
    {
        var rider = player!;
        bool thrownNow = rider.Parent != null;
        if (thrownNow)
        {
            crashSound?.Object.GetComponent<AudioSource>()?.Play();
            rider.SetParent(null, keepWorld: true);
        }
        DisableRagdoll(true);
        // A rider leaving the bike keeps the bike's momentum instead of dropping where the bike
        // was. A further hit while he is already flying leaves his fall alone.
        if (thrownNow && bikeBody != null)
        {
            Vector3 v = bikeBody.Velocity;
            foreach (var body in rider.Object.GetComponentsInChildren<RigidBody>()) body.Velocity = v;
        }
        if (animator != null) animator.Enabled = false;
        BikeScript!.crash = true;
        timer = RestTime;
    }

    protected override void OnIK()
    {
        var a = animator;
        if (a == null || !a.Enabled) return;
        if (ikActive)
        {
            foreach (var goal in WeightOrder)
            {
                a.SetIKPositionWeight(goal, 1f);
                a.SetIKRotationWeight(goal, 1f);
            }
            Hold(a, AvatarIKGoal.LeftHand, IKPoints.leftHand);
            Hold(a, AvatarIKGoal.RightHand, IKPoints.rightHand);
            Hold(a, AvatarIKGoal.RightFoot, IKPoints.rightFoot);
            Hold(a, AvatarIKGoal.LeftFoot, IKPoints.leftFoot);
        }
        else
        {
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
        }
    }

    private static void Hold(Animator a, AvatarIKGoal goal, Node? point)
    {
        if (point == null) return;
        a.SetIKPosition(goal, point.Position);
        a.SetIKRotation(goal, point.Rotation);
    }
}
