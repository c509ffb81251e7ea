using System.Numerics;
using Clearfield.Platform.Mathematics;

namespace Clearfield.Platform.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with ordered children.
/// The frame is left-handed: +x right, +y up, +z forward; Euler angles are degrees.
/// World values are cached and recomputed only after this transform or an ancestor changed.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private bool _worldDirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    // Who must hear of a move (a physics body or a collider with a body of its own): one, or a list of them.
    private object? _watchers;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public int childCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Goes up by one each time the world pose of this transform may have changed; physics and the renderer compare it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Goes up each time the world pose of this transform or of anything under it may have changed:
    /// the renderer leaves a whole subtree that stood still out of view without visiting its objects.
    /// </summary>
    public int SubtreeVersion { get; private set; }

    /// <summary>Goes up each time any transform anywhere changes its parent (subtrees gain and lose members).</summary>
    public static int HierarchyVersion => _hierarchyVersion;

    private static int _hierarchyVersion;

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => parent?._children.IndexOf(this) ?? gameObject.World.Roots.IndexOf(gameObject);

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    public Vector3 position
    {
        get { EnsureWorld(); return _position; }
        set => localPosition = LocalPositionOf(value);
    }

    /// <summary>The local position that puts this transform at <paramref name="world"/> under its parent.</summary>
    private Vector3 LocalPositionOf(Vector3 world)
    {
        if (parent == null) return world;
        parent.EnsureWorld();
        return SafeDivide(Vector3.Transform(world - parent._position, Quaternion.Inverse(parent._rotation)), parent._lossyScale);
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return _rotation; }
        set => localRotation = LocalRotationOf(value);
    }

    /// <summary>The local rotation (not yet normalised) that turns this transform to <paramref name="world"/> under its parent.</summary>
    private Quaternion LocalRotationOf(Quaternion world) => parent == null ? world : Quaternion.Inverse(parent.rotation) * world;

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents would add.</summary>
    public Vector3 lossyScale
    {
        get { EnsureWorld(); return _lossyScale; }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>World matrix in row-vector form (v * M), for the renderer.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        return _position + Vector3.Transform(local * _lossyScale, _rotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        return SafeDivide(Vector3.Transform(world - _position, Quaternion.Inverse(_rotation)), _lossyScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>
    /// As setting <see cref="position"/>, except that when what it would store is what the transform
    /// holds, to the bit, the transform is left alone rather than marked changed for everything below
    /// it. For something put at the same place frame after frame (an arrow following a standing
    /// vehicle, a camera) that nothing simulates: a set is how a body is told to take its transform's
    /// pose, and a body left untold keeps its own.
    /// </summary>
    public void SetPositionUnlessSame(Vector3 value)
    {
        var local = LocalPositionOf(value);
        if (_watchers == null && SameBits(local, _localPosition)) return;
        localPosition = local;
    }

    /// <summary>As setting <see cref="rotation"/>, leaving the transform alone as <see cref="SetPositionUnlessSame"/> does.</summary>
    public void SetRotationUnlessSame(Quaternion value)
    {
        var local = Quaternion.Normalize(LocalRotationOf(value));
        if (_watchers == null && SameBits(local, _localRotation)) return;
        _localRotation = local;
        MarkDirty();
    }

    /// <summary>As <see cref="LookAt(Vector3)"/>, leaving the transform alone as <see cref="SetPositionUnlessSame"/> does.</summary>
    public void LookAtUnlessSame(Vector3 target)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        SetRotationUnlessSame(MathX.LookRotation(dir, Vector3.UnitY));
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        rotation = rot;
        position = pos;
    }

    /// <summary>Moves by <paramref name="delta"/> in this transform's own axes (<paramref name="worldSpace"/> false) or in world axes.</summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler angles in degrees about the local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(float x, float y, float z, bool worldSpace = false) => Rotate(new Vector3(x, y, z), worldSpace);

    /// <summary>Turns so that forward points at <paramref name="target"/>, keeping up near world up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world pose stays and the local values change.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant '{newParent.gameObject.name}'.");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorld)
        {
            pos = position;
            rot = rotation;
            scale = lossyScale;
        }

        bool wasActive = gameObject.activeInHierarchy;
        Interlocked.Increment(ref _hierarchyVersion);
        for (var p = parent; p != null; p = p.parent) p.SubtreeVersion++;
        if (parent != null) parent._children.Remove(this);
        else gameObject.World.RemoveRoot(gameObject);
        parent = newParent;
        if (parent != null) parent._children.Add(this);
        else gameObject.World.AddRoot(gameObject);

        if (keepWorld)
        {
            if (parent == null)
            {
                _localPosition = pos;
                _localRotation = rot;
                _localScale = scale;
            }
            else
            {
                parent.EnsureWorld();
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent._rotation) * rot);
                _localScale = SafeDivide(scale, parent._lossyScale);
                _localPosition = SafeDivide(Vector3.Transform(pos - parent._position, Quaternion.Inverse(parent._rotation)), parent._lossyScale);
            }
        }
        MarkDirty();
        gameObject.OnHierarchyChanged(wasActive);
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.gameObject.name == name) return c;
        return null;
    }

    internal void DetachAllForDestroy()
    {
        if (parent != null) parent._children.Remove(this);
        parent = null;
    }

    private void MarkDirty()
    {
        MarkDirtyRecursive();
        for (var p = parent; p != null; p = p.parent) p.SubtreeVersion++;
    }

    /// <summary>Has <paramref name="w"/> told each time this transform's world pose may have changed.</summary>
    internal void AddWatcher(ITransformWatcher w)
    {
        switch (_watchers)
        {
            case null: _watchers = w; break;
            case List<ITransformWatcher> list: if (!list.Contains(w)) list.Add(w); break;
            default:
                if (ReferenceEquals(_watchers, w)) break;
                _watchers = new List<ITransformWatcher> { (ITransformWatcher)_watchers, w };
                break;
        }
    }

    internal void RemoveWatcher(ITransformWatcher w)
    {
        if (ReferenceEquals(_watchers, w)) _watchers = null;
        else if (_watchers is List<ITransformWatcher> list)
        {
            list.Remove(w);
            if (list.Count == 0) _watchers = null;
        }
    }

    // Every descendant's version moves with each change, dirty or not: the physics compares versions
    // to find what moved, so stopping at a subtree that was already dirty (as the world cache alone
    // could) made a child's move go unseen unless something had read a position in between, and a
    // window, which reads every position, then played differently from a headless run.
    private void MarkDirtyRecursive()
    {
        _worldDirty = true;
        Version++;
        SubtreeVersion++;
        if (_watchers != null)
        {
            if (_watchers is List<ITransformWatcher> list)
            {
                for (int i = 0; i < list.Count; i++) list[i].TransformChanged();
            }
            else ((ITransformWatcher)_watchers).TransformChanged();
        }
        foreach (var c in _children) c.MarkDirtyRecursive();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        if (parent == null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            parent.EnsureWorld();
            _rotation = Quaternion.Normalize(parent._rotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
            _position = parent._position + Vector3.Transform(_localPosition * parent._lossyScale, parent._rotation);
        }
        _worldDirty = false;
    }

    private static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
}

/// <summary>Told when a transform's world pose may have changed, so that it need not compare versions every step.</summary>
internal interface ITransformWatcher
{
    void TransformChanged();
}
