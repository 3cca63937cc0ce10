using System.Numerics;

namespace Clobbix.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, with an ordered list
/// of children. World values are derived lazily and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    // The children whose world values were worked out since this one last changed: the only ones a change
    // here has to reach (the others are waiting to be worked out anyway). A character's tree holds dozens of
    // parts that nothing reads each frame; walking them all on every move was the most costly thing in a big crowd.
    private List<Transform>? _cleanChildren;
    private bool _listedClean; // in the parent's list of clean children

    /// <summary>Grows whenever the world values may have changed since they were last read; the physics keeps still shapes while it stays put.</summary>
    internal int Version { get; private set; }

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> ChildList => _children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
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
        get { Refresh(); return new Vector3(_world.M41, _world.M42, _world.M43); }
        set
        {
            // Without a parent, local and world are the same. Otherwise the value goes through the
            // inverse of the parent's matrix: under an unrotated parent at x = 10 with scale 2,
            // world x = 14 is stored as local x = 2.
            if (_parent == null) { localPosition = value; return; }
            Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent == null) { localRotation = value; return; }
            localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
        }
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    /// <summary>World scale as the product of the local scales up the chain (rotation ignored).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathX.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _world; }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(rotation));

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var d = worldTarget - position;
        // A target within a millionth of a unit gives no usable direction, so the rotation is left
        // alone.
        if (d.LengthSquared() > 1e-12f) rotation = MathX.LookRotation(d, worldUp);
    }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>
    /// The new turn stands on the right of the product, so it is made about the object's own axes.
    /// Normalising keeps rounding errors from building up over many calls.
    /// </summary>
    public void Rotate(float x, float y, float z) => localRotation = Quaternion.Normalize(_localRotation * MathX.Euler(x, y, z));

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    /// <summary>Attaches to a new parent (null for the scene root), keeping world values when asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        SceneStructure.Changed();
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        bool wasRoot = _parent == null;
        // From the end: objects are destroyed and moved away last child first, so this finds them at once.
        if (_parent != null)
        {
            int at = _parent._children.LastIndexOf(this);
            if (at >= 0) _parent._children.RemoveAt(at);
            LeaveCleanList();
        }
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            // Room for every child in the list of those to follow, made now while the scene is built rather
            // than at the first read of a child's place, which may come in play.
            (newParent._cleanChildren ??= new List<Transform>()).EnsureCapacity(newParent._children.Count);
        }
        gameObject.World?.OnParentChanged(gameObject, wasRoot, newParent == null);

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();
        gameObject.RefreshActiveInHierarchy();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>
    /// A destroyed object lets go of its parent without taking itself out of the parent's child list; the
    /// world sweeps that list once when the pass ends (<see cref="RemoveDestroyedChildren"/>).
    /// </summary>
    internal void DetachDestroyed()
    {
        SceneStructure.Changed();
        _parent = null;
        MarkDirty();
        gameObject.RefreshActiveInHierarchy();
    }

    internal void RemoveDestroyedChildren()
    {
        _children.RemoveAll(static t => t.gameObject.IsDestroyed);
        _cleanChildren?.RemoveAll(static t => t.gameObject.IsDestroyed);
    }

    private void LeaveCleanList()
    {
        if (!_listedClean) return;
        _listedClean = false;
        var list = _parent!._cleanChildren!;
        int at = list.LastIndexOf(this);
        if (at >= 0) list.RemoveAt(at);
    }

    public int GetSiblingIndex() => _parent == null ? gameObject.World?.RootIndexOf(gameObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.World?.SetRootIndex(gameObject, index); return; }
        var list = _parent._children;
        // Removal comes first, so the index counts the remaining siblings: moving A to 1 in A, B,
        // C gives B, A, C. The clamp lets int.MaxValue mean last.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The first direct child with this name, or a path "a/b/c" of names below this one.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first match at each level and does not go back to try a later sibling of
            // the same name. Inactive children count too.
            for (int i = 0; i < t._children.Count; i++)
                if (t._children[i].name == part) { next = t._children[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    // A dirty transform has dirty descendants, so stopping at one already dirty is safe.
    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        Version++;
        var clean = _cleanChildren;
        if (clean == null || clean.Count == 0) return;
        for (int i = 0; i < clean.Count; i++)
        {
            var child = clean[i];
            child._listedClean = false;
            child.MarkDirty();
        }
        clean.Clear();
    }

    /// <summary>
    /// Where a point of this transform's space is in the world, worked out without keeping anything when the
    /// world values are not known yet: a look that does not make every later move of the parents reach this
    /// transform (see the list of clean children).
    /// </summary>
    internal Vector3 PeekWorldPoint(Vector3 local)
    {
        if (!_dirty) return Vector3.Transform(local, _world);
        var p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent == null ? p : _parent.PeekWorldPoint(p);
    }

    /// <summary>The largest of the world scale's three axes, read from the world values when they are known.</summary>
    internal float PeekWorldScale()
    {
        if (_dirty)
        {
            var s = lossyScale;
            return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
        float sx = new Vector3(_world.M11, _world.M12, _world.M13).LengthSquared();
        float sy = new Vector3(_world.M21, _world.M22, _world.M23).LengthSquared();
        float sz = new Vector3(_world.M31, _world.M32, _world.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _parent.Refresh();
            _world = local * _parent._world;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
        if (_parent != null && !_listedClean)
        {
            (_parent._cleanChildren ??= new List<Transform>()).Add(this);
            _listedClean = true;
        }
    }
}
