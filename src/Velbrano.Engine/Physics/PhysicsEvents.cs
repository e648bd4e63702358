/*
 * Turns the contacts of a physics step into trigger and collision callbacks on scene objects. A
 * step runs in a fixed order: BeginStep empties the current set, Filter and ScanKinematic add
 * touching pairs through Record, EndStep compares them with the previous set and swaps the two,
 * and Deliver calls the handlers. Record queues beginnings and EndStep queues trigger exits, both
 * into one pending list that Deliver drains. The Forget methods edit the stored pairs, which
 * changes what the next comparison reports.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velbrano.Engine.Physics;

/// <summary>
/// Sees every contact the simulation finds: drops the ones layers, ignored pairs and triggers
/// forbid, and keeps the touching pairs of each step. Comparing a step's pairs with the last
/// step's gives trigger entries and exits and collision beginnings, delivered after the step.
/// A pair whose both sides sleep is kept as it was, so sleeping is no exit. A collider that
/// leaves the world takes its pairs with it: no event ever names a removed collider.
/// </summary>
internal sealed class ContactFilter : INarrowPhaseFilter
{
    /// <summary>
    /// Trigger is stored because by the time a pair is missed in EndStep there is no contact left
    /// to ask, and only trigger pairs produce an exit.
    /// </summary>
    private struct Pair
    {
        public ColliderState A, B;
        public bool Trigger;
    }

    /// <summary>
    /// Exits fill in only the colliders and the flags; the contact fields stay zero and Deliver
    /// does not read them for triggers.
    /// </summary>
    private struct Pending
    {
        public ColliderState A, B;
        public bool Trigger, Enter;
        public Vector3 Point, Normal, RelativeVelocity; // normal from A towards B; velocity of A relative to B
        public float Separation;
    }

    private readonly PhysicsWorld _world;
    private readonly INarrowPhaseFilter? _inner;
    private Dictionary<long, Pair> _current = new(256);
    /// <summary>
    /// Pairs of the last finished step, under the same keys as the current set. EndStep swaps the
    /// two dictionaries, so their storage is reused instead of allocated each step.
    /// </summary>
    private Dictionary<long, Pair> _previous = new(256);
    private readonly List<Pending> _pending = new(64);
    private readonly List<Pending> _delivering = new(64);

    public ContactFilter(PhysicsWorld world, INarrowPhaseFilter? inner)
    {
        _world = world;
        _inner = inner;
    }

    public void BeginStep() => _current.Clear();

    /// <summary>
    /// Returning false discards the contact, so the bodies do not push each other. Trigger pairs
    /// are therefore recorded and then refused.
    /// </summary>
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = PhysicsWorld.ColliderOf(shapeA);
        var b = PhysicsWorld.ColliderOf(shapeB);
        // A shape without a collider has no one to notify, so the inner filter alone decides, and
        // with no inner filter the contact stands.
        if (a == null || b == null) return _inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        if (!a.Alive || !b.Alive || !_world.PairAllowed(a, b)) return false;
        bool trigger = a.IsTrigger || b.IsTrigger;
        if (trigger)
        {
            // Zero depth counts as touching; a negative depth means there is still a gap, so the
            // trigger has not been entered.
            if (penetration >= 0f) Record(a, b, true, pointA, pointB, normal, penetration);
            return false;
        }
        // The inner filter runs before recording because it may refuse the contact or alter the
        // point, normal and depth by reference; Record then sees the final values.
        if (_inner != null && !_inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        Record(a, b, false, pointA, pointB, normal, penetration);
        return true;
    }

    private void Record(ColliderState a, ColliderState b, bool trigger, in JVector pa, in JVector pb, in JVector n, float penetration)
    {
        long key = PhysicsWorld.PairKey(a.Id, b.Id);
        // Colliders with several shapes can report many contacts in a step. The first one recorded
        // supplies the event's point and normal, and later ones are ignored.
        if (_current.ContainsKey(key)) return;
        _current[key] = new Pair { A = a, B = b, Trigger = trigger };
        // A pair also present last step is a continuing touch: it stays in the current set but
        // raises no new event.
        if (_previous.ContainsKey(key)) return;
        var point = (PhysicsWorld.ToV(pa) + PhysicsWorld.ToV(pb)) * 0.5f;
        var va = WheelSolver.PointVelocityOrZero(a.JBody, point);
        var vb = WheelSolver.PointVelocityOrZero(b.JBody, point);
        // Separation is the negated depth, so a penetration of 0.02 is stored as -0.02.
        _pending.Add(new Pending
        {
            A = a, B = b, Trigger = trigger, Enter = true,
            Point = point, Normal = PhysicsWorld.ToV(n), RelativeVelocity = va - vb, Separation = -penetration,
        });
    }

    /// <summary>
    /// The simulation leaves pairs of two bodies that do not respond to forces alone; a trigger
    /// between a kinematic body and a static or kinematic collider is found here instead.
    /// </summary>
    public void ScanKinematic(BodyState body)
    {
        var list = body.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var cs = list[i];
            if (!cs.Alive) continue;
            for (int k = 0; k < cs.Shapes.Count; k++)
            {
                var shape = cs.Shapes[k];
                _candidates.Clear();
                var sink = new Jitter2.DataStructures.CollectionSink<IDynamicTreeProxy>(_candidates);
                var box = shape.WorldBoundingBox;
                _world.J.DynamicTree.Query(ref sink, box);
                for (int c = 0; c < _candidates.Count; c++)
                {
                    if (_candidates[c] is not RigidBodyShape other || other.RigidBody == shape.RigidBody) continue;
                    var ob = other.RigidBody;
                    if (ob == null || ob.MotionType == Jitter2.Dynamics.MotionType.Dynamic) continue; // the simulation sees those
                    var oc = PhysicsWorld.ColliderOf(other);
                    if (oc == null || !oc.Alive || !(cs.IsTrigger || oc.IsTrigger) || !_world.PairAllowed(cs, oc)) continue;
                    // Only one side of a kinematic pair scans it.
                    if (ob.MotionType == Jitter2.Dynamics.MotionType.Kinematic && oc.Id < cs.Id) continue;
                    var sb = shape.RigidBody!;
                    var qa = sb.Orientation; var pa = sb.Position;
                    var qb = ob.Orientation; var pb = ob.Position;
                    if (!NarrowPhase.Overlap(shape, other, qa, qb, pa, pb)) continue;
                    var mid = (PhysicsWorld.ToV(shape.WorldBoundingBox.Center) + PhysicsWorld.ToV(other.WorldBoundingBox.Center)) * 0.5f;
                    var jm = PhysicsWorld.ToJ(mid);
                    // Trigger delivery reads only the colliders and the enter flag, so the point,
                    // normal and depth given here reach no handler.
                    Record(cs, oc, true, jm, jm, JVector.UnitY, 0f);
                }
            }
        }
    }

    /// <summary>
    /// Scratch list for the tree query, cleared for each shape scanned.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new(32);

    public void EndStep()
    {
        foreach (var (key, pair) in _previous)
        {
            if (_current.ContainsKey(key)) continue;
            // A dead collider's pair is dropped without an exit.
            if (!pair.A.Alive || !pair.B.Alive) continue;
            if (Resting(pair.A) && Resting(pair.B)) { _current[key] = pair; continue; }
            // Solid pairs that part are forgotten silently, so a later touch counts as a new
            // collision.
            if (pair.Trigger) _pending.Add(new Pending { A = pair.A, B = pair.B, Trigger = true, Enter = false });
        }
        (_previous, _current) = (_current, _previous);
        _current.Clear();
    }

    private static bool Resting(ColliderState c)
    {
        var j = c.JBody;
        if (j == null || j.MotionType == Jitter2.Dynamics.MotionType.Static || !j.IsActive) return true;
        // A body that is active now but was not marked active at the start still counts as
        // resting, so its pair is carried over this step.
        return c.Body != null && !c.Body.ActiveAtStart;
    }

    public void ForgetCollider(ColliderState cs)
    {
        // Clearing Alive also silences events already queued, since Deliver checks it. Removing
        // entries while enumerating a Dictionary is allowed in modern .NET; adding would throw.
        cs.Alive = false;
        foreach (var (key, pair) in _previous)
            if (pair.A == cs || pair.B == cs) _previous.Remove(key);
        foreach (var (key, pair) in _current)
            if (pair.A == cs || pair.B == cs) _current.Remove(key);
    }

    /// <summary>
    /// The upper 32 bits hold one id and the lower 32 the other, so 0x0000000300000007 gives 3 and
    /// 7; both orders are matched. Once forgotten, a pair still touching next step is reported as a
    /// new beginning, and one that has parted gives no exit.
    /// </summary>
    public void ForgetPair(long colliderPairKey)
    {
        // The key names colliders by their lasting ids; pairs are keyed by live states.
        int lo = (int)(colliderPairKey >> 32), hi = (int)colliderPairKey;
        foreach (var (key, pair) in _previous)
        {
            int x = pair.A.Owner.PairId, y = pair.B.Owner.PairId;
            if ((x == lo && y == hi) || (x == hi && y == lo)) _previous.Remove(key);
        }
    }

    public void Deliver()
    {
        if (_pending.Count == 0) return;
        // Handlers may cause new events (a collider enabled inside a trigger): those wait for the next step.
        _delivering.Clear();
        _delivering.AddRange(_pending);
        _pending.Clear();
        for (int i = 0; i < _delivering.Count; i++)
        {
            var e = _delivering[i];
            if (e.Trigger)
            {
                if (!Live(e.A) || !Live(e.B)) continue;
                SendTrigger(e.A, e.B.Owner, e.Enter);
                // The first side's handlers may have disabled or removed either collider, so both
                // are checked again before the second side is told.
                if (!Live(e.A) || !Live(e.B)) continue;
                SendTrigger(e.B, e.A.Owner, e.Enter);
            }
            else
            {
                if (!Live(e.A) || !Live(e.B)) continue;
                // The collision value is built only if some component wants it. Each side gets a
                // normal pointing from the other collider towards itself and its own velocity
                // relative to the other: with A at 3 and B at 1 along an axis, A gets 2 and B gets
                // -2.
                if (Listens(e.A, HookSet.Collision))
                    SendCollision(e.A, new Collision(e.B.Owner, new ContactPoint(e.Point, -e.Normal, e.Separation), e.RelativeVelocity));
                if (!Live(e.A) || !Live(e.B)) continue;
                if (Listens(e.B, HookSet.Collision))
                    SendCollision(e.B, new Collision(e.A.Owner, new ContactPoint(e.Point, e.Normal, e.Separation), -e.RelativeVelocity));
            }
        }
        _delivering.Clear();
    }

    private static bool Live(ColliderState c) => c.Alive && c.Owner.IsActiveAndEnabled;

    /// <summary>The objects told about a collider's events: its own, and its body's when that is another.</summary>
    private static SceneObject? BodyObject(ColliderState c)
    {
        var body = c.Body?.Owner.Object;
        // Null when both share one object, which keeps that object from being told twice.
        return body != null && body != c.Owner.Object ? body : null;
    }

    private static bool Listens(ColliderState c, HookSet hook)
    {
        if (Any(c.Owner.Object, hook)) return true;
        var b = BodyObject(c);
        return b != null && Any(b, hook);

        static bool Any(SceneObject o, HookSet hook)
        {
            var list = o.Components;
            for (int i = 0; i < list.Count; i++) if ((list[i].Hooks & hook) != 0) return true;
            return false;
        }
    }

    private void SendTrigger(ColliderState to, Collider other, bool enter)
    {
        SendTriggerTo(to.Owner.Object, other, enter);
        var b = BodyObject(to);
        if (b != null) SendTriggerTo(b, other, enter);
    }

    private void SendTriggerTo(SceneObject o, Collider other, bool enter)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Hooks & HookSet.Trigger) == 0 || !c.IsActiveAndEnabled) continue;
            // A disabled component is merely skipped, but once the other collider is gone or this
            // object is destroyed, the remaining components are not told. This is tested on every
            // pass because the previous handler may have caused it.
            if (!other.IsAlive || o.IsDestroyed) return;
            try
            {
                if (enter) c.CallTriggerEnter(other); else c.CallTriggerExit(other);
            }
            catch (Exception ex) { _world.Owner.ReportHookFailure(c, enter ? "OnTriggerEnter" : "OnTriggerExit", ex); }
        }
    }

    private void SendCollision(ColliderState to, in Collision collision)
    {
        SendCollisionTo(to.Owner.Object, collision);
        var b = BodyObject(to);
        if (b != null) SendCollisionTo(b, collision);
    }

    private void SendCollisionTo(SceneObject o, in Collision collision)
    {
        var list = o.Components;
        // The count is read again on each pass, so a handler may change the component list during
        // delivery.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Hooks & HookSet.Collision) == 0 || !c.IsActiveAndEnabled) continue;
            if (!collision.Collider.IsAlive || o.IsDestroyed) return;
            try { c.CallCollisionEnter(collision); }
            catch (Exception ex) { _world.Owner.ReportHookFailure(c, "OnCollisionEnter", ex); }
        }
    }
}
