/*
 * Advances the physics world by one fixed step and tells scene objects which colliders began, kept
 * or stopped touching. Step moves the bodies registered in PhysicsWorld, separates the overlapping
 * ones, and only then gathers touching pairs, so the pairs reflect the final poses. FindPairs
 * swaps the previous and current pair sets and refills the current one, and Dispatch compares the
 * two, so they must run in that order, once per step. The state is static and the scratch lists
 * are shared between methods without locking, so steps must not overlap or nest.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// One fixed step: integrate the rigid bodies, push dynamic bodies out of what they hit, then compare
/// the touching pairs with the previous step's and raise enter, stay and exit events.
/// </summary>
internal static class PhysicsSimulation
{
    /// <summary>
    /// One touching pair, with A the collider of the lower InstanceId. Contacts stay empty for
    /// trigger pairs, and RelativeVelocity is A's velocity minus B's.
    /// </summary>
    private sealed class Pair
    {
        public required Collider A;
        public required Collider B;
        public bool Trigger;
        public Vector3 RelativeVelocity;
        public ContactPoint[] ContactsA = Array.Empty<ContactPoint>();
        public ContactPoint[] ContactsB = Array.Empty<ContactPoint>();
    }

    /// <summary>
    /// The dictionaries answer whether a pair exists; the matching lists keep the order of
    /// discovery, which decides the order of events.
    /// </summary>
    private static Dictionary<(int, int), Pair> _previous = new();
    private static Dictionary<(int, int), Pair> _current = new();
    private static List<Pair> _previousOrder = new();
    private static List<Pair> _currentOrder = new();
    /// <summary>
    /// Scratch list for tree queries, cleared before each one and holding indices into
    /// PhysicsWorld.Colliders.
    /// </summary>
    private static readonly List<int> Candidates = new();
    private static readonly List<RigidBody> BodySnapshot = new();

    /// <summary>
    /// Forgets the pairs of both steps, so the next step raises no exit for colliders of the world
    /// that was cleared.
    /// </summary>
    internal static void Reset()
    {
        _previous.Clear();
        _current.Clear();
        _previousOrder.Clear();
        _currentOrder.Clear();
    }

    internal static void Step(float dt)
    {
        if (dt <= 0f) return;
        // A snapshot, since moving a body may enable or disable others; one list kept, so a step allocates nothing.
        var bodies = BodySnapshot;
        bodies.Clear();
        bodies.AddRange(PhysicsWorld.Bodies);
        foreach (var b in bodies)
        {
            if (b.IsActiveAndEnabled) Integrate(b, dt);
            // Taken after integration but before any contact changes the velocity; FillContacts
            // reads it later.
            b.ImpactVelocity = b.Velocity;
        }
        // Bodies are resolved one after another, so a later body sees the positions and velocities
        // that earlier ones were left with.
        foreach (var b in bodies)
            if (b.IsActiveAndEnabled && !b.IsKinematic && b.DetectCollisions) ResolveContacts(b);
        bodies.Clear();
        FindPairs();
        Dispatch();
    }

    /// <summary>
    /// Velocity is updated first and the new value moves the body. From rest, with gravity of -9.81
    /// and dt of 0.02, v becomes -0.1962 and the body drops 0.003924 in that step.
    /// </summary>
    private static void Integrate(RigidBody b, float dt)
    {
        var t = b.Transform;
        // A requested pose is applied once and cleared, for kinematic bodies too, since this comes
        // before their early return.
        if (b.PendingPosition is { } p)
        {
            t.Position = p;
            b.PendingPosition = null;
        }
        if (b.PendingRotation is { } q)
        {
            t.Rotation = q;
            b.PendingRotation = null;
        }
        if (b.IsKinematic)
        {
            // Dropped rather than kept, or it would build up and act in one burst when the body
            // stops being kinematic.
            b.PendingAcceleration = Vector3.Zero;
            return;
        }

        var v = b.Velocity;
        if (b.UseGravity) v += Physics.Gravity * dt;
        v += b.PendingAcceleration * dt;
        b.PendingAcceleration = Vector3.Zero;
        // Dividing, rather than subtracting a share, means strong damping can never reverse the
        // motion: damping 50 at dt 0.02 gives a divisor of 2 and halves the speed.
        v /= 1f + MathF.Max(0f, b.LinearDamping) * dt;
        v = b.ConstrainLinear(v);
        var w = b.ConstrainAngular(b.AngularVelocity / (1f + MathF.Max(0f, b.AngularDamping) * dt));
        b.Velocity = v;
        b.AngularVelocity = w;

        if (v != Vector3.Zero) t.Position += v * dt;
        float speed = w.Length();
        // The axis is w divided by its length, so a near-zero spin is skipped. The turn is
        // multiplied on the left, which applies it about world axes.
        if (speed > 1e-9f)
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * dt) * t.Rotation);
    }

    private static void ResolveContacts(RigidBody body)
    {
        foreach (var c in body.SceneObject.GetComponentsInChildren<Collider>())
        {
            // Children may belong to another body, so only the colliders simulated by this one are
            // handled.
            if (c.IsTrigger || c.WorldIndex < 0 || !ReferenceEquals(c.SimulatedBody, body)) continue;
            Candidates.Clear();
            PhysicsWorld.SyncedTree.Overlap(c.GetShape().Bounds, Candidates);
            foreach (int i in Candidates.ToArray())
            {
                // The indices were collected before the pushes below, so one past the end of the
                // list is skipped.
                if (i >= PhysicsWorld.Colliders.Count) continue;
                var other = PhysicsWorld.Colliders[i];
                if (ReferenceEquals(other, c) || other.IsTrigger) continue;
                var otherBody = other.SimulatedBody;
                // A collider without a body passes this test and acts as an immovable obstacle.
                if (ReferenceEquals(otherBody, body) || otherBody is { DetectCollisions: false }) continue;
                // Fetched again for each candidate, because an earlier push may have moved this
                // body.
                var sa = c.GetShape();
                var sb = other.GetShape();
                if (sb.IsEmpty || sa.IsEmpty || !NarrowPhase.Penetration(sa, sb, out var n, out float depth)) continue;

                bool otherMoves = otherBody is { IsKinematic: false } && otherBody.IsActiveAndEnabled;
                // Against another moving body this one takes half the depth: for 0.2 it moves 0.1,
                // and the other body answers the remaining overlap on its own turn.
                var push = body.ConstrainLinear(n * depth * (otherMoves ? 0.5f : 1f));
                if (push != Vector3.Zero) body.Transform.Position += push;

                var v = body.Velocity;
                float vn = Vector3.Dot(v, n);
                // Already moving apart or sliding along the surface: the position was corrected,
                // and the velocity needs no change.
                if (vn >= 0f) continue;
                var ma = c.Material ?? PhysicsMaterial.Default;
                var mb = other.Material ?? PhysicsMaterial.Default;
                float bounce = PhysicsMaterial.Combine(ma.Bounciness, mb.Bounciness, ma.BounceCombine, mb.BounceCombine);
                float friction = PhysicsMaterial.Combine(ma.DynamicFriction, mb.DynamicFriction, ma.FrictionCombine, mb.FrictionCombine);
                var tangent = v - n * vn;
                float tangentSpeed = tangent.Length();
                // Friction removes tangential speed in proportion to the change in normal speed,
                // stopping at zero. With v = (3, -2, 0), n = (0, 1, 0), bounce 0.5 and friction
                // 0.6, vn is -2, the tangent slows from 3 to 3 - 0.6 * 1.5 * 2 = 1.2, and the
                // result is (1.2, 1, 0).
                float slowed = MathF.Max(0f, tangentSpeed - friction * (1f + bounce) * -vn);
                var newTangent = tangentSpeed > 1e-9f ? tangent * (slowed / tangentSpeed) : Vector3.Zero;
                body.Velocity = body.ConstrainLinear(newTangent - n * (vn * bounce));
            }
        }
    }

    private static void FindPairs()
    {
        (_previous, _current) = (_current, _previous);
        (_previousOrder, _currentOrder) = (_currentOrder, _previousOrder);
        // After the swap these hold the pairs from two steps ago, so they can be emptied and
        // reused.
        _current.Clear();
        _currentOrder.Clear();

        var colliders = PhysicsWorld.Colliders;
        var tree = PhysicsWorld.SyncedTree;
        float offset = MathF.Max(0f, Physics.ContactOffset);
        for (int ia = 0; ia < colliders.Count; ia++)
        {
            var a = colliders[ia];
            var bodyA = a.SimulatedBody;
            // Pairs are searched from colliders that have a body, so two colliders without one
            // never form a pair.
            if (bodyA is null || !bodyA.DetectCollisions) continue;
            var sa = a.GetShape();
            if (sa.IsEmpty) continue;
            var box = sa.Bounds;
            box.Expand(2f * offset);
            Candidates.Clear();
            tree.Overlap(box, Candidates);
            foreach (int ib in Candidates)
            {
                var b = colliders[ib];
                if (ReferenceEquals(a, b)) continue;
                var bodyB = b.SimulatedBody;
                if (ReferenceEquals(bodyA, bodyB) || bodyB is { DetectCollisions: false }) continue;
                // Both sides may find the same pair; ordering the ids gives one key, so 7 with 4
                // and 4 with 7 both become (4, 7).
                var key = a.InstanceId < b.InstanceId ? (a.InstanceId, b.InstanceId) : (b.InstanceId, a.InstanceId);
                if (_current.ContainsKey(key)) continue;
                bool trigger = a.IsTrigger || b.IsTrigger;
                // Solid pairs need at least one non-kinematic body; trigger pairs do not.
                if (!trigger && bodyA.IsKinematic && bodyB is not { IsKinematic: false }) continue;
                var sb = b.GetShape();
                if (sb.IsEmpty) continue;
                float gap = NarrowPhase.Gap(sa, sb);
                // A gap of 0.005 with the default offset of 0.01 counts as touching for solid
                // colliders but not for triggers.
                if (trigger ? gap > 0f : gap > offset) continue;

                var (first, second) = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
                var pair = new Pair { A = first, B = second, Trigger = trigger };
                if (!trigger) FillContacts(pair);
                _current[key] = pair;
                _currentOrder.Add(pair);
            }
        }
    }

    /// <summary>
    /// Builds a single contact midway between the two surface points, seen from each side with
    /// opposite normals. The normal stored for A points from B towards A.
    /// </summary>
    private static void FillContacts(Pair pair)
    {
        var sa = pair.A.GetShape();
        var sb = pair.B.GetShape();
        var onB = NarrowPhase.ClosestPoint(sb, sa.Bounds.Center);
        var onA = NarrowPhase.ClosestPoint(sa, onB);
        Vector3 normal;
        float separation;
        if (NarrowPhase.Penetration(sa, sb, out var dir, out float depth))
        {
            normal = dir;
            // Negative while overlapping: a depth of 0.02 gives -0.02.
            separation = -depth;
        }
        else
        {
            // Without overlap, each source of a direction is tried only while the normal is still
            // zero: closest points of convex shapes, then the surface points, then A's box centre.
            normal = Vector3.Zero;
            if (sa.Convex is { } ca && sb.Convex is { } cb && Gjk.Distance(ca, Vector3.Zero, cb, out var pa, out var pb) > 0f)
                normal = Mathx.SafeNormalize(pa - pb);
            if (normal == Vector3.Zero) normal = Mathx.SafeNormalize(onA - onB);
            if (normal == Vector3.Zero) normal = Mathx.SafeNormalize(sa.Bounds.Center - onB);
            separation = NarrowPhase.Gap(sa, sb);
        }
        var point = (onA + onB) * 0.5f;
        pair.ContactsA = new[] { new ContactPoint(point, normal, separation, pair.A, pair.B) };
        pair.ContactsB = new[] { new ContactPoint(point, -normal, separation, pair.B, pair.A) };
        // Velocities from before the push-out, so the other side sees how hard it was hit.
        var va = pair.A.AttachedRigidBody?.ImpactVelocity ?? Vector3.Zero;
        // A side without a rigid body counts as standing still.
        var vb = pair.B.AttachedRigidBody?.ImpactVelocity ?? Vector3.Zero;
        pair.RelativeVelocity = va - vb;
    }

    /// <summary>
    /// Exits are raised before enters and stays.
    /// </summary>
    private static void Dispatch()
    {
        foreach (var p in _previousOrder)
        {
            if (_current.ContainsKey(Key(p))) continue;
            if (p.Trigger)
            {
                Deliver<ITriggerHandler>(p.A, h => h.OnTriggerExit(p.B));
                Deliver<ITriggerHandler>(p.B, h => h.OnTriggerExit(p.A));
            }
            else
            {
                // The pair no longer touches, so the exit carries the velocity recorded when it
                // last did, and no contacts.
                var toA = new Collision(p.B, p.RelativeVelocity, Array.Empty<ContactPoint>());
                var toB = new Collision(p.A, -p.RelativeVelocity, Array.Empty<ContactPoint>());
                Deliver<ICollisionHandler>(p.A, h => h.OnCollisionExit(toA));
                Deliver<ICollisionHandler>(p.B, h => h.OnCollisionExit(toB));
            }
        }
        foreach (var p in _currentOrder)
        {
            // A pair whose trigger flag changed since the last step counts as newly entered.
            bool entered = !_previous.TryGetValue(Key(p), out var before) || before.Trigger != p.Trigger;
            if (p.Trigger)
            {
                if (entered)
                {
                    Deliver<ITriggerHandler>(p.A, h => h.OnTriggerEnter(p.B));
                    Deliver<ITriggerHandler>(p.B, h => h.OnTriggerEnter(p.A));
                }
                else
                {
                    Deliver<ITriggerHandler>(p.A, h => h.OnTriggerStay(p.B));
                    Deliver<ITriggerHandler>(p.B, h => h.OnTriggerStay(p.A));
                }
            }
            else if (entered)
            {
                var toA = new Collision(p.B, p.RelativeVelocity, p.ContactsA);
                var toB = new Collision(p.A, -p.RelativeVelocity, p.ContactsB);
                Deliver<ICollisionHandler>(p.A, h => h.OnCollisionEnter(toA));
                Deliver<ICollisionHandler>(p.B, h => h.OnCollisionEnter(toB));
            }
        }
    }

    /// <summary>
    /// Matches the key built in FindPairs because A always has the lower id.
    /// </summary>
    private static (int, int) Key(Pair p) => (p.A.InstanceId, p.B.InstanceId);

    /// <summary>Calls the handlers on the collider's object and, when it differs, on its rigid body's object.</summary>
    private static void Deliver<T>(Collider self, Action<T> call) where T : class
    {
        // Checked at each delivery, since an earlier handler may have destroyed or deactivated
        // this object.
        if (self.IsDestroyed || !self.SceneObject.ActiveInHierarchy) return;
        var owner = self.SceneObject;
        Call(owner, call);
        var body = self.AttachedRigidBody;
        if (body is not null && !ReferenceEquals(body.SceneObject, owner)) Call(body.SceneObject, call);
    }

    private static void Call<T>(SceneObject so, Action<T> call) where T : class
    {
        foreach (var h in so.GetComponents<T>())
        {
            // Caught per handler, so one that throws is logged and the remaining ones still run.
            try { call(h); }
            catch (Exception e) { Log.Exception(e, h); }
        }
    }
}
