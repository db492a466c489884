namespace Skyway.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _dirty = true;
    private int _matrixVersion;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    /// <summary>The children as a list, for engine walks that should not box an enumerator.</summary>
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local-to-world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                            * Matrix4x4.CreateFromQuaternion(_localRotation)
                            * Matrix4x4.CreateTranslation(_localPosition);
                _world = Parent is null ? local : local * Parent.WorldMatrix;
                _dirty = false;
                _matrixVersion++;
            }
            return _world;
        }
    }

    /// <summary>
    /// Counts the times <see cref="WorldMatrix"/> was worked out afresh. While it holds still and
    /// nothing above has moved, the matrix is the one read at that count: a watcher of many still
    /// objects skips re-reading them.
    /// </summary>
    internal int MatrixVersion => _matrixVersion;

    /// <summary>Whether <see cref="WorldMatrix"/> is still the one read when <see cref="MatrixVersion"/> was <paramref name="version"/>.</summary>
    internal bool MatrixUnchangedSince(int version) => !_dirty && _matrixVersion == version;

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, Parent.Rotation));
        set
        {
            LocalRotation = Parent is null
                ? value
                : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
        }
    }

    /// <summary>Approximate world scale (ignores shear from rotated non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = Quaternion.Concatenate(Euler(eulerDegrees), _localRotation);

    /// <summary>Rotation from Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{Object.Name}' cannot become a child of its own descendant.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Object.OnReparented(parent);
        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(scale.X / ps.X, scale.Y / ps.Y, scale.Z / ps.Z);
        }
        MarkDirty();
        Object.RefreshActive();
    }

    public Transform? Find(string path)
    {
        var t = this;
        // Walked part by part over the path itself: a lookup makes no strings.
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            Transform? next = null;
            foreach (var c in t._children)
                if (part.SequenceEqual(c.Object.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Links a child without pose or activation work; template copies fix those up afterwards.</summary>
    internal void AttachRaw(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        ForceDirty();
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        Watch?.Moved();
        foreach (var c in _children) c.MarkDirty();
    }

    internal void ForceDirty()
    {
        _dirty = true;
        Watch?.Moved();
        foreach (var c in _children) c.ForceDirty();
    }

    /// <summary>
    /// Told whenever the world matrix may have changed (it goes stale), so a system holding many
    /// transforms that seldom move (the physics world's track boxes) need not look at them all.
    /// </summary>
    internal TransformWatch? Watch;
}

/// <summary>Hears that a transform's world matrix may have changed (see <see cref="Transform.Watch"/>).</summary>
internal abstract class TransformWatch
{
    internal abstract void Moved();
}
