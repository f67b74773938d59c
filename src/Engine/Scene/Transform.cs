using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="SceneObject"/> and its place in the hierarchy.
/// World values are recomputed on demand after any local change above them.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;
    private bool _dirty = true;

    /// <summary>Bumped whenever this transform's world matrix may have changed.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform GetChild(int index) => ChildList[index];
    public Transform Root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    /// <summary>Position in the parent's space (UI rects derive it from their anchors).</summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees (z, then x, then y), read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            _localEuler = new Vector3(Mathf.Repeat360(value.X), Mathf.Repeat360(value.Y), Mathf.Repeat360(value.Z));
            _localRotation = EulerToQuaternion(_localEuler);
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localEuler = QuaternionToEuler(_localRotation);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    /// <summary>The world matrix without a copy (per-sprite drawing reads it every frame).</summary>
    internal ref readonly Matrix4x4 LocalToWorldRef { get { Refresh(); return ref _localToWorld; } }

    /// <summary>
    /// The inverse of <see cref="LocalToWorld"/>. Under a scale of zero on some axis the inverse is built
    /// level by level and maps that axis to 0, so the other axes keep their true local values.
    /// </summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (Matrix4x4.Invert(_localToWorld, out var inv)) return inv;
            var localInv = FlatSafeInverse(ComputeLocalMatrix());
            return _parent is null ? localInv : _parent.WorldToLocal * localInv;
        }
    }

    /// <summary>
    /// Inverts a scale-rotate-translate matrix whose scale may be zero on some axes: each row of its 3×3 part
    /// is the axis scale times a rotation row, so the inverse's column i is that row divided by its squared length.
    /// </summary>
    private static Matrix4x4 FlatSafeInverse(Matrix4x4 m)
    {
        Span<Vector3> rows = stackalloc Vector3[3];
        rows[0] = new Vector3(m.M11, m.M12, m.M13);
        rows[1] = new Vector3(m.M21, m.M22, m.M23);
        rows[2] = new Vector3(m.M31, m.M32, m.M33);
        for (var i = 0; i < 3; i++)
        {
            var sq = rows[i].LengthSquared();
            rows[i] = sq < 1e-20f ? Vector3.Zero : rows[i] / sq;
        }
        var inv = new Matrix4x4(
            rows[0].X, rows[1].X, rows[2].X, 0,
            rows[0].Y, rows[1].Y, rows[2].Y, 0,
            rows[0].Z, rows[1].Z, rows[2].Z, 0,
            0, 0, 0, 1);
        inv.Translation = -Vector3.Transform(m.Translation, inv);
        return inv;
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (_parent is null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
        }
    }

    /// <summary>World Euler angles in degrees, in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => QuaternionToEuler(Rotation);
        set => Rotation = EulerToQuaternion(value);
    }

    /// <summary>Product of the scales from the root down to this transform.</summary>
    public Vector3 LossyScale { get { Refresh(); return _worldScale; } }

    public Vector3 Right => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, LocalToWorld));
    public Vector3 Up => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, LocalToWorld));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void SetLocalPositionAndRotation(Vector3 pos, Vector3 euler)
    {
        LocalPosition = pos;
        LocalEulerAngles = euler;
    }

    // ---- hierarchy ----

    public int SiblingIndex
    {
        get => _parent is null ? World.Current.RootIndexOf(this) : _parent.ChildList.IndexOf(this);
        set
        {
            var list = _parent is null ? World.Current.RootTransforms : _parent.ChildList;
            var i = list.IndexOf(this);
            if (i < 0) return;
            list.RemoveAt(i);
            list.Insert(Mathf.Clamp(value, 0, list.Count), this);
            World.Current.HierarchyVersion++;
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>True when <paramref name="other"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the top level), appended as the last child.
    /// With <paramref name="keepWorld"/> the world position, rotation and scale stay as they were.
    /// Parenting under itself or a descendant is refused.
    /// </summary>
    public bool SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent)) return true;
        if (parent is not null && parent.IsChildOf(this))
        {
            Log.Error($"SetParent: '{Name}' cannot be parented under its own descendant '{parent.Name}'");
            return false;
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (_parent is null) World.Current.RemoveRoot(this);
        else _parent.ChildList.Remove(this);
        _parent = parent;
        if (parent is null) World.Current.AddRoot(this);
        else parent.ChildList.Add(this);
        World.Current.HierarchyVersion++;

        if (keepWorld)
        {
            if (parent is null)
            {
                LocalPosition = worldPos;
                LocalRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                LocalPosition = parent.InverseTransformPoint(worldPos);
                LocalRotation = Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.Rotation));
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        SceneObject.NotifyParentChanged();
        return true;
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Finds a descendant by "a/b/c" path (inactive ones included). An empty segment stays at the same node.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var t = this;
        foreach (var seg in path.Split('/'))
        {
            if (seg.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.ChildList)
                if (c.Name == seg) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree by name (this node excluded); first match in pre-order.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.Name == name) return c;
            var r = c.FindDeep(name);
            if (r is not null) return r;
        }
        return null;
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is null) World.Current.RemoveRoot(this);
        else _parent.ChildList.Remove(this);
        _parent = null;
    }

    internal void InitRootlessParent(Transform? parent)
    {
        _parent = parent;
        if (parent is null) World.Current.AddRoot(this);
        else parent.ChildList.Add(this);
    }

    // ---- matrices ----

    private void MarkDirty()
    {
        if (_dirty) { Version++; return; }
        MarkDirtyRecursive();
    }

    private void MarkDirtyRecursive()
    {
        _dirty = true;
        Version++;
        foreach (var c in ChildList)
            if (!c._dirty) c.MarkDirtyRecursive();
            else c.Version++;
        OnTransformChanged();
    }

    /// <summary>Called when this transform or one of its ancestors changed (subclasses cache derived data).</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>The local matrix; UI transforms add their layout offset here.</summary>
    protected virtual Matrix4x4 ComputeLocalMatrix() =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Forces recomputation of the local matrix (subclasses whose layout changed).</summary>
    protected void InvalidateMatrix() => MarkDirty();

    private void Refresh()
    {
        if (!_dirty) return;
        var local = ComputeLocalMatrix();
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Concatenate(_localRotation, _parent._worldRotation);
            _worldScale = _localScale * _parent._worldScale;
        }
        _dirty = false;
    }

    /// <summary>True when any scale on the path from the root is zero (such subtrees are not drawn or hit).</summary>
    public bool HasZeroScale
    {
        get
        {
            var s = LossyScale;
            return s.X == 0 || s.Y == 0;
        }
    }

    public static Quaternion EulerToQuaternion(Vector3 eulerDeg) =>
        Quaternion.CreateFromYawPitchRoll(eulerDeg.Y * Mathf.Deg2Rad, eulerDeg.X * Mathf.Deg2Rad, eulerDeg.Z * Mathf.Deg2Rad);

    /// <summary>Decomposes a rotation into Euler degrees (z, x, y order), each in [0, 360).</summary>
    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        float x, y, z;
        var sx = -m.M32;
        if (sx > 0.99999f || sx < -0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2, sx);
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        else
        {
            x = MathF.Asin(Math.Clamp(sx, -1f, 1f));
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        return new Vector3(Clean(x * Mathf.Rad2Deg), Clean(y * Mathf.Rad2Deg), Clean(z * Mathf.Rad2Deg));
    }

    private static float Clean(float deg)
    {
        var r = Mathf.Repeat360(deg);
        var rounded = MathF.Round(r);
        if (MathF.Abs(r - rounded) < 1e-3f) r = rounded;
        return r >= 360f ? 0f : r;
    }
}
