using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skyway.Engine;

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The rigid body the hit collider moves with, or null for static track.</summary>
    public RigidBody? Body => Collider.AttachedBody;
}

/// <summary>
/// The rigid-body world of one running game, on Jitter2. Each physics step it: picks up added,
/// removed, enabled and disabled colliders and bodies; moves static colliders that game code
/// moved; teleports bodies whose objects game code moved; applies the forces collected on the
/// bodies, gravity and their drag; steps the solver; writes the bodies' poses back to their
/// objects; then runs the trigger volumes. Install it once when the game's world is made
/// (<see cref="Install"/>, or <c>world.Physics</c>).
/// <para>Track: a box collider with no rigid body on its object or above it is static track,
/// with its object's world pose and scale. Static boxes moved by game code follow at the next
/// step. A body's colliders are the non-trigger boxes on its object and below it (down to the
/// next body), fixed relative to the body when the body or the collider comes to life.</para>
/// <para>Trigger volumes are our own overlap tests (oriented boxes, separating axes): every live
/// trigger box against every live collider that moves with a rigid body (its own triggers
/// included, so a detector box carried by the car sees coin triggers). Enter and exit are
/// reported once per collider pair, exits first. Each side's callbacks go to the enabled
/// behaviours on that collider's object and on its rigid body's object, with the other
/// collider as argument. When a collider is disabled, or its object deactivated or destroyed,
/// its overlaps end at the next step and the exit is reported to whichever side still runs
/// (the deactivated side's behaviours are not running, so they get nothing). A scene unload
/// drops the pairs of the unloaded objects without callbacks.</para>
/// <para>Determinism: single-threaded, Jitter's deterministic solver, lists in creation order,
/// nothing read from the wall clock.</para>
/// </summary>
public sealed class PhysicsWorld : IWorldSystem, IDisposable
{
    private readonly World _world;
    private readonly JWorld _jw;
    // Lists that fill while driving start with room for a busy level (hundreds of colliders of a
    // free-mode segment coming or going, a magnet over a row of coins), so a fresh world's first
    // gate, pickup, crate or segment grows none of them.
    private const int ChangesRoom = 1024, PairsRoom = 64;
    private readonly List<Collider> _dirtyColliders = new(ChangesRoom);
    private readonly List<RigidBody> _dirtyBodies = new(PairsRoom);
    private readonly List<BodyHandle> _bodies = new(PairsRoom);
    private readonly List<ColliderEntry> _statics = new();
    // Track boxes whose transform went stale since the last step (see StaticWatch).
    private readonly List<ColliderEntry> _movedStatics = new(ChangesRoom);
    private long _nextStaticOrder;
    private readonly List<ColliderEntry> _triggers = new();
    private readonly Dictionary<Shape, ColliderEntry> _byShape = new(ReferenceEqualityComparer.Instance);
    private readonly List<Pair> _pairs = new(PairsRoom);
    private readonly Dictionary<long, Pair> _pairIndex = new(PairsRoom);
    private readonly HashSet<long> _seenThisStep = new(PairsRoom);
    private readonly List<Pair> _nextPairs = new(PairsRoom);
    private readonly List<Behaviour> _receivers = new(PairsRoom);
    private readonly List<ColliderEntry> _scratchEntries = new(PairsRoom);
    private readonly List<RigidBodyShape> _scratchShapes = new(PairsRoom);
    // Static and trigger entries removed in this sync: dropped from their lists in one pass at its end.
    private bool _entriesRemoved;
    private readonly List<RigidBodyShape> _staticShapesGone = new(ChangesRoom);
    // Entries taken out in this sync: handed back to their colliders at its end, for reuse.
    private readonly List<ColliderEntry> _entriesGone = new(ChangesRoom);
    private int _nextId = 1;
    private long _boxStamp;
    private float _lastStep = 0.01f;
    // The step the solver last swept its tree with (its own figure is not public): a body's bounds
    // reach as far along its motion as that step; 0.1 s, the solver's start, before any step.
    private float _broadphaseDt = 0.1f;
    // The solver's step now (a sub-step when it splits steps): how far its sweeps look ahead.
    private float _stepDt = 0.01f;
    private double _simulatedTime;
    private JBody? _staticBody;

    // Ray filter state, so the delegate is made once.
    private JBody? _rayIgnore;
    private Vector3 _rayOrigin, _rayDirection;
    private float _rayLength;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    // How much larger than a track box the quick slab test takes it, metres: the solver's exact
    // ray test settles everything the slab test lets through, so a hit is never lost to it.
    private const float RaySlabMargin = 0.05f;

