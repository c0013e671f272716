using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// Position, rotation and scale in 3D values (the game draws in 2D: x right, y up, z toward the
/// viewer's depth), the parent and ordered children. World values are cached and refreshed on change.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    internal readonly List<Transform> _children = new(2);

    private Matrix _world = Matrix.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    /// <summary>
    /// Renewed whenever the world pose stops being current (the object's own local values, or those of
    /// anything above it, changed). Whoever noted it beside a pose it read knows, while it is the same,
    /// that the pose still holds without reading the matrix again.
    /// </summary>
    internal long _poseStamp = NextStamp();
    private static long s_stamps;

    private static long NextStamp() => ++s_stamps;

    /// <summary>Set whenever the local values change; game code may clear it.</summary>
    public bool hasChanged { get; set; } = true;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal IReadOnlyList<Transform> Children => _children;

    // ---- local values ---------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Normalize(value); Changed(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    /// <summary>Local Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => ToEuler(_localRotation);
        set => localRotation = FromEuler(value);
    }

    // ---- world values ---------------------------------------------------------------------------

    public Matrix localToWorldMatrix
    {
        get { Refresh(); return _world; }
    }

    public Matrix worldToLocalMatrix => Matrix.Invert(localToWorldMatrix);

    public Vector3 position
    {
        get { Refresh(); return _world.Translation; }
        set => localPosition = _parent == null ? value : Vector3.Transform(value, Matrix.Invert(_parent.localToWorldMatrix));
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set => localRotation = _parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.rotation));
    }

    public Vector3 eulerAngles
    {
        get => ToEuler(rotation);
        set => rotation = FromEuler(value);
    }

    /// <summary>
    /// The world scale as seen along the object's own axes: the diagonal of the inverse world rotation
    /// applied to the world rotation-and-scale. A child turned 90° under a parent mirrored in x reads
    /// (+1, -1, 1).
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            Refresh();
            var rs = _world;
            rs.Translation = Vector3.Zero;
            var m = rs * Matrix.CreateFromQuaternion(Quaternion.Inverse(_worldRotation));
            return new Vector3(m.M11, m.M22, m.M33);
        }
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set
        {
            if (value.LengthSquared() < 1e-12f) return;
            float a = MathF.Atan2(value.Y, value.X);
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        }
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set
        {
            if (value.LengthSquared() < 1e-12f) return;
            float a = MathF.Atan2(value.Y, value.X) - MathF.PI / 2f;
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    // ---- conversions ----------------------------------------------------------------------------

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false)
        => position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Concatenate(FromEuler(eulerDegrees), _localRotation);

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    /// <summary>Turns the object so its forward axis (z) points at <paramref name="worldPoint"/> (world up as the up hint).</summary>
    public void LookAt(Vector3 worldPoint) => rotation = LookRotation(worldPoint - position, Vector3.UnitY);

    public static Quaternion LookRotation(Vector3 forwardDir, Vector3 upDir)
    {
        if (forwardDir.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forwardDir);
        var r = Vector3.Cross(upDir, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = Matrix.Identity;
        m.M11 = r.X; m.M12 = r.Y; m.M13 = r.Z;
        m.M21 = u.X; m.M22 = u.Y; m.M23 = u.Z;
        m.M31 = f.X; m.M32 = f.Y; m.M33 = f.Z;
        return Quaternion.CreateFromRotationMatrix(m);
    }

    // ---- hierarchy ------------------------------------------------------------------------------

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent || newParent == this) return;
        if (newParent != null && newParent.IsChildOf(this)) { Log.Error("Cannot parent an object to its own child.", this); return; }
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        Runtime.World.Reparent(this, newParent);
        if (worldPositionStays)
        {
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, parentScale.X), Div(ws.Y, parentScale.Y), Div(ws.Z, parentScale.Z));
            rotation = wr;
            position = wp;
        }
        Changed();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    internal void LinkParent(Transform? p)
    {
        _parent?._children.Remove(this);
        _parent = p;
        p?._children.Add(this);
        // Under another parent the world pose is another one.
        ForceDirty();
        OnParentLinked();
    }

    /// <summary>Hook for subclasses (UI layout) right after the parent changed, before any pose is restored.</summary>
    internal virtual void OnParentLinked() { }

    public bool IsChildOf(Transform? other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return gameObject.scene?.IndexOfRoot(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { gameObject.scene?.MoveRoot(gameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Runtime.World.HierarchyChanged(gameObject);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The direct child with this exact name; when several match, the last one.</summary>
    public Transform? Find(string childName)
    {
        if (childName.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in childName.Split('/'))
            {
                t = t?.Find(part);
                if (t == null) return null;
            }
            return t;
        }
        Transform? found = null;
        foreach (var c in _children)
            if (c.gameObject.name == childName) found = c;
        return found;
    }

    /// <summary>A descendant with this exact name, depth first in child order.</summary>
    public Transform? FindDeep(string descendantName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == descendantName) return c;
            var d = c.FindDeep(descendantName);
            if (d != null) return d;
        }
        return null;
    }

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    // ---- internals ------------------------------------------------------------------------------

    protected void Changed()
    {
        hasChanged = true;
        MarkDirty();
        OnTransformChanged();
    }

    /// <summary>Hook for subclasses (layout, physics) when local values change.</summary>
    protected virtual void OnTransformChanged() { }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        _poseStamp = NextStamp();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    internal void ForceDirty()
    {
        _dirty = false;
        MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Scale, then rotation, then translation: the rotation's rows scaled, the translation put in.
        Matrix.CreateFromQuaternion(ref _localRotation, out var local);
        local.M11 *= _localScale.X; local.M12 *= _localScale.X; local.M13 *= _localScale.X;
        local.M21 *= _localScale.Y; local.M22 *= _localScale.Y; local.M23 *= _localScale.Y;
        local.M31 *= _localScale.Z; local.M32 *= _localScale.Z; local.M33 *= _localScale.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        var p = _parent;
        if (p != null)
        {
            p.Refresh();
            Matrix.Multiply(ref local, ref p._world, out _world);
            Quaternion.Concatenate(ref _localRotation, ref p._worldRotation, out _worldRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
    }

    /// <summary>Sets the local values at once without raising change hooks twice.</summary>
    public void SetLocal(Vector3 p, Quaternion r, Vector3 s)
    {
        _localPosition = p;
        _localRotation = Normalize(r);
        _localScale = s;
        Changed();
    }

    internal virtual void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _dirty = true;
        _poseStamp = NextStamp();
    }

    internal void TakeHierarchyFrom(Transform old)
    {
        CopyFrom(old);
        _parent = old._parent;
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        old._children.Clear();
        old._parent = null;
        ForceDirty();
    }

    private static Quaternion Normalize(Quaternion q)
    {
        float l = q.LengthSquared();
        if (l < 1e-12f) return Quaternion.Identity;
        if (MathF.Abs(l - 1f) > 1e-6f) q.Normalize();
        return q;
    }

    /// <summary>Rotation from Euler degrees, applied z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        const float k = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * k);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * k);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * k);
        return Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler degrees in [0, 360) for a rotation (inverse of <see cref="FromEuler(Vector3)"/>).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        const float k = 180f / MathF.PI;
        if (MathF.Abs(q.X) < 1e-7f && MathF.Abs(q.Y) < 1e-7f)
            return new Vector3(0, 0, Wrap(2f * MathF.Atan2(q.Z, q.W) * k));
        var m = Matrix.CreateFromQuaternion(q);
        // Row-vector matrix of z·x·y order: M32 = -sin(x).
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x * k), Wrap(y * k), Wrap(z * k));
    }

    private static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        if (d >= 360f - 1e-4f) d = 0f;
        return d;
    }
}
