using System.Numerics;
using Trayek.Engine.Maths;

namespace Trayek.Engine.Core;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.identity;
    Vector3 localScl = Vector3.One;
    [NonSerialized] Transform? parentTransform;
    [NonSerialized] internal readonly List<Transform> children = new();
    [NonSerialized] bool dirty = true;
    [NonSerialized] Vector3 worldPos;
    [NonSerialized] Quaternion worldRot = Quaternion.identity;
    [NonSerialized] Vector3 worldScale = Vector3.One;
    [NonSerialized] List<Action<Transform>>? listeners;

    /// <summary>Counts changes of the world pose (this transform's or an ancestor's).</summary>
    [NonSerialized] internal int poseVersion;

    /// <summary>Set whenever the pose changes; cleared by whoever reads it.</summary>
    public bool hasChanged { get; set; }

    /// <summary>The parent transform, or null at the root.</summary>
    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this when at the root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    /// <summary>Number of children.</summary>
    public int childCount => children.Count;

    /// <summary>The child at an index.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Index among the parent's children.</summary>
    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? gameObject.scene?.roots.IndexOf(gameObject) ?? 0;

    /// <summary>Moves this transform to the end of its parent's children.</summary>
    public void SetAsLastSibling()
    {
        if (parentTransform == null) return;
        parentTransform.children.Remove(this);
        parentTransform.children.Add(this);
    }

    /// <summary>Moves this transform to an index among its parent's children.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) return;
        parentTransform.children.Remove(this);
        parentTransform.children.Insert(Math.Clamp(index, 0, parentTransform.children.Count), this);
    }

    /// <summary>The children, in order.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>True when this is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform) if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in cur!.children) if (!c.gameObject.destroyed && c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>Finds a descendant at any depth by name, depth first.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.gameObject.destroyed) continue;
            if (c.gameObject.name == childName) return c;
            var r = c.FindDeep(childName);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Changes the parent; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        Vector3 p = position; Quaternion r = rotation; Vector3 s = lossyScale;
        var go = gameObject;
        if (parentTransform != null) parentTransform.children.Remove(this);
        else go.scene?.RemoveRoot(go);
        parentTransform = newParent;
        if (newParent != null) newParent.children.Add(this);
        var newScene = newParent != null ? newParent.gameObject.scene : (go.scene ?? SceneManager.CreationScene);
        if (newParent == null && newScene != null) newScene.AddRoot(go);
        if (newScene != go.scene) World.MoveToScene(go, newScene);
        if (worldPositionStays)
        {
            MarkDirty();
            position = p; rotation = r;
            Vector3 ps = newParent?.lossyScale ?? Vector3.One;
            localScl = new Vector3(Div(s.X, ps.X), Div(s.Y, ps.Y), Div(s.Z, ps.Z));
        }
        MarkDirty();
        World.Reparented();
        World.RefreshActive(go);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation { get => localRot; set { localRot = value.normalized; MarkDirty(); } }
    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }
    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 localEulerAngles { get => localRot.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get { Update(); return worldPos; }
        set { localPos = parentTransform == null ? value : parentTransform.InverseTransformPoint(value); MarkDirty(); }
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get { Update(); return worldRot; }
        set { localRot = (parentTransform == null ? value : Quaternion.Inverse(parentTransform.rotation) * value).normalized; MarkDirty(); }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    /// <summary>Approximate world scale (product of local scales).</summary>
    public Vector3 lossyScale { get { Update(); return worldScale; } }

    /// <summary>World +z.</summary>
    public Vector3 forward { get => rotation * Vector3.UnitZ; set => rotation = Quaternion.LookRotation(value); }
    /// <summary>World +x.</summary>
    public Vector3 right { get => rotation * Vector3.UnitX; set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value); }
    /// <summary>World +y.</summary>
    public Vector3 up { get => rotation * Vector3.UnitY; set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value); }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        // One change for both, so that the listeners and the children below hear of it once.
        if (parentTransform == null) { localPos = p; localRot = r.normalized; }
        else { localPos = parentTransform.InverseTransformPoint(p); localRot = (Quaternion.Inverse(parentTransform.rotation) * r).normalized; }
        MarkDirty();
    }

    /// <summary>Sets local position and rotation together.</summary>
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r) { localPos = p; localRot = r.normalized; MarkDirty(); }

    /// <summary>Local point to world.</summary>
    public Vector3 TransformPoint(Vector3 p) { Update(); return worldPos + worldRot * (p * worldScale); }
    /// <summary>Local point to world.</summary>
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    /// <summary>World point to local.</summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Update();
        var v = Quaternion.Inverse(worldRot) * (p - worldPos);
        return new Vector3(Div(v.X, worldScale.X), Div(v.Y, worldScale.Y), Div(v.Z, worldScale.Z));
    }
    /// <summary>Local direction to world (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    /// <summary>Local direction to world (rotation only).</summary>
    public Vector3 TransformDirection(float x, float y, float z) => rotation * new Vector3(x, y, z);
    /// <summary>World direction to local (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    /// <summary>Local vector to world (rotation and scale).</summary>
    public Vector3 TransformVector(Vector3 v) { Update(); return worldRot * (v * worldScale); }
    /// <summary>World vector to local (rotation and scale).</summary>
    public Vector3 InverseTransformVector(Vector3 v)
    {
        Update();
        var l = Quaternion.Inverse(worldRot) * v;
        return new Vector3(Div(l.X, worldScale.X), Div(l.Y, worldScale.Y), Div(l.Z, worldScale.Z));
    }

    /// <summary>Moves by a translation in local (self) or world space.</summary>
    public void Translate(Vector3 t, bool worldSpace = false) => position += worldSpace ? t : rotation * t;

    /// <summary>Rotates by Euler angles in local (self) or world space.</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = Quaternion.Euler(euler);
        if (worldSpace) rotation = q * rotation; else localRotation = localRot * q;
    }

    /// <summary>Rotates by Euler angles in local space.</summary>
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Rotates about an axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    /// <summary>Turns +z toward a world point.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    /// <summary>Turns +z toward a world point with an up hint.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        if (d.LengthSquared() > 1e-12f) rotation = Quaternion.LookRotation(d, worldUp);
    }
    /// <summary>Turns +z toward another transform.</summary>
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Update();
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRot.ToNumerics()) * Matrix4x4.CreateTranslation(worldPos);
        }
    }

    /// <summary>World-to-local matrix.</summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>Calls a listener whenever the world pose of this transform changes (engine systems use this).</summary>
    public void AddChangeListener(Action<Transform> listener) => (listeners ??= new()).Add(listener);
    /// <summary>Removes a change listener.</summary>
    public void RemoveChangeListener(Action<Transform> listener) => listeners?.Remove(listener);

    internal void MarkDirty()
    {
        poseVersion++;
        hasChanged = true;
        if (listeners != null) for (int i = 0; i < listeners.Count; i++) listeners[i](this);
        if (dirty && children.Count == 0) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    void MarkDirtyFromParent()
    {
        poseVersion++;
        hasChanged = true;
        if (listeners != null) for (int i = 0; i < listeners.Count; i++) listeners[i](this);
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    void Update()
    {
        if (!dirty) return;
        if (parentTransform == null)
        {
            worldPos = localPos; worldRot = localRot; worldScale = localScl;
        }
        else
        {
            parentTransform.Update();
            worldScale = parentTransform.worldScale * localScl;
            worldRot = (parentTransform.worldRot * localRot).normalized;
            worldPos = parentTransform.worldPos + parentTransform.worldRot * (localPos * parentTransform.worldScale);
        }
        dirty = false;
    }

    internal void CopyLocalFrom(Transform src)
    {
        localPos = src.localPos; localRot = src.localRot; localScl = src.localScl;
        MarkDirty();
    }

    internal void AttachChildRaw(Transform child)
    {
        child.parentTransform = this;
        children.Add(child);
        child.MarkDirty();
    }
}
