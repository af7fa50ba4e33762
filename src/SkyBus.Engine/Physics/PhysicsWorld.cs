using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SkyBus.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SkyBus.Engine.Physics;

/// <summary>The scene's physics on Jitter2. Gravity −9.81 on Y; 1 unit = 1 m.</summary>
/// <remarks>
/// Scene objects register as the scene builds; the Jitter bodies are made on the first step (or ray cast), so
/// build order doesn't matter. Showing, hiding, enabling and re-parenting only mark the layout dirty; the next
/// step rebuilds the bodies whose set of colliders changed. Everything runs on the main thread.
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>A kinematic body asked to move further than this in one step is placed there instead of swept.</summary>
    public const float KinematicTeleportDistance = 10f;

    private readonly SkyBus.Engine.Scene.Scene _scene;
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _rigidBodies = new();
    private readonly List<PhysicsBody> _moving = new();
    private readonly List<PhysicsBody> _statics = new();
    private readonly Dictionary<ulong, ColliderShape> _byShapeId = new();
    private readonly ContactTracker _contacts = new();
    private readonly PairSetSizing _pairSlots = new();
    private World? _world;
    private bool _layoutDirty = true;
    private int _nextColliderId = 1;
    private bool _disposed;

    internal PhysicsWorld(SkyBus.Engine.Scene.Scene scene) { _scene = scene; }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Slots and entries of the broadphase pair set, for diagnostics.</summary>
    internal (int Slots, int Pairs) PairSet => _world?.DynamicTree.HashSetInfo ?? default;

    /// <summary>Jitter bodies in the world (statics included), for diagnostics.</summary>
    public int BodyCount => _moving.Count + _statics.Count;

    internal void Register(Collider c)
    {
        c.Id = _nextColliderId++;
        _colliders.Add(c);
        _layoutDirty = true;
    }

    internal void Register(RigidBody b)
    {
        _rigidBodies.Add(b);
        b.State ??= new PhysicsBody(b);
        _layoutDirty = true;
    }

    internal void OnColliderActiveChanged(Collider c) => _layoutDirty = true;
    internal void OnBodyActiveChanged(RigidBody b) => _layoutDirty = true;
    /// <summary>An object moved to another parent: its colliders may now belong to another body.</summary>
    internal void OnHierarchyChanged() => _layoutDirty = true;

    /// <summary>Advances by one fixed step and dispatches contact and trigger callbacks.</summary>
    internal void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        var world = EnsureWorld();
        SyncLayout();
        if (world.Gravity != (JVector)Gravity) world.Gravity = Gravity;

        SyncStatics();
        for (int i = 0; i < _moving.Count; i++) PreStep(_moving[i], dt);

        _pairSlots.Fit(world, _colliders.Count);
        _contacts.BeginStep();
        world.Step(dt, false);
        StepCount++;

        for (int i = 0; i < _moving.Count; i++) PostStep(_moving[i]);
        CollectSolidContacts(world);
        _contacts.EndStep();
        Dispatch();
    }

    // ---- world and layout ----

    private World EnsureWorld()
    {
        if (_world != null) return _world;
        var w = new World
        {
            // Sleeping lets the static town drop out of the broadphase update (most of a step's cost when
            // every static stays awake). Moving bodies never sleep (see Create): a sleeping body stops
            // reporting trigger overlaps, and a parked bus must stay "inside".
            AllowDeactivation = true,
            SubstepCount = 2,
            SolverIterations = (8, 4),
            Gravity = Gravity,
        };
        WarmNarrowPhase();
        WarmContacts(w);
        w.BroadPhaseFilter = new TriggerFilter(_contacts);
        _world = w;
        return w;
    }

    // A world makes its first contact's bookkeeping (arbiter, contact slot, island) on the step it first happens,
    // which in play is the bus's first touch-down. One contact between two boxes far below the town, stepped and
    // removed before any of the scene's bodies exist, makes it during the scene load instead.
    private static void WarmContacts(World w)
    {
        var a = w.CreateRigidBody();
        var b = w.CreateRigidBody();
        a.AddShape(new BoxShape(1f));
        b.AddShape(new BoxShape(1f));
        a.Position = new JVector(0f, -10_000f, 0f);
        b.Position = new JVector(0f, -9_999.5f, 0f);
        a.MotionType = MotionType.Static;
        w.Step(SkyBus.Engine.Timing.GameTime.PhysicsStep, false);
        w.Remove(b);
        w.Remove(a);
    }

    [ThreadStatic] private static bool s_narrowPhaseWarm;

    // Jitter's deep-penetration solver makes its working buffers (about 35 KB) on a thread's first deep contact,
    // which in play is some step of the first boarding. One solve of two overlapping boxes at world creation
    // makes them during the scene load instead.
    private static void WarmNarrowPhase()
    {
        if (s_narrowPhaseWarm) return;
        s_narrowPhaseWarm = true;
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        JQuaternion q = JQuaternion.Identity;
        JVector pa = JVector.Zero, pb = new(0.1f, 0.2f, 0.3f);
        NarrowPhase.MprEpa(a, b, q, q, pa, pb, out _, out _, out _, out _, 0f);
    }

    private static RigidBody? FindBody(SceneObject o)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
        {
            var comps = p.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb) return rb;
        }
        return null;
    }

    /// <summary>Works out which colliders belong to which body and rebuilds the bodies whose colliders changed.</summary>
    private void SyncLayout()
    {
        if (!_layoutDirty) return;
        _layoutDirty = false;

        for (int i = 0; i < _rigidBodies.Count; i++) _rigidBodies[i].State!.Wanted.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var rb = FindBody(c.Owner);
            c.AttachedBody = rb;
            bool takesPart = c.IsActive && c.Owner.Scene == _scene && (rb == null || (rb.IsActive && rb.Owner.Scene == _scene));
            if (rb != null)
            {
                c.StaticBody?.Wanted.Clear();
                if (takesPart) rb.State?.Wanted.Add(c);
            }
            else
            {
                c.StaticBody ??= new PhysicsBody(c);
                c.StaticBody.Wanted.Clear();
                // A hidden static collider of the scene keeps a body out of the tree (see Park), so showing it
                // again (a stop's sensors, the last stop) makes nothing new.
                if (c.Owner.Scene == _scene) c.StaticBody.Wanted.Add(c);
                c.StaticBody.InWorld = takesPart;
            }
        }

        for (int i = 0; i < _rigidBodies.Count; i++)
        {
            var rb = _rigidBodies[i];
            Reconcile(rb.State!, rb.IsActive && rb.Owner.Scene == _scene);
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var s = _colliders[i].StaticBody;
            if (s != null) ReconcileStatic(s);
        }
    }

    private void ReconcileStatic(PhysicsBody s)
    {
        Reconcile(s, s.Wanted.Count > 0);
        if (s.Native == null) return;
        if (s.InWorld && s.Parked) Unpark(s);
        else if (!s.InWorld && !s.Parked) Park(s);
    }

    /// <summary>
    /// Takes a static body's shapes off it, keeping the body and shapes for when it shows again: nothing collides
    /// with it, triggers it or finds it by a ray meanwhile, and contacts it had end now.
    /// </summary>
    private void Park(PhysicsBody s)
    {
        var jb = s.Native!;
        for (int i = 0; i < s.Shapes.Count; i++)
        {
            var sh = s.Shapes[i];
            // Jitter ends the shape's contacts and takes it out of the broadphase; the shape itself is kept.
            jb.RemoveShape(sh, MassInertiaUpdateMode.Preserve);
            _byShapeId.Remove(sh.ShapeId);
            if (sh.Collider.Shape == sh) sh.Collider.Shape = null;
        }
        _statics.Remove(s);
        s.Parked = true;
    }

    private void Unpark(PhysicsBody s)
    {
        var jb = s.Native!;
        for (int i = 0; i < s.Shapes.Count; i++)
        {
            var sh = s.Shapes[i];
            jb.AddShape(sh, MassInertiaUpdateMode.Preserve);
            _byShapeId[sh.ShapeId] = sh;
            sh.Collider.Shape = sh;
        }
        s.Parked = false;
        _statics.Add(s);
        // Placed where its collider is now, before any ray of this step looks for it.
        var c = s.StaticCollider!;
        StaticPose(c, out var pos, out var rot);
        s.PoseVersion = c.Transform.Version;
        if ((Vector3)jb.Position != pos) jb.Position = pos;
        if ((Quaternion)jb.Orientation != rot) jb.Orientation = rot;
    }

    private void Reconcile(PhysicsBody s, bool exists)
    {
        if (!exists)
        {
            if (s.Native != null) Destroy(s);
            return;
        }
        if (s.Native != null && SameShapes(s)) return;
        if (s.Native != null) Destroy(s);
        Create(s);
    }

    private static bool SameShapes(PhysicsBody s)
    {
        if (s.Shapes.Count != s.Wanted.Count) return false;
        for (int i = 0; i < s.Shapes.Count; i++)
        {
            var sh = s.Shapes[i];
            if (sh.Collider != s.Wanted[i] || sh.BuiltScale != WorldScale(sh.Collider.Owner)) return false;
        }
        return true;
    }

    private void Destroy(PhysicsBody s)
    {
        if (s.Parked)
        {
            s.Parked = false;
            _statics.Add(s);
        }
        for (int i = 0; i < s.Shapes.Count; i++)
        {
            var sh = s.Shapes[i];
            _byShapeId.Remove(sh.ShapeId);
            if (sh.Collider.Shape == sh) sh.Collider.Shape = null;
        }
        s.Shapes.Clear();
        _world!.Remove(s.Native!);
        s.Native = null;
        if (s.Component != null) _moving.Remove(s);
        else _statics.Remove(s);
    }

    private void Create(PhysicsBody s)
    {
        var jb = _world!.CreateRigidBody();
        s.Native = jb;
        jb.Tag = s;
        Vector3 pos;
        Quaternion rot;
        if (s.Component != null)
        {
            var t = s.Component.Transform;
            pos = t.Position;
            rot = Quaternion.Normalize(t.Rotation);
            s.PoseVersion = t.Version;
        }
        else
        {
            var c = s.StaticCollider!;
            StaticPose(c, out pos, out rot);
            s.PoseVersion = c.Transform.Version;
            jb.MotionType = MotionType.Static;
        }
        jb.Position = pos;
        jb.Orientation = rot;

        for (int i = 0; i < s.Wanted.Count; i++)
        {
            var c = s.Wanted[i];
            var shape = MakeShape(c, s, pos, rot);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            s.Shapes.Add(shape);
            c.Shape = shape;
            _byShapeId[shape.ShapeId] = shape;
        }

        if (s.Component != null)
        {
            var rb = s.Component;
            // Drag is ours (per second); Jitter's per-step damping would make it depend on the step length.
            jb.Damping = (0f, 0f);
            jb.DeactivationTime = TimeSpan.MaxValue;
            jb.Friction = 0.5f;
            ApplyMotion(s);
            if (!rb.IsKinematic)
            {
                jb.Velocity = rb.Velocity;
                jb.AngularVelocity = rb.AngularVelocity;
            }
            _moving.Add(s);
        }
        else
        {
            jb.Friction = 0.5f;
            _statics.Add(s);
        }
    }

    private static void StaticPose(Collider c, out Vector3 pos, out Quaternion rot)
    {
        pos = c.Transform.TransformPoint(c.Center);
        rot = Quaternion.Normalize(c.Transform.Rotation);
    }

    private static Vector3 WorldScale(SceneObject o)
    {
        Vector3 s = Vector3.One;
        for (SceneObject? p = o; p != null; p = p.Parent) s *= p.Transform.LocalScale;
        return Vector3.Abs(s);
    }

    private static ColliderShape MakeShape(Collider c, PhysicsBody body, Vector3 bodyPos, Quaternion bodyRot)
    {
        const float Min = 1e-3f;
        Vector3 scale = WorldScale(c.Owner);
        RigidBodyShape inner;
        switch (c)
        {
            case BoxCollider box:
            {
                Vector3 size = Vector3.Max(Vector3.Abs(box.Size) * scale, new Vector3(Min));
                inner = new BoxShape(size.X, size.Y, size.Z);
                break;
            }
            case SphereCollider sphere:
                inner = new SphereShape(MathF.Max(MathF.Abs(sphere.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), Min));
                break;
            case CapsuleCollider cap:
            {
                float r = MathF.Max(MathF.Abs(cap.Radius) * MathF.Max(scale.X, scale.Z), Min);
                float h = MathF.Abs(cap.Height) * scale.Y;
                inner = new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
                break;
            }
            default:
                throw new NotSupportedException($"{c.GetType().Name} on '{c.Owner.Path}' is not a collider shape the physics knows");
        }

        Vector3 offset;
        Quaternion rel;
        if (body.Component == null)
        {
            offset = Vector3.Zero;
            rel = Quaternion.Identity;
        }
        else
        {
            Quaternion inv = Quaternion.Conjugate(bodyRot);
            offset = Vector3.Transform(c.Transform.TransformPoint(c.Center) - bodyPos, inv);
            rel = Quaternion.Normalize(inv * c.Transform.Rotation);
        }
        return new ColliderShape(inner, offset, JMatrix.CreateFromQuaternion(rel), c, body, scale);
    }

    private static void ApplyMotion(PhysicsBody s)
    {
        var rb = s.Component!;
        var jb = s.Native!;
        s.Kinematic = rb.IsKinematic;
        if (rb.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.AffectedByGravity = false;
            jb.EnableCcd = false;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            jb.AffectedByGravity = rb.UseGravity;
            // The bus is fast and the town's walls are thin next to its speed.
            jb.EnableCcd = true;
            ApplyMass(s);
        }
    }

    /// <summary>Inertia from the solid shapes only (a large trigger volume must not make a body sluggish to turn), scaled to the mass.</summary>
    private static void ApplyMass(PhysicsBody s)
    {
        var rb = s.Component!;
        var jb = s.Native!;
        s.AppliedMass = rb.Mass;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        for (int i = 0; i < s.Shapes.Count; i++)
        {
            if (s.Shapes[i].Collider.IsTrigger) continue;
            s.Shapes[i].CalculateMassInertia(out JSymmetricMatrix si, out _, out float sm);
            inertia += si;
            shapeMass += sm;
        }
        if (shapeMass <= 0f)
        {
            jb.SetMassInertia(rb.Mass);
            return;
        }
        inertia *= rb.Mass / shapeMass;
        jb.SetMassInertia(inertia, rb.Mass);
    }

    // ---- per step ----

    private void SyncStatics()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var s = _statics[i];
            var c = s.StaticCollider!;
            int v = c.Transform.Version;
            if (v == s.PoseVersion) continue;
            s.PoseVersion = v;
            if (s.Shapes.Count > 0 && s.Shapes[0].BuiltScale != WorldScale(c.Owner))
            {
                _layoutDirty = true; // rebuilt with the new size next step
                continue;
            }
            StaticPose(c, out var pos, out var rot);
            var jb = s.Native!;
            if ((Vector3)jb.Position != pos) jb.Position = pos;
            if ((Quaternion)jb.Orientation != rot) jb.Orientation = rot;
        }
    }

    private static void PreStep(PhysicsBody s, float dt)
    {
        var rb = s.Component!;
        var jb = s.Native!;
        var t = rb.Transform;
        if (rb.IsKinematic != s.Kinematic) ApplyMotion(s);

        if (s.Kinematic)
        {
            // Moved by velocity toward the transform's pose, so what it pushes or passes sees it move.
            Vector3 target = t.Position;
            Quaternion targetRot = Quaternion.Normalize(t.Rotation);
            Vector3 d = target - (Vector3)jb.Position;
            if (d.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
            {
                jb.Position = target;
                jb.Orientation = targetRot;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            else
            {
                jb.Velocity = d / dt;
                jb.AngularVelocity = AngularVelocityBetween(jb.Orientation, targetRot, dt);
            }
        }
        else
        {
            if (rb.Mass != s.AppliedMass) ApplyMass(s);
            if (t.Version != s.PoseVersion)
            {
                // Game code placed the body: take the transform's pose, keep the velocity.
                Vector3 p = t.Position;
                Quaternion q = Quaternion.Normalize(t.Rotation);
                if ((Vector3)jb.Position != p) jb.Position = p;
                if ((Quaternion)jb.Orientation != q) jb.Orientation = q;
                s.PoseVersion = t.Version;
            }
            Vector3 v = rb.Velocity;
            Vector3 w = rb.AngularVelocity;
            if (rb.PendingForce != Vector3.Zero) v += rb.PendingForce * (dt / rb.Mass);
            if (rb.PendingTorque != Vector3.Zero)
            {
                JVector torque = rb.PendingTorque;
                w += (Vector3)JVector.Transform(torque, jb.Data.InverseInertiaWorld) * dt;
            }
            if (rb.Drag > 0f) v *= MathF.Max(0f, 1f - rb.Drag * dt);
            if (rb.AngularDrag > 0f) w *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
            jb.Velocity = v;
            jb.AngularVelocity = w;
            if (jb.AffectedByGravity != rb.UseGravity) jb.AffectedByGravity = rb.UseGravity;
        }
        rb.PendingForce = Vector3.Zero;
        rb.PendingTorque = Vector3.Zero;
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        Quaternion dq = to * Quaternion.Conjugate(from);
        if (dq.W < 0f) dq = -dq;
        Vector3 axis = new(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, dq.W);
        return axis * (angle / (sinHalf * dt));
    }

    private static void PostStep(PhysicsBody s)
    {
        var rb = s.Component!;
        var jb = s.Native!;
        rb.Velocity = jb.Velocity;
        rb.AngularVelocity = jb.AngularVelocity;
        if (s.Kinematic) return;
        var t = rb.Transform;
        t.Position = jb.Position;
        t.Rotation = jb.Orientation;
        s.PoseVersion = t.Version;
    }

    private void CollectSolidContacts(World world)
    {
        var contacts = world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            if (cd.UsageMask == 0) continue;
            if (!_byShapeId.TryGetValue(cd.Key.Key1, out var s1) || !_byShapeId.TryGetValue(cd.Key.Key2, out var s2)) continue;
            if (s1.Collider.IsTrigger || s2.Collider.IsTrigger) continue;
            ContactPoint(ref cd, out Vector3 point, out Vector3 normal);
            // Jitter's normal points from the first body toward the second: from s1 toward s2.
            _contacts.Solid(s2.Collider, s1.Collider, point, normal);
        }
    }

    private static void ContactPoint(ref ContactData cd, out Vector3 point, out Vector3 normal)
    {
        // Low four bits: slots valid now; high four: slots the solver used (a contact that CCD predicted).
        uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
        ref ContactData.Contact c = ref cd.Contact0;
        if ((used & ContactData.MaskContact0) == 0)
        {
            if ((used & ContactData.MaskContact1) != 0) c = ref cd.Contact1;
            else if ((used & ContactData.MaskContact2) != 0) c = ref cd.Contact2;
            else c = ref cd.Contact3;
        }
        point = (Vector3)cd.Body1.Data.Position + (Vector3)c.RelativePosition1;
        normal = c.Normal;
    }

    private void Dispatch()
    {
        var events = _contacts.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            DispatchSide(e.Kind, e.A, e.B, e.Point, e.Normal);
            DispatchSide(e.Kind, e.B, e.A, e.Point, -e.Normal);
            if (!_scene.IsLoaded) break;
        }
        events.Clear();
    }

    private static void DispatchSide(ContactTracker.Kind kind, Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        var own = self.Owner;
        CallAll(own, kind, self, other, point, normal);
        var bodyObject = self.BodyObject;
        if (bodyObject != own) CallAll(bodyObject, kind, self, other, point, normal);
    }

    private static void CallAll(SceneObject o, ContactTracker.Kind kind, Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActive) continue;
            switch (kind)
            {
                case ContactTracker.Kind.CollisionStart: c.CollisionStart(new Contact(self, other, point, normal)); break;
                case ContactTracker.Kind.CollisionEnd: c.CollisionEnd(new Contact(self, other, point, normal)); break;
                case ContactTracker.Kind.TriggerEnter: c.TriggerEnter(other); break;
                case ContactTracker.Kind.TriggerStay: c.TriggerStay(other); break;
                case ContactTracker.Kind.TriggerExit: c.TriggerExit(other); break;
            }
        }
    }

    // ---- ray casts ----

    // The filters are static so a cast allocates nothing; the ray reaches them through these fields. Per thread,
    // so hosts running side by side (parallel tests) don't see each other's rays.
    [ThreadStatic] private static JVector s_rayOrigin;
    [ThreadStatic] private static JVector s_raySpan;

    private static readonly DynamicTree.RayCastFilterPre SolidOnly =
        static p => p is ColliderShape s && !s.Collider.IsTrigger && MayHit(s);

    private static readonly DynamicTree.RayCastFilterPre AnyCollider =
        static p => p is ColliderShape s && MayHit(s);

    // The tree hands over every shape whose padded, movement-stretched box the ray crosses; for a car's forward
    // rays that is nearly always the car itself. The shape's own box at the body's pose now settles most of them
    // at the cost of a few multiplications: a ray that misses it can't hit the shape, and a shape whose box
    // doesn't hold the origin can't hold the origin, so only the rest pay for the exact tests. Padded so rounding
    // never turns away a shape the exact tests would take.
    private const float BoxPad = 1e-3f;

    /// <summary>The shape can be the cast's hit: it doesn't hold the ray's origin, and the ray reaches its box.</summary>
    private static bool MayHit(ColliderShape s)
    {
        var jb = s.RigidBody;
        JQuaternion rotation = jb.Orientation;
        JVector position = jb.Position;
        s.CalculateBoundingBox(rotation, position, out JBoundingBox box);
        JVector o = s_rayOrigin;
        if (!SegmentMeetsBox(o, s_raySpan, box)) return false;
        if (o.X < box.Min.X - BoxPad || o.Y < box.Min.Y - BoxPad || o.Z < box.Min.Z - BoxPad ||
            o.X > box.Max.X + BoxPad || o.Y > box.Max.Y + BoxPad || o.Z > box.Max.Z + BoxPad)
            return true;
        JMatrix orientation = JMatrix.CreateFromQuaternion(rotation);
        return !NarrowPhase.PointTest(s, orientation, position, o);
    }

    /// <summary>
    /// Whether any shape the cast could take has a box the ray reaches. Most traffic rays have nothing within
    /// their length; a box query over the ray's span answers that for much less than the cast's walk of the tree.
    /// </summary>
    private static bool AnyShapeInReach(World world, JVector origin, JVector span, bool includeTriggers)
    {
        JVector end = origin + span;
        var box = new JBoundingBox(
            new JVector(MathF.Min(origin.X, end.X) - BoxPad, MathF.Min(origin.Y, end.Y) - BoxPad, MathF.Min(origin.Z, end.Z) - BoxPad),
            new JVector(MathF.Max(origin.X, end.X) + BoxPad, MathF.Max(origin.Y, end.Y) + BoxPad, MathF.Max(origin.Z, end.Z) + BoxPad));
        var sink = new ReachSink { IncludeTriggers = includeTriggers };
        sink.Set(sink.Count++, origin, span);
        world.DynamicTree.Query(ref sink, box);
        return sink.Any;
    }

    /// <summary>Takes note of whether any shape the cast would consider has a box one of the rays reaches.</summary>
    private struct ReachSink : ISink<IDynamicTreeProxy>
    {
        public const int MaxRays = 4;
        public bool IncludeTriggers;
        public bool Any;
        public int Count;
        private JVector _o0, _o1, _o2, _o3, _d0, _d1, _d2, _d3;

        public void Set(int i, JVector origin, JVector span)
        {
            switch (i)
            {
                case 0: _o0 = origin; _d0 = span; break;
                case 1: _o1 = origin; _d1 = span; break;
                case 2: _o2 = origin; _d2 = span; break;
                default: _o3 = origin; _d3 = span; break;
            }
        }

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (Any || proxy is not ColliderShape s || (!IncludeTriggers && s.Collider.IsTrigger)) return;
            var jb = s.RigidBody;
            JQuaternion rotation = jb.Orientation;
            JVector position = jb.Position;
            s.CalculateBoundingBox(rotation, position, out JBoundingBox box);
            Any = SegmentMeetsBox(_o0, _d0, box)
                || (Count > 1 && SegmentMeetsBox(_o1, _d1, box))
                || (Count > 2 && SegmentMeetsBox(_o2, _d2, box))
                || (Count > 3 && SegmentMeetsBox(_o3, _d3, box));
        }
    }

    /// <summary>Whether the segment from <paramref name="o"/> to <paramref name="o"/> + <paramref name="d"/> meets the padded box (slab test).</summary>
    private static bool SegmentMeetsBox(JVector o, JVector d, in JBoundingBox box)
    {
        float enter = 0f, exit = 1f;
        return Slab(o.X, d.X, box.Min.X, box.Max.X, ref enter, ref exit)
            && Slab(o.Y, d.Y, box.Min.Y, box.Max.Y, ref enter, ref exit)
            && Slab(o.Z, d.Z, box.Min.Z, box.Max.Z, ref enter, ref exit);
    }

    private static bool Slab(float o, float d, float min, float max, ref float enter, ref float exit)
    {
        min -= BoxPad;
        max += BoxPad;
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float t0 = (min - o) * inv, t1 = (max - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }

    /// <summary>
    /// Whether a <see cref="Raycast"/> of any of these rays (each <paramref name="length"/> long, origins and
    /// directions pair by index) could hit: false means every one of them would miss. One look at the broadphase
    /// for rays that lie close together, such as a car's forward rays, instead of one per ray.
    /// </summary>
    public bool CouldHitAny(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, float length, bool includeTriggers = false)
    {
        if (_disposed || !(length > 0f)) return false;
        int n = System.Math.Min(System.Math.Min(origins.Length, directions.Length), ReachSink.MaxRays);
        var sink = new ReachSink { IncludeTriggers = includeTriggers };
        JVector min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            // The same span the cast itself would use, so the answer holds for it exactly.
            float dl = directions[i].Length();
            if (!(dl > 1e-12f) || float.IsInfinity(dl)) continue;
            JVector o = origins[i];
            JVector span = (directions[i] / dl) * length;
            sink.Set(sink.Count++, o, span);
            min = JVector.Min(min, JVector.Min(o, o + span));
            max = JVector.Max(max, JVector.Max(o, o + span));
        }
        if (sink.Count == 0) return false;
        var world = EnsureWorld();
        SyncLayout();
        var pad = new JVector(BoxPad);
        world.DynamicTree.Query(ref sink, new JBoundingBox(min - pad, max + pad));
        return sink.Any;
    }

    /// <summary>
    /// Casts a ray of <paramref name="length"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// and returns the first hit; triggers are skipped unless asked for, and the collider holding the origin is never returned.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float length, out RaycastHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (_disposed || !(length > 0f)) return false;
        float dl = direction.Length();
        if (!(dl > 1e-12f) || float.IsInfinity(dl)) return false;
        var world = EnsureWorld();
        SyncLayout();

        Vector3 dir = direction / dl;
        s_rayOrigin = origin;
        JVector ray = dir * length;
        s_raySpan = ray;
        if (!AnyShapeInReach(world, origin, ray, includeTriggers)) return false;
        if (!world.DynamicTree.RayCast(origin, ray, 1f, includeTriggers ? AnyCollider : SolidOnly, null,
                out IDynamicTreeProxy? proxy, out JVector normal, out float lambda))
            return false;
        if (proxy is not ColliderShape shape) return false;
        hit.Collider = shape.Collider;
        hit.Distance = lambda * length;
        hit.Point = origin + dir * hit.Distance;
        hit.Normal = normal;
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _contacts.Clear();
        _byShapeId.Clear();
        _moving.Clear();
        _statics.Clear();
        for (int i = 0; i < _colliders.Count; i++) { _colliders[i].Shape = null; _colliders[i].StaticBody = null; }
        for (int i = 0; i < _rigidBodies.Count; i++) _rigidBodies[i].State = null;
        _world?.Dispose();
        _world = null;
    }

    /// <summary>Reports trigger overlaps to the tracker and keeps trigger pairs away from the solver.</summary>
    private sealed class TriggerFilter(ContactTracker contacts) : IBroadPhaseFilter
    {

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) return true;
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            if (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
            JQuaternion oa = ba.Orientation, ob = bb.Orientation;
            JVector pa = ba.Position, pb = bb.Position;
            if (NarrowPhase.Overlap(a, b, oa, ob, pa, pb)) contacts.Trigger(a.Collider, b.Collider);
            return false;
        }
    }
}