    private PhysicsWorld(World world)
    {
        _world = world;
        _jw = new JWorld
        {
            SolveMode = Jitter2.SolveMode.Deterministic,
            AllowDeactivation = false,
        };
        ShrinkPairSet(_jw);
        RoomInSolverLists(_jw);
        // Made on the first removal from a list of them (a crate switched off), once a process: now instead.
        _ = EqualityComparer<BodyHandle>.Default;
        _ = EqualityComparer<RigidBodyShape>.Default;
        _ = EqualityComparer<ColliderEntry>.Default;
        _jw.BroadPhaseFilter = new TrackPairFilter(this);
        _simulatedTime = world.Time.Time;
        _rayPre = proxy => proxy is RigidBodyShape s && (_rayIgnore is null || s.RigidBody != _rayIgnore) && MayHit(s);
        foreach (var o in world.Objects)
        {
            if (o.IsTemplate || o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is Collider col) ColliderChanged(col);
                else if (c is RigidBody rb) BodyChanged(rb);
            }
        }
    }

    /// <summary>Slots the solver's potential-pair set starts with here.</summary>
    internal const int PairSlots = 1024;

    /// <summary>
    /// Jitter keeps the pairs of shapes whose bounds touch in an open-addressed hash set that
    /// starts at 16,384 slots, and walks every slot each step: for one car on a track that walk
    /// is most of the solver's step. The set is made small while it is still empty (its size
    /// must stay a power of two); it grows back by itself once more than half of it is used.
    /// The set is not public, so this reaches it by name; a Jitter without it keeps its own size.
    /// </summary>
    private static void ShrinkPairSet(JWorld jw)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var set = typeof(DynamicTree).GetField("potentialPairs", flags)?.GetValue(jw.DynamicTree);
        var slots = set?.GetType().GetField("Slots");
        if (set is null || slots?.FieldType.GetElementType() is not { } pair || jw.DynamicTree.HashSetInfo.Count != 0) return;
        slots.SetValue(set, Array.CreateInstance(pair, PairSlots));
    }

    /// <summary>Room each of the solver's own lists, sets and pools starts with (see <see cref="RoomInSolverLists"/>).</summary>
    internal const int SolverListRoom = 64;
    private const int CcdQueryRoom = 16;

    /// <summary>
    /// Jitter's lists (its fast bodies, their queries, islands, contacts) start empty and grow as a
    /// level first needs them: a fresh world's first crate or jump grew one while driving. Each is
    /// given room for a busy level now; they are not public, so this reaches them by type, and
    /// leaves alone whatever a Jitter without them has.
    /// </summary>
    private static void RoomInSolverLists(JWorld jw)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance;
        foreach (var f in typeof(JWorld).GetFields(flags))
        {
            var value = f.GetValue(jw);
            MakeRoom(value);
            // Contacts come from a pool the solver fills only as they end: some waiting from the start.
            if (value is Stack<Arbiter> pool)
                for (var i = 0; i < SolverListRoom; i++) pool.Push(new Arbiter());
            // Islands too: a crate leaving the car's island takes one.
            if (value is Stack<Island> islands)
                for (var i = 0; i < SolverListRoom; i++)
                {
                    var island = new Island();
                    MakeRoom(IslandBodies?.GetValue(island), 8);
                    islands.Push(island);
                }
            // A query (and its hit list) for each fast body shape, made the first time that many are fast at once.
            if (f.Name == "ccdQueries" && value is System.Collections.IList { Count: 0 } queries
                && f.FieldType.GetGenericArguments() is [var query] && query.GetConstructor([typeof(JWorld)]) is { } make)
            {
                var hits = query.GetField("Hits");
                for (var i = 0; i < CcdQueryRoom; i++)
                {
                    var q = make.Invoke([jw]);
                    MakeRoom(hits?.GetValue(q), CcdQueryRoom);
                    queries.Add(q);
                }
            }
        }
        // The tree's own: the free-node stack fills as shapes are taken out (a crate switched off, road taken away).
        foreach (var f in typeof(DynamicTree).GetFields(flags)) MakeRoom(f.GetValue(jw.DynamicTree), ChangesRoom);
        // The island search's queues are shared by every world, made with room once.
        if (Interlocked.Exchange(ref _staticRoomMade, 1) == 0)
            foreach (var f in typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper")?.GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static) ?? [])
                MakeRoom(f.GetValue(null));
    }

    private static int _staticRoomMade;

    private static readonly System.Reflection.FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);

    // A body's own contact and connection lists, not public either.
    private static readonly System.Reflection.FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
    private static readonly System.Reflection.FieldInfo? BodyConnections = typeof(JBody).GetField("InternalConnections", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);

    /// <summary>A solver body whose contact lists have room already: its first touch of the track grows none.</summary>
    private JBody NewBody(int room = 8)
    {
        var jb = _jw.CreateRigidBody();
        (BodyContacts?.GetValue(jb) as HashSet<Arbiter>)?.EnsureCapacity(room);
        (BodyConnections?.GetValue(jb) as List<JBody>)?.EnsureCapacity(room);
        return jb;
    }

    private static void MakeRoom(object? collection, int room = SolverListRoom)
    {
        if (collection is null || collection.GetType() is not { IsGenericType: true } type) return;
        var generic = type.GetGenericTypeDefinition();
        if (generic != typeof(List<>) && generic != typeof(HashSet<>) && generic != typeof(Dictionary<,>) && generic != typeof(Stack<>) && generic != typeof(Queue<>)) return;
        type.GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [room]);
    }

    /// <summary>Slots in the solver's potential-pair set now (see <see cref="PairSlots"/>).</summary>
    internal int PairSetSize => _jw.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>The physics world of <paramref name="world"/>, made and added to its systems on first use.</summary>
    public static PhysicsWorld Install(World world)
    {
        var existing = Find(world);
        if (existing is not null) return existing;
        var p = new PhysicsWorld(world);
        world.Systems.Add(p);
        return p;
    }

    internal static PhysicsWorld? Find(World world) => world.GetSystem<PhysicsWorld>();

    /// <summary>World gravity, metres per second squared. Default (0, −9.81, 0).</summary>
    // Gravity is added by us before each step (not by the solver), so switching a body's
    // gravity off takes effect on the very next step.
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Friction of static track colliders (the pair uses the larger of the two).</summary>
    public float StaticFriction
    {
        get => _staticFriction;
        set
        {
            _staticFriction = Math.Max(0f, value);
            if (_staticBody is not null) _staticBody.Friction = _staticFriction;
        }
    }

    private float _staticFriction = 0.6f;

    /// <summary>Physics steps run so far (replays key their inputs on it).</summary>
    public long StepCount { get; private set; }

    public int BodyCount => _bodies.Count;
    public int StaticColliderCount => _statics.Count;
    public int TriggerCount => _triggers.Count;
    /// <summary>Collider pairs overlapping now (trigger volumes).</summary>
    public int OverlapCount => _pairs.Count;

    // ---- registration -----------------------------------------------------------------

    internal void ColliderChanged(Collider c)
    {
        if (c.PhysicsId == 0) c.PhysicsId = _nextId++;
        if (c.Queued) return;
        c.Queued = true;
        _dirtyColliders.Add(c);
    }

    internal void BodyChanged(RigidBody b)
    {
        if (b.PhysicsId == 0) b.PhysicsId = _nextId++;
        if (b.Queued) return;
        b.Queued = true;
        _dirtyBodies.Add(b);
    }

    private static bool IsLive(Component c) => c.IsAttached && !c.Object.IsDestroyed && c.Object.ActiveInHierarchy;

    private void SyncStructure()
    {
        if (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0) return;
        var sites = _world.AllocationSites;
        var started = sites?.Open() ?? 0;
        try { SyncStructureNow(); }
        finally { sites?.Close(started, typeof(PhysicsWorld), "SyncStructure", _world.Time.FrameCount); }
    }

    private void SyncStructureNow()
    {

        // Bodies first: a body appearing or going changes where the colliders below it belong.
        for (var i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            rb.Queued = false;
            var live = IsLive(rb) && rb.Object.GetComponent<RigidBody>() == rb && IsStillAttached(rb);
            if (live && rb.Handle is null) AddBody(rb);
            else if (!live && rb.Handle is not null) RemoveBody(rb.Handle);
            else if (!live && rb.SpareHandle is { } spare && (rb.Object.IsDestroyed || !rb.IsAttached || !IsStillAttached(rb)))
            {
                // Gone for good: its parked solver body goes too.
                rb.SpareHandle = null;
                _jw.Remove(spare.Body);
            }
            if (rb.IsAttached) MarkSubtree(rb.Object);
        }
        _dirtyBodies.Clear();

        for (var i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c.Queued = false;
            SyncCollider(c);
        }
        _dirtyColliders.Clear();

        foreach (var b in _bodies)
            if (b.ShapesDirty) b.RebuildShapes(this);

        if (_entriesRemoved)
        {
            _entriesRemoved = false;
            _statics.RemoveAll(static e => e.Removed);
            _triggers.RemoveAll(static e => e.Removed);
        }
        if (_staticShapesGone.Count > 0)
        {
            // One at a time: the bulk call builds a set of them each time (road taken away while driving).
            for (var i = _staticShapesGone.Count - 1; i >= 0; i--) _staticBody!.RemoveShape(_staticShapesGone[i], MassInertiaUpdateMode.Preserve);
            _staticShapesGone.Clear();
        }
        // Out of every list now: a collider switched on again takes its entry (and shapes) back
        // instead of making new ones. Those of destroyed colliders are let go.
        foreach (var e in _entriesGone)
            if (e.Collider.PhysicsHandle is null && e.Collider.IsAttached && !e.Collider.Object.IsDestroyed) e.Collider.SpareEntry = e;
        _entriesGone.Clear();
    }

    /// <summary>
    /// Makes the solver bodies, entries and shapes of a switched-off tree now (a copy waiting in
    /// the pool), parked, so that switching it on later builds nothing.
    /// </summary>
    internal void Prepare(SceneObject o)
    {
        foreach (var c in o.RawComponents)
        {
            switch (c)
            {
                case RigidBody rb when rb.Handle is null && rb.SpareHandle is null:
                {
                    var jb = NewBody();
                    jb.Damping = (0f, 0f);
                    jb.Tag = rb;
                    var h = new BodyHandle(this, rb, jb) { Dead = true };
                    h.Park();
                    rb.SpareHandle = h;
                    break;
                }
                case BoxCollider box when box.PhysicsHandle is null && box.SpareEntry is null:
                {
                    var e = new ColliderEntry(box, EntryKind.None, null) { Removed = true };
                    var size = ShapeSize(Vector3.Max(box.Size, new Vector3(1e-3f)));
                    if (box.AttachedBody is null)
                    {
                        e.SpareStaticBox = new BoxShape(size);
                        e.SpareStaticShape = new TransformedShape(e.SpareStaticBox, JVector.Zero, JMatrix.Identity);
                    }
                    else
                    {
                        e.BodyBox = new BoxShape(size);
                        e.BodyShape = new TransformedShape(e.BodyBox, JVector.Zero, JMatrix.Identity);
                    }
                    box.SpareEntry = e;
                    break;
                }
            }
        }
        foreach (var child in o.Transform.ChildList) Prepare(child.Object);
    }

    private static bool IsStillAttached(Component c)
    {
        foreach (var x in c.Object.RawComponents)
            if (ReferenceEquals(x, c)) return true;
        return false;
    }

    private void MarkSubtree(SceneObject o)
    {
        foreach (var c in o.RawComponents)
            if (c is Collider col) ColliderChanged(col);
        foreach (var child in o.Transform.ChildList)
        {
            // A child with its own body owns its subtree.
            if (child.Object.GetComponent<RigidBody>() is not null) continue;
            MarkSubtree(child.Object);
        }
    }

    private void SyncCollider(Collider c)
    {
        var entry = c.PhysicsHandle as ColliderEntry;
        var live = c.IsLive && IsStillAttached(c) && c is BoxCollider;
        var kind = EntryKind.None;
        BodyHandle? owner = null;
        if (live)
        {
            owner = c.AttachedBody?.Handle;
            kind = c.IsTrigger ? EntryKind.Trigger : owner is not null ? EntryKind.BodyShape : EntryKind.Static;
        }

        if (entry is not null && (entry.Kind != kind || entry.Owner != owner))
        {
            RemoveEntry(entry);
            entry = null;
        }
        if (kind == EntryKind.None) return;

        if (entry is null)
        {
            if (c.SpareEntry is ColliderEntry spare && spare.Box == c)
            {
                c.SpareEntry = null;
                entry = spare;
                entry.Reuse(kind, owner);
            }
            else entry = new ColliderEntry((BoxCollider)c, kind, owner);
            c.PhysicsHandle = entry;
            switch (kind)
            {
                case EntryKind.Static:
                    CreateStaticShape(entry);
                    entry.Order = _nextStaticOrder++;
                    _statics.Add(entry);
                    StaticWatch.Add(this, entry);
                    break;
                case EntryKind.BodyShape:
                    owner!.Shapes.Add(entry);
                    owner.ShapesDirty = true;
                    break;
                case EntryKind.Trigger:
                    _triggers.Add(entry);
                    owner?.Triggers.Add(entry);
                    break;
            }
        }
        else
        {
            // Same role: the size or centre may have changed.
            if (kind == EntryKind.Static)
            {
                entry.StaticMatrixValid = false;
                QueueStatic(entry);
            }
            else if (kind == EntryKind.BodyShape) owner!.ShapesDirty = true;
            entry.InvalidateBox();
        }
    }

    private void RemoveEntry(ColliderEntry e)
    {
        e.Collider.PhysicsHandle = null;
        _entriesGone.Add(e);
        switch (e.Kind)
        {
            case EntryKind.Static:
                _entriesRemoved = true;
                if (e.StaticShape is { } shape)
                {
                    _byShape.Remove(shape);
                    _staticShapesGone.Add(shape);
                }
                // Kept (out of the solver) for the entry's reuse.
                e.SpareStaticShape = e.StaticShape;
                e.SpareStaticBox = e.StaticBox;
                e.StaticShape = null;
                e.StaticBox = null;
                StaticWatch.Remove(e);
                break;
            case EntryKind.BodyShape:
                if (e.Owner is { } o && o.Shapes.Remove(e)) o.ShapesDirty = true;
                break;
            case EntryKind.Trigger:
                _entriesRemoved = true;
                e.Owner?.Triggers.Remove(e);
                break;
        }
        e.Removed = true;
    }

    // All static track boxes are shapes of one static solver body at the origin: the solver
    // then walks one body, not hundreds, each step.
    private JBody StaticBody()
    {
        if (_staticBody is not null) return _staticBody;
        _staticBody = NewBody(SolverListRoom);
        _staticBody.MotionType = MotionType.Static;
        _staticBody.Friction = StaticFriction;
        return _staticBody;
    }

    private void CreateStaticShape(ColliderEntry e)
    {
        var box = e.Box.WorldBox;
        BoxShape inner;
        TransformedShape shape;
        if (e.SpareStaticShape is { } spareShape && e.SpareStaticBox is { } spareBox)
        {
            (inner, shape) = (spareBox, spareShape);
            e.SpareStaticShape = null;
            e.SpareStaticBox = null;
            var size = ShapeSize(box.HalfExtents * 2f);
            if (inner.Size != size) inner.Size = size;
            shape.Translation = box.Center;
            shape.Transformation = JMatrix.CreateFromQuaternion(RotationOf(box));
        }
        else
        {
            inner = new BoxShape(ShapeSize(box.HalfExtents * 2f));
            shape = new TransformedShape(inner, box.Center, JMatrix.CreateFromQuaternion(RotationOf(box)));
        }
        StaticBody().AddShape(shape, MassInertiaUpdateMode.Preserve);
        // Track boxes stay put unless game code moves them: keep them out of the per-step
        // bounding box sweep (a moved one is updated by hand below).
        _jw.DynamicTree.DeactivateProxy(shape);
        e.StaticShape = shape;
        e.StaticBox = inner;
        _byShape[shape] = e;
        e.StaticObb = box;
        e.StaticSupport = new TrackBoxSupport(shape, e.StaticBox!);
        e.StaticMatrix = e.Collider.Transform.WorldMatrix;
        e.StaticMatrixVersion = e.Collider.Transform.MatrixVersion;
        e.StaticMatrixValid = true;
    }

    private void PlaceStatic(ColliderEntry e, in Obb box)
    {
        var shape = e.StaticShape!;
        shape.Translation = box.Center;
        shape.Transformation = JMatrix.CreateFromQuaternion(RotationOf(box));
        var size = ShapeSize(box.HalfExtents * 2f);
        if (e.StaticBox!.Size != size) e.StaticBox.Size = size;
        _jw.DynamicTree.Update(shape);
        if (_jw.DynamicTree.IsActive(shape)) _jw.DynamicTree.DeactivateProxy(shape);
        e.StaticObb = box;
        e.StaticSupport = new TrackBoxSupport(shape, e.StaticBox!);
        e.StaticMatrix = e.Collider.Transform.WorldMatrix;
        e.StaticMatrixVersion = e.Collider.Transform.MatrixVersion;
        e.StaticMatrixValid = true;
    }

    private static JVector ShapeSize(Vector3 v) => new(MathF.Max(v.X, 1e-3f), MathF.Max(v.Y, 1e-3f), MathF.Max(v.Z, 1e-3f));

    private static Quaternion RotationOf(in Obb box)
    {
        var m = new Matrix4x4(
            box.AxisX.X, box.AxisX.Y, box.AxisX.Z, 0,
            box.AxisY.X, box.AxisY.Y, box.AxisY.Z, 0,
            box.AxisZ.X, box.AxisZ.Y, box.AxisZ.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private void AddBody(RigidBody rb)
    {
        BodyHandle h;
        if (rb.SpareHandle is { } spare)
        {
            // Switched on again: its parked solver body comes back.
            rb.SpareHandle = null;
            h = spare;
            h.Dead = false;
        }
        else
        {
            var jb = NewBody();
            jb.Damping = (0f, 0f); // drag is ours, per the component's numbers
            jb.Tag = rb;
            h = new BodyHandle(this, rb, jb);
        }
        rb.Handle = h;
        _bodies.Add(h);
        h.ApplyFlags();
        h.PoseFromTransform();
        h.Body.Velocity = rb.IsKinematic ? JVector.Zero : (JVector)rb.StoredVelocity;
        h.Body.AngularVelocity = rb.IsKinematic ? JVector.Zero : (JVector)rb.StoredAngularVelocity;
        h.ShapesDirty = true;
    }

    private void RemoveBody(BodyHandle h)
    {
        h.Component.StoreVelocities(h.GetVelocity(), h.GetAngularVelocity());
        // A scratch copy: removing an entry takes it out of the body's list.
        _scratchEntries.AddRange(h.Shapes);
        _scratchEntries.AddRange(h.Triggers);
        foreach (var e in _scratchEntries) { RemoveEntry(e); ColliderChanged(e.Collider); }
        _scratchEntries.Clear();
        for (var i = 0; i < h.Body.Shapes.Count; i++) _byShape.Remove(h.Body.Shapes[i]);
        _bodies.Remove(h);
        h.Component.Handle = null;
        h.Dead = true;
        var rb = h.Component;
        if (rb.IsAttached && !rb.Object.IsDestroyed && IsStillAttached(rb))
        {
            // Only switched off (a pooled crate): the solver body is parked, shapes off and
            // still, for when the object is switched on again.
            h.Park();
            rb.SpareHandle = h;
        }
        else _jw.Remove(h.Body);
    }

    // ---- stepping ---------------------------------------------------------------------

    void IWorldSystem.PhysicsStep(World world, float step) => Step(step);

    void IWorldSystem.BeforePhysics(World world)
    {
        foreach (var b in _bodies) b.RestoreSimulatedPose();
    }

    void IWorldSystem.Frame(World world)
    {
        // Steps dropped by the world (a long hitch) are lost time: start counting afresh.
        if (world.Time.Time - _simulatedTime > 2.0 * _lastStep) _simulatedTime = world.Time.Time;
    }

    void IWorldSystem.LateFrame(World world)
    {
        if (!DrawsBetweenSteps) return;
        var alpha = InterpolationAlpha;
        foreach (var b in _bodies) b.ShowDrawnPose(alpha);
    }

    /// <summary>
    /// Whether moving bodies are drawn carried on past their last step by the frame's share of
    /// a step (see <see cref="InterpolationAlpha"/>), so they glide at any frame rate. The pose
    /// is put on the object after the frame's late updates and taken off again before the next
    /// physics step, so game code sees simulated poses. Only where something is drawn.
    /// </summary>
    public bool DrawsBetweenSteps => SmoothDrawing && !_world.IsHeadless;

    /// <summary>Switch for <see cref="DrawsBetweenSteps"/> (on by default).</summary>
    public bool SmoothDrawing { get; set; } = true;

    /// <summary>
    /// How far the frame's time has run past the last physics step, as a share of a step (0..1).
    /// </summary>
    public float InterpolationAlpha
    {
        get
        {
            var ahead = _world.Time.Time - _simulatedTime;
            return (float)Math.Clamp(ahead / _lastStep, 0.0, 1.0);
        }
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds (the world calls this; tests may too).</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        _lastStep = dt;
        foreach (var b in _bodies) b.RestoreSimulatedPose();
        SyncStructure();

        if (_movedStatics.Count > 0)
        {
            // Only track boxes whose transform went stale (or whose box changed) are looked at,
            // in the order they were made, as when every one of them was.
            _movedStatics.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            foreach (var e in _movedStatics)
            {
                e.MoveQueued = false;
                if (e.Removed) continue;
                var t = e.T;
                if (e.StaticMatrixValid && t.MatrixUnchangedSince(e.StaticMatrixVersion)) continue;
                var m = t.WorldMatrix;
                if (!e.StaticMatrixValid || m != e.StaticMatrix) PlaceStatic(e, e.Box.WorldBox);
                else e.StaticMatrixVersion = t.MatrixVersion;
            }
            _movedStatics.Clear();
        }

        foreach (var b in _bodies) b.BeforeStep(dt);
        _stepDt = dt / _jw.SubstepCount;
        var sites = _world.AllocationSites;
        var started = sites?.Open() ?? 0;
        try { _jw.Step(dt, multiThread: false); }
        finally { sites?.Close(started, typeof(PhysicsWorld), "solver step", _world.Time.FrameCount); }
        _broadphaseDt = dt / _jw.SubstepCount;
        foreach (var b in _bodies) b.AfterStep();

        _simulatedTime += dt;
        StepCount++;
        RunTriggers();
    }

    void IWorldSystem.SceneUnloaded(World world, Scene scene)
    {
        SyncStructure();
        for (var i = _pairs.Count - 1; i >= 0; i--)
        {
            var p = _pairs[i];
            if (!p.A.IsAttached || p.A.Object.IsDestroyed || !p.B.IsAttached || p.B.Object.IsDestroyed)
            {
                _pairs.RemoveAt(i);
                _pairIndex.Remove(p.Key);
            }
        }
    }

    // ---- ray casts --------------------------------------------------------------------

    /// <summary>
    /// The nearest non-trigger collider along a ray within <paramref name="maxDistance"/>,
    /// skipping the colliders of <paramref name="ignore"/>. Triggers are never hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore = null)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        SyncStructure();
        var dir = direction / len;
        _rayIgnore = ignore?.Handle?.Body;
        _rayOrigin = origin;
        _rayDirection = dir;
        _rayLength = maxDistance;
        var found = _jw.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        return ToHit(found, proxy, normal, lambda, origin, dir, out hit);
    }

    private bool ToHit(bool found, IDynamicTreeProxy? proxy, JVector normal, float lambda, Vector3 origin, Vector3 dir, out RaycastHit hit)
    {
        hit = default;
        if (!found || proxy is not Shape shape || !_byShape.TryGetValue(shape, out var entry)) return false;
        Vector3 n = normal;
        if (n.LengthSquared() < 1e-12f) n = -dir; // started inside the shape
        hit = new RaycastHit(origin + dir * lambda, Vector3.Normalize(n), lambda, entry.Collider);
        return true;
    }

    /// <summary>
    /// Gathers into <paramref name="region"/> the colliders (not <paramref name="ignore"/>'s) whose
    /// bounds reach into the box from <paramref name="min"/> to <paramref name="max"/>, so that several
    /// short rays inside it (a car's wheel rays) are each tested against those few instead of walking
    /// the whole tree. Good until the next physics step or change of colliders.
    /// </summary>
    public void Gather(RayRegion region, Vector3 min, Vector3 max, RigidBody? ignore = null)
    {
        SyncStructure();
        region.Proxies.Clear();
        region.Owner = this;
        region.Step = StepCount;
        region.Ignore = ignore?.Handle?.Body;
        region.Min = min;
        region.Max = max;
        var sink = new ProxySink(region.Proxies);
        _jw.DynamicTree.Query(ref sink, new JBoundingBox(min, max));
        region.Entries.Clear();
        foreach (var proxy in region.Proxies)
            region.Entries.Add(proxy is RigidBodyShape s && s.RigidBody == _staticBody && _byShape.TryGetValue(s, out var e) && e.StaticMatrixValid ? e : null);
    }

    /// <summary>
    /// <see cref="Raycast"/> against the colliders gathered in <paramref name="region"/> (the ones it
    /// ignores included): the same nearest hit, provided the ray stays inside the region. A ray
    /// that leaves it, or a region gathered before this step, is cast the ordinary way.
    /// </summary>
    public bool Raycast(RayRegion region, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        var end = origin + dir * maxDistance;
        if (region.Owner != this || region.Step != StepCount || _dirtyBodies.Count > 0 || _dirtyColliders.Count > 0
            || !Inside(origin, region.Min, region.Max) || !Inside(end, region.Min, region.Max))
            return Raycast(origin, direction, maxDistance, out hit, region.Ignore?.Tag as RigidBody);
        _rayOrigin = origin;
        _rayDirection = dir;
        _rayLength = maxDistance;
        JVector o = origin, d = dir;
        var best = maxDistance;
        IDynamicTreeProxy? bestProxy = null;
        JVector bestNormal = default;
        var proxies = region.Proxies;
        var entries = region.Entries;
        for (var i = 0; i < proxies.Count; i++)
        {
            var proxy = proxies[i];
            if (proxy is not RigidBodyShape s || s.RigidBody == region.Ignore) continue;
            JVector normal;
            float lambda;
            if (entries[i] is { } entry)
            {
                if (!Obb.SegmentNear(entry.StaticObb, origin, dir, maxDistance, RaySlabMargin)) continue;
                ref var track = ref _staticBody!.Data;
                // The solver's own ray test of a shape on the track body, step for step.
                var localDirection = JVector.ConjugatedTransform(in d, in track.Orientation);
                var found = NarrowPhase.RayCast(in entry.StaticSupport, JVector.ConjugatedTransform(o - track.Position, in track.Orientation), in localDirection, out lambda, out normal);
                JVector.Transform(in normal, in track.Orientation, out normal);
                if (!found) continue;
            }
            else
            {
                // Another body's shape: its bounds first, as most of the time the ray passes it by.
                var b = s.WorldBoundingBox;
                Vector3 min = b.Min, max = b.Max;
                var around = new Obb((min + max) * 0.5f, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, (max - min) * 0.5f);
                if (!Obb.SegmentNear(around, origin, dir, maxDistance, RaySlabMargin) || !MayHit(s) || !s.RayCast(in o, in d, out normal, out lambda)) continue;
            }
            if (!(lambda < maxDistance)) continue;
            // Two colliders on the ray (a seam between road boxes): which one the tree's walk
            // settles on, equal or nearly equal distances included, is the tree's to say.
            if (bestProxy is not null) return Raycast(origin, direction, maxDistance, out hit, region.Ignore?.Tag as RigidBody);
            best = lambda;
            bestProxy = proxy;
            bestNormal = normal;
        }
        return ToHit(bestProxy is not null, bestProxy, bestNormal, best, origin, dir, out hit);
    }

    private static bool Inside(Vector3 p, Vector3 min, Vector3 max) =>
        p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;

    /// <summary>Colliders gathered for a batch of rays in one region (see <see cref="Gather"/>); made once, filled each step.</summary>
    public sealed class RayRegion
    {
        // Sized for a busy stretch of track at once, so a car's first laps grow no lists.
        internal const int Expected = 256;
        internal readonly List<IDynamicTreeProxy> Proxies = new(Expected);
        // The track entry of each proxy (null for a body's shape).
        internal readonly List<ColliderEntry?> Entries = new(Expected);
        internal PhysicsWorld? Owner;
        internal long Step = -1;
        internal JBody? Ignore;
        internal Vector3 Min, Max;
    }

    /// <summary>
    /// Whether some non-trigger collider (not <paramref name="ignore"/>'s) may come within
    /// <paramref name="margin"/> of <paramref name="box"/>. False means no ray inside the box can hit
    /// anything, so a batch of short rays there (a car's wall probes) can be skipped whole. Track
    /// boxes are tested box against box, bodies by their bounds.
    /// </summary>
    public bool AnyColliderNear(in Obb box, float margin, RigidBody? ignore = null) => AnyNear(box, margin, ignore, trackOnly: false);

    /// <summary>
    /// Like <see cref="AnyColliderNear"/>, but only track boxes (colliders on no body) count:
    /// rays that may only meet bodies there can be skipped by a caller that ignores body hits.
    /// </summary>
    public bool AnyTrackBoxNear(in Obb box, float margin) => AnyNear(box, margin, null, trackOnly: true);

    private bool AnyNear(in Obb box, float margin, RigidBody? ignore, bool trackOnly)
    {
        SyncStructure();
        var grown = new Obb(box.Center, box.AxisX, box.AxisY, box.AxisZ, box.HalfExtents + new Vector3(margin));
        var reach = Vector3.Abs(grown.AxisX) * grown.HalfExtents.X + Vector3.Abs(grown.AxisY) * grown.HalfExtents.Y
                    + Vector3.Abs(grown.AxisZ) * grown.HalfExtents.Z;
        var bounds = new JBoundingBox(grown.Center - reach, grown.Center + reach);
        var sink = new ProxySink(_nearProxies);
        _jw.DynamicTree.Query(ref sink, bounds);
        var ignored = ignore?.Handle?.Body;
        var near = false;
        foreach (var proxy in _nearProxies)
        {
            if (proxy is not RigidBodyShape shape || (ignored is not null && shape.RigidBody == ignored)) continue;
            if (trackOnly && shape.RigidBody != _staticBody) continue;
            if (shape.RigidBody == _staticBody && _byShape.TryGetValue(shape, out var entry) && entry.StaticMatrixValid
                && !Obb.Overlaps(entry.StaticObb, grown)) continue;
            near = true;
            break;
        }
        _nearProxies.Clear();
        return near;
    }

    private readonly List<IDynamicTreeProxy> _nearProxies = new(RayRegion.Expected);

    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>
    /// False when the ray cannot touch this static track box: the tree hands over every box whose
    /// bounds the ray crosses, and on sloped or turned track those bounds are far larger than the
    /// boxes, so most candidates are turned away here before the solver's general ray test.
    /// </summary>
    private bool MayHit(RigidBodyShape shape)
    {
        if (shape.RigidBody != _staticBody || !_byShape.TryGetValue(shape, out var entry) || !entry.StaticMatrixValid) return true;
        return Obb.SegmentNear(entry.StaticObb, _rayOrigin, _rayDirection, _rayLength, RaySlabMargin);
    }

    /// <summary>
    /// Turns away pairs of boxes that are plainly apart before the solver's contact and
    /// continuous-collision tests: a track box (the box itself, not its far larger bounds on
    /// sloped or turned track) or a body's box, each swept over the step (its move, and the
    /// reach of its turn), tested by separating axes. Such a pair can neither touch nor be swept
    /// into, so the solver's exact tests would find nothing for it.
    /// </summary>
    private sealed class TrackPairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        // Far above the solver's own touching tolerances (a tenth of a millimetre).
        private const float Margin = 0.01f;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (a.RigidBody is not { } bodyA || b.RigidBody is not { } bodyB || bodyA == bodyB) return true;
            var track = owner._staticBody;
            var dt = owner._stepDt * 1.01f;
            if (bodyA != track && bodyB != track)
                return !(Swept(a, bodyA, dt, out var sa) && Swept(b, bodyB, dt, out var sb)) || !Apart(sa, sb);
            var (trackShape, other, body) = bodyA == track ? (a, b, bodyB) : (b, a, bodyA);
            if (!owner._byShape.TryGetValue(trackShape, out var entry) || !entry.StaticMatrixValid) return true;
            var still = new SweptBox(entry.StaticObb);
            if (Swept(other, body, dt, out var moving)) return !Apart(still, moving);
            var bounds = other.WorldBoundingBox;
            Vector3 min = bounds.Min, max = bounds.Max;
            var around = new Obb((min + max) * 0.5f, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, (max - min) * 0.5f + new Vector3(Margin));
            return Obb.Overlaps(entry.StaticObb, around);
        }

        /// <summary>A body's box as it lies now, with its move over the step and how far its turn can carry any corner.</summary>
        private static bool Swept(RigidBodyShape shape, JBody body, float dt, out SweptBox swept)
        {
            swept = default;
            if (shape is not TransformedShape { OriginalShape: BoxShape box } moved) return false;
            ref var data = ref body.Data;
            var q = data.Orientation;
            var t = moved.Transformation;
            Vector3 offset = JVector.Transform(moved.Translation, q);
            Vector3 half = box.Size * 0.5f;
            Vector3 position = data.Position;
            Vector3 velocity = data.Velocity;
            Vector3 spin = data.AngularVelocity;
            swept = new SweptBox(position + offset,
                JVector.Transform(JVector.Transform(JVector.UnitX, t), q),
                JVector.Transform(JVector.Transform(JVector.UnitY, t), q),
                JVector.Transform(JVector.Transform(JVector.UnitZ, t), q),
                half, velocity * dt, (offset.Length() + half.Length()) * spin.Length() * dt);
            return true;
        }

        /// <summary>
        /// Separating axes of two swept boxes: b's box stretched along its move relative to a's,
        /// both grown by their reach and the margin.
        /// </summary>
        private static bool Apart(in SweptBox a, in SweptBox b)
        {
            var d = b.Center - a.Center;
            var move = b.Move - a.Move;
            var reach = a.Reach + b.Reach + Margin;
            var sa = a;
            var sb = b;
            // The boxes' own axes first: nearly every pair apart is told apart by one of them.
            if (Gap(sa.X) || Gap(sa.Y) || Gap(sa.Z) || Gap(sb.X) || Gap(sb.Y) || Gap(sb.Z)) return true;
            return Edge(sa.X, sb.X) || Edge(sa.X, sb.Y) || Edge(sa.X, sb.Z) || Edge(sa.Y, sb.X) || Edge(sa.Y, sb.Y) || Edge(sa.Y, sb.Z)
                   || Edge(sa.Z, sb.X) || Edge(sa.Z, sb.Y) || Edge(sa.Z, sb.Z);

            bool Edge(Vector3 u, Vector3 v)
            {
                var c = Vector3.Cross(u, v);
                return c.LengthSquared() > 1e-6f && Gap(c);
            }

            bool Gap(Vector3 l)
            {
                var ra = sa.Half.X * MathF.Abs(Vector3.Dot(sa.X, l)) + sa.Half.Y * MathF.Abs(Vector3.Dot(sa.Y, l)) + sa.Half.Z * MathF.Abs(Vector3.Dot(sa.Z, l));
                var rb = sb.Half.X * MathF.Abs(Vector3.Dot(sb.X, l)) + sb.Half.Y * MathF.Abs(Vector3.Dot(sb.Y, l)) + sb.Half.Z * MathF.Abs(Vector3.Dot(sb.Z, l));
                var grow = reach * l.Length();
                var m = Vector3.Dot(move, l);
                var c = Vector3.Dot(d, l);
                return c + MathF.Min(0f, m) - rb > ra + grow || c + MathF.Max(0f, m) + rb < -ra - grow;
            }
        }
    }

    /// <summary>A box with unit axes X, Y, Z and half extents, its move over a step and the reach of its turn.</summary>
    private readonly record struct SweptBox(Vector3 Center, Vector3 X, Vector3 Y, Vector3 Z, Vector3 Half, Vector3 Move, float Reach)
    {
        public SweptBox(in Obb box) : this(box.Center, box.AxisX, box.AxisY, box.AxisZ, box.HalfExtents, Vector3.Zero, 0f) { }
    }

    /// <summary>
    /// A track box's support function, the same arithmetic as the solver's transformed box shape
    /// (so a ray test through it finds the very same hit), without the two virtual calls per
    /// step of the solver's search.
    /// </summary>
    internal readonly struct TrackBoxSupport : ISupportMappable
    {
        private readonly JMatrix _turn;
        private readonly JVector _offset;
        private readonly JVector _half;
        private readonly bool _identity;

        public TrackBoxSupport(TransformedShape shape, BoxShape box)
        {
            _turn = shape.Transformation;
            _offset = shape.Translation;
            _half = box.Size * 0.5f;
            // As the shape decides it: a rotation that is the identity within its tolerance is skipped.
            var rest = _turn - JMatrix.Identity;
            _identity = MathHelper.IsRotationMatrix(in _turn) && MathHelper.UnsafeIsZero(ref rest);
        }

        public void SupportMap(in JVector direction, out JVector result)
        {
            if (_identity)
            {
                Box(direction, out result);
                result += _offset;
                return;
            }
            JVector.TransposedTransform(in direction, in _turn, out var local);
            Box(local, out var corner);
            JVector.Transform(in corner, in _turn, out result);
            result += _offset;
        }

        private void Box(in JVector direction, out JVector result)
        {
            result.X = (float)MathHelper.SignBit(direction.X) * _half.X;
            result.Y = (float)MathHelper.SignBit(direction.Y) * _half.Y;
            result.Z = (float)MathHelper.SignBit(direction.Z) * _half.Z;
        }

        public void GetCenter(out JVector point)
        {
            point = JVector.Zero;
            point = JVector.Transform(in point, in _turn) + _offset;
        }
    }

    // ---- trigger volumes --------------------------------------------------------------

    private void RunTriggers()
    {
        _boxStamp++;
        _seenThisStep.Clear();
        _nextPairs.Clear();
        if (_triggers.Count > 0 && _bodies.Count > 0)
        {
            _triggerBounds.Clear();
            foreach (var t in _triggers)
            {
                t.RefreshBounds(_boxStamp);
                _triggerBounds.Add(new Bounds(t.BoundsMin, t.BoundsMax));
            }
            foreach (var body in _bodies)
            {
                CollectPairs(body, body.Shapes);
                CollectPairs(body, body.Triggers);
            }
        }

        // Exits first: pairs no longer overlapping, or whose colliders stopped running.
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (_seenThisStep.Contains(p.Key)) continue;
            _pairIndex.Remove(p.Key);
            _pairs.RemoveAt(i--);
            Fire(p, enter: false);
        }

        foreach (var p in _nextPairs)
        {
            if (_pairIndex.ContainsKey(p.Key)) continue;
            // An earlier callback this step may have switched one of them off.
            if (!p.A.IsLive || !p.B.IsLive) continue;
            _pairIndex[p.Key] = p;
            _pairs.Add(p);
            Fire(p, enter: true);
        }
    }

    private readonly List<Bounds> _triggerBounds = new(ChangesRoom);

    private readonly record struct Bounds(Vector3 Min, Vector3 Max);

    private void CollectPairs(BodyHandle body, List<ColliderEntry> movers)
    {
        foreach (var m in movers)
        {
            if (!m.Collider.IsLive) continue;
            var mb = m.WorldBox(_boxStamp);
            var mMin = m.BoundsMin;
            var mMax = m.BoundsMax;
            var bounds = CollectionsMarshal.AsSpan(_triggerBounds);
            for (var i = 0; i < bounds.Length; i++)
            {
                // Bounds first, from a packed copy: most triggers are far from most movers.
                ref readonly var b = ref bounds[i];
                if (b.Min.X > mMax.X || b.Max.X < mMin.X || b.Min.Y > mMax.Y || b.Max.Y < mMin.Y
                    || b.Min.Z > mMax.Z || b.Max.Z < mMin.Z) continue;
                var t = _triggers[i];
                if (t == m || t.Owner == body) continue;
                if (!t.Collider.IsLive) continue;
                var key = PairKey(m.Collider.PhysicsId, t.Collider.PhysicsId);
                if (_seenThisStep.Contains(key)) continue;
                var tb = t.WorldBox(_boxStamp);
                if (!Obb.Overlaps(tb, mb)) continue;
                _seenThisStep.Add(key);
                if (_pairIndex.ContainsKey(key)) continue;
                _nextPairs.Add(new Pair(key, t.Collider, t.Owner?.Component, m.Collider, body.Component));
            }
        }
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void Fire(Pair p, bool enter)
    {
        Notify(p.A, p.BodyA, p.B, enter);
        Notify(p.B, p.BodyB, p.A, enter);
    }

    private void Notify(Collider self, RigidBody? body, Collider other, bool enter)
    {
        // The receivers of this call sit above those of any call it is nested in (a callback
        // may cause more callbacks); each call takes its own off again.
        var start = _receivers.Count;
        Collect(self.IsAttached ? self.Object : null);
        if (body is { IsAttached: true } && (!self.IsAttached || body.Object != self.Object)) Collect(body.Object);
        var end = _receivers.Count;
        try
        {
            for (var i = start; i < end; i++)
            {
                var b = _receivers[i];
                if (!b.IsActiveAndEnabled) continue;
                if (enter) _world.Guard(b, other, static (x, o) => x.OnTriggerEntered(o), "OnTriggerEntered");
                else _world.Guard(b, other, static (x, o) => x.OnTriggerExited(o), "OnTriggerExited");
            }
        }
        finally
        {
            _receivers.RemoveRange(start, _receivers.Count - start);
        }
    }

    private void Collect(SceneObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        foreach (var c in o.RawComponents)
            if (c is Behaviour b) _receivers.Add(b);
    }

    // A struct: a pair is made for every trigger entered, many a second while driving.
    private readonly record struct Pair(long Key, Collider A, RigidBody? BodyA, Collider B, RigidBody? BodyB);

    public void Dispose() => _jw.Dispose();

    // ---- bookkeeping types ------------------------------------------------------------

    private void QueueStatic(ColliderEntry e)
    {
        if (e.MoveQueued) return;
        e.MoveQueued = true;
        _movedStatics.Add(e);
    }

    /// <summary>Queues the track boxes on one transform for a look at the next step when it goes stale.</summary>
    private sealed class StaticWatch(PhysicsWorld owner) : TransformWatch
    {
        private readonly List<ColliderEntry> _entries = new();

        internal override void Moved()
        {
            foreach (var e in _entries) owner.QueueStatic(e);
        }

        public static void Add(PhysicsWorld owner, ColliderEntry e)
        {
            if (e.T.Watch is not StaticWatch w)
            {
                w = new StaticWatch(owner);
                e.T.Watch = w;
            }
            w._entries.Add(e);
        }

        public static void Remove(ColliderEntry e)
        {
            if (e.T.Watch is not StaticWatch w) return;
            w._entries.Remove(e);
            // An emptied watch stays on a transform still in the world: a box switched off and on
            // again (pooled road) takes it back instead of making a new one.
            if (w._entries.Count == 0 && (e.Box.Object.IsDestroyed || !e.Box.IsAttached)) e.T.Watch = null;
        }
    }

    internal enum EntryKind { None, Static, BodyShape, Trigger }

    internal sealed class ColliderEntry(BoxCollider box, EntryKind kind, BodyHandle? owner)
    {
        public readonly BoxCollider Box = box;
        public Collider Collider => Box;
        /// <summary>The collider's transform, held here so the per-step sweeps skip two hops to it.</summary>
        public readonly Transform T = box.Transform;
        public EntryKind Kind = kind;
        public BodyHandle? Owner = owner;
        public TransformedShape? StaticShape;
        public BoxShape? StaticBox;
        // Shapes kept from an earlier life of the entry, out of the solver.
        public TransformedShape? SpareStaticShape;
        public BoxShape? SpareStaticBox;
        /// <summary>The entry's shape on its body's solver body, made once and reused by rebuilds.</summary>
        public TransformedShape? BodyShape;
        public BoxShape? BodyBox;
        public Matrix4x4 StaticMatrix;
        /// <summary>The transform's <see cref="Transform.MatrixVersion"/> when <see cref="StaticMatrix"/> was last found current.</summary>
        public int StaticMatrixVersion;
        /// <summary>The static box as the solver has it (valid with <see cref="StaticMatrixValid"/>).</summary>
        public Obb StaticObb;
        /// <summary>The static box's support function for rays (valid with <see cref="StaticMatrixValid"/>).</summary>
        public TrackBoxSupport StaticSupport;
        public bool StaticMatrixValid;
        public bool Removed;
        /// <summary>A track box's place among them, in the order they were made.</summary>
        public long Order;
        public bool MoveQueued;
        private long _stamp;
        private Obb _box;

        private Matrix4x4 _boxMatrix;
        private int _boxVersion;
        private bool _boxValid;

        public void InvalidateBox() => _boxValid = false;

        /// <summary>Back in the physics world in a new role (the collider was switched off and on).</summary>
        public void Reuse(EntryKind kind, BodyHandle? owner)
        {
            Kind = kind;
            Owner = owner;
            Removed = false;
            StaticMatrixValid = false;
            _stamp = 0;
            _boxValid = false;
        }

        /// <summary>The world box, worked out at most once per step and only when its object moved.</summary>
        public Obb WorldBox(long stamp)
        {
            RefreshBounds(stamp);
            if (_boxStale)
            {
                _box = Box.BoxIn(_boxMatrix);
                _boxStale = false;
            }
            return _box;
        }

        /// <summary>
        /// Brings <see cref="BoundsMin"/> and <see cref="BoundsMax"/> up to date (once per step,
        /// only when the object moved); the box itself waits until <see cref="WorldBox"/> asks, as
        /// most triggers that move (spinning coins) are far from every car.
        /// </summary>
        public void RefreshBounds(long stamp)
        {
            if (_stamp == stamp) return;
            _stamp = stamp;
            // Most triggers never move: their matrix is not even re-read.
            if (_boxValid && T.MatrixUnchangedSince(_boxVersion)) return;
            var m = T.WorldMatrix;
            _boxVersion = T.MatrixVersion;
            if (_boxValid && m == _boxMatrix) return;
            _boxMatrix = m;
            _boxValid = true;
            _boxStale = true;
            // Never tighter than the box test's own tolerance.
            Box.BoundsIn(m, 0.01f, out BoundsMin, out BoundsMax);
        }

        private bool _boxStale;

        /// <summary>World bounds of the box as of the last <see cref="RefreshBounds"/>.</summary>
        public Vector3 BoundsMin, BoundsMax;
    }

    /// <summary>The link between a <see cref="RigidBody"/> component and its solver body.</summary>
    internal sealed class BodyHandle
    {
        private readonly PhysicsWorld _owner;
        public readonly RigidBody Component;
        public readonly JBody Body;
        // Room from the start: a crate's first colliders join its body while the car drives.
        public readonly List<ColliderEntry> Shapes = new(4);
        public readonly List<ColliderEntry> Triggers = new(4);
        public bool ShapesDirty;
        public bool Dead;
        private Vector3 _writtenPosition;
        private Quaternion _writtenRotation;
        private bool _written;

        internal BodyHandle(PhysicsWorld owner, RigidBody component, JBody body)
        {
            _owner = owner;
            Component = component;
            Body = body;
        }

        public float StepLength => _owner._lastStep;
        public float Alpha => _owner.InterpolationAlpha;
        public bool DrawsBetweenSteps => _owner.DrawsBetweenSteps;

        public Vector3 GetVelocity() => Body.Velocity;
        public Vector3 GetAngularVelocity() => Body.AngularVelocity;

        public void SetVelocity(Vector3 v)
        {
            if (Component.IsKinematic) return;
            Body.Velocity = v;
        }

        public void SetAngularVelocity(Vector3 w)
        {
            if (Component.IsKinematic) return;
            Body.AngularVelocity = w;
        }

        public void MassChanged() => ApplyMass();

        /// <summary>The solver body's shapes taken off one by one, the last first (nothing copied on the way).</summary>
        private void ClearShapes()
        {
            for (var i = Body.Shapes.Count - 1; i >= 0; i--) Body.RemoveShape(Body.Shapes[i], MassInertiaUpdateMode.Preserve);
        }

        /// <summary>Out of the simulation but kept: no shapes, not moving, moved by nothing.</summary>
        public void Park()
        {
            ClearShapes();
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            Body.MotionType = MotionType.Static;
            Shapes.Clear();
            Triggers.Clear();
            ShapesDirty = false;
            _written = false;
            _drawn = false;
        }
        public void ShapeChanged() => ShapesDirty = true;

        public void FlagsChanged() => ApplyFlags();

        public void ApplyFlags()
        {
            var rb = Component;
            var wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (Body.MotionType != wanted)
            {
                Body.MotionType = wanted;
                if (wanted == MotionType.Dynamic) ApplyMass();
            }
            if (rb.IsKinematic)
            {
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
            }
            Body.AffectedByGravity = false;
        }

        private void ApplyMass()
        {
            if (Body.MotionType != MotionType.Dynamic) return;
            Body.SetMassInertia(Component.Mass);
        }

        public void RebuildShapes(PhysicsWorld world)
        {
            ShapesDirty = false;
            RestoreSimulatedPose();
            for (var i = 0; i < Body.Shapes.Count; i++) world._byShape.Remove(Body.Shapes[i]);
            ClearShapes();
            var t = Component.Transform;
            var bodyPos = t.Position;
            var bodyRot = t.Rotation;
            var inv = Quaternion.Inverse(bodyRot);
            var com = Component.CenterOfMass;
            var shapes = world._scratchShapes;
            shapes.Clear();
            foreach (var e in Shapes)
            {
                var box = e.Box.WorldBox;
                var local = Vector3.Transform(box.Center - bodyPos, inv) - com;
                var rel = Quaternion.Normalize(inv * RotationOf(box));
                var size = ShapeSize(box.HalfExtents * 2f);
                TransformedShape shape;
                if (e.BodyShape is { } kept && e.BodyBox is { } keptBox)
                {
                    // The shape came off with the clear above; put back as it is now.
                    shape = kept;
                    if (keptBox.Size != size) keptBox.Size = size;
                    shape.Translation = local;
                    shape.Transformation = JMatrix.CreateFromQuaternion(rel);
                }
                else
                {
                    e.BodyBox = new BoxShape(size);
                    shape = e.BodyShape = new TransformedShape(e.BodyBox, local, JMatrix.CreateFromQuaternion(rel));
                }
                shapes.Add(shape);
                world._byShape[shape] = e;
            }
            // One at a time: the list handed over as an enumerable would box its enumerator.
            for (var i = 0; i < shapes.Count; i++) Body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
            var any = shapes.Count > 0;
            shapes.Clear();
            Body.Friction = Math.Clamp(Component.Friction, 0f, 10f);
            Body.EnableCcd = Component.ContinuousCollision && any;
            ApplyMass();
            PoseFromTransform();
        }

        /// <summary>Puts the solver body where the object is.</summary>
        public void PoseFromTransform()
        {
            var t = Component.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            Body.Position = pos + Vector3.Transform(Component.CenterOfMass, rot);
            Body.Orientation = rot;
            _writtenPosition = pos;
            _writtenRotation = rot;
            _written = true;
            // A teleport is not drawn as a slide from the old place.
            Component.PreviousPosition = pos;
            Component.PreviousRotation = rot;
        }

        /// <summary>Game code moved the object since the last step.</summary>
        public bool MovedSinceStep
        {
            get
            {
                var t = Component.Transform;
                var p = t.Position;
                var r = t.Rotation;
                if (_drawn && p == _drawnPosition && r == _drawnRotation) return false;
                return !_written || p != _writtenPosition || r != _writtenRotation;
            }
        }

        private bool _drawn;
        private Vector3 _drawnPosition;
        private Quaternion _drawnRotation;

        /// <summary>The pose to draw now: the last step's motion carried on by <paramref name="alpha"/> of a step.</summary>
        public (Vector3 Position, Quaternion Rotation) DrawnPose(float alpha)
        {
            var rb = Component;
            if (!_written || rb.IsKinematic || MovedSinceStep) return (rb.Transform.Position, rb.Transform.Rotation);
            var pos = _writtenPosition + (_writtenPosition - rb.PreviousPosition) * alpha;
            var turn = Quaternion.Concatenate(Quaternion.Inverse(rb.PreviousRotation), _writtenRotation);
            var rot = Quaternion.Normalize(Quaternion.Concatenate(_writtenRotation, Quaternion.Slerp(Quaternion.Identity, turn, alpha)));
            return (pos, rot);
        }

        public void ShowDrawnPose(float alpha)
        {
            if (MovedSinceStep || Component.IsKinematic) { _drawn = false; return; }
            RestoreSimulatedPose();
            var (pos, rot) = DrawnPose(alpha);
            var t = Component.Transform;
            t.SetPositionAndRotation(pos, rot);
            _drawnPosition = t.Position;
            _drawnRotation = t.Rotation;
            _drawn = true;
        }

        /// <summary>Takes the drawn pose off the object again (unless game code moved it since).</summary>
        public void RestoreSimulatedPose()
        {
            if (!_drawn) return;
            _drawn = false;
            var t = Component.Transform;
            if (t.Position != _drawnPosition || t.Rotation != _drawnRotation) return;
            t.SetPositionAndRotation(_writtenPosition, _writtenRotation);
            _writtenPosition = t.Position;
            _writtenRotation = t.Rotation;
        }

        public void BeforeStep(float dt)
        {
            var rb = Component;
            var t = rb.Transform;
            if (!_written || t.Position != _writtenPosition || t.Rotation != _writtenRotation) PoseFromTransform();
            var wantKinematic = rb.IsKinematic;
            if ((Body.MotionType == MotionType.Kinematic) != wantKinematic) ApplyFlags();

            if (wantKinematic)
            {
                rb.ClearPending();
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
                return;
            }

            Vector3 v = Body.Velocity;
            Vector3 w = Body.AngularVelocity;
            var invMass = 1f / rb.Mass;
            v += (rb.PendingForce * dt + rb.PendingImpulse) * invMass + rb.PendingDeltaV;
            if (rb.UseGravity) v += _owner.Gravity * dt;
            var angular = rb.PendingTorque * dt + rb.PendingAngularImpulse;
            if (angular != Vector3.Zero) w += ApplyInverseInertia(angular);
            w += rb.PendingDeltaW;
            rb.ClearPending();

            if (rb.Drag > 0f) v *= 1f / (1f + rb.Drag * dt);
            if (rb.AngularDrag > 0f) w *= 1f / (1f + rb.AngularDrag * dt);
            SetVelocities(v, w);
        }

        /// <summary>
        /// Both velocities at once. The solver's own setters each move the body's shapes in its
        /// tree when they change (a continuous-collision body's bounds reach along its motion);
        /// setting both that way moves them twice a step, where once, with both known, ends the same.
        /// </summary>
        private void SetVelocities(Vector3 v, Vector3 w)
        {
            ref var data = ref Body.Data;
            if (data.MotionType != MotionType.Dynamic || data.AllowedMotion != MotionAxes.All || !Body.EnableCcd)
            {
                Body.Velocity = v;
                Body.AngularVelocity = w;
                return;
            }
            JVector jv = v, jw = w;
            var changed = data.Velocity != jv || data.AngularVelocity != jw;
            data.Velocity = jv;
            data.AngularVelocity = jw;
            if (changed)
            {
                var dt = _owner._broadphaseDt;
                foreach (var shape in Body.Shapes) _owner._jw.DynamicTree.Update(shape, dt);
            }
            if (!MathHelper.CloseToZero(jv) || !MathHelper.CloseToZero(jw)) Body.SetActivationState(true);
        }

        private Vector3 ApplyInverseInertia(Vector3 worldVector)
        {
            JQuaternion q = Body.Orientation;
            JVector jv = worldVector;
            var local = JVector.ConjugatedTransform(jv, q);
            var inertiaInv = Body.InverseInertia;
            var scaled = JVector.Transform(local, inertiaInv);
            return JVector.Transform(scaled, q);
        }

        public void AfterStep()
        {
            var rb = Component;
            Quaternion rot = Body.Orientation;
            rot = Quaternion.Normalize(rot);
            Vector3 pos = Body.Position;
            var t = rb.Transform;
            rb.PreviousPosition = _writtenPosition;
            rb.PreviousRotation = _writtenRotation;
            t.SetPositionAndRotation(pos - Vector3.Transform(rb.CenterOfMass, rot), rot);
            _writtenPosition = t.Position;
            _writtenRotation = t.Rotation;
            _written = true;
            rb.StoreVelocities(Body.Velocity, Body.AngularVelocity);
        }
    }
}
