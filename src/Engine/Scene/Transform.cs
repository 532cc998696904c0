using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent, and its place among
/// the parent's ordered children. World values are derived from the parents on each read. A plain transform
/// between UI rectangles reports its changes to the rectangle above it, so the canvas redraws what lies below.
/// Main thread.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private readonly SceneRuntime _scene;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform()
    {
        _scene = EngineHost.Current.Scene;
    }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    /// <summary>The top-most ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            NoteMoved();
            OnTransformChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            NoteMoved();
            OnTransformChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            NoteMoved();
            OnTransformChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z), applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Maps this transform's local space to world space (row vectors: <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>The world scale, exact when no parent is rotated against a non-uniform scale.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Transform GetChild(int index) =>
        (uint)index < (uint)_children.Count ? _children[index] : throw new ArgumentOutOfRangeException(nameof(index), index, Name + " has " + _children.Count + " children.");

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the roots), as the last child.</summary>
    /// <param name="worldPositionStays">Keep the world position, rotation and scale by adjusting the local ones.</param>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("Cannot put " + Name + " under its own descendant " + parent!.Name + ".");
        }
        if (parent != null && !parent.IsAlive) throw new InvalidOperationException("Cannot put " + Name + " under a destroyed object.");

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var scene = _scene;
        var oldParent = Parent;
        if (Parent != null) Parent._children.Remove(this);
        else scene.RemoveRoot(GameObject);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else scene.AddRoot(GameObject);
        if (worldPositionStays)
        {
            Rotation = worldRotation;
            Position = worldPosition;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Safe(worldScale.X, parentScale.X), Safe(worldScale.Y, parentScale.Y), Safe(worldScale.Z, parentScale.Z));
        }
        NoteMoved();
        if (this is not RectTransform)
        {
            // Both canvases redraw: the one this branch left and the one it joined.
            RectAbove(oldParent)?.MarkChanged();
            RectAbove(parent)?.MarkChanged();
        }
        OnParentChanged();
        scene.RefreshActive(GameObject);
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? EngineHost.Current.Scene.RootIndex(GameObject);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to their range); later siblings draw on top.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            EngineHost.Current.Scene.SetRootIndex(GameObject, index);
            return;
        }
        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        OnTransformChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The descendant at a relative path such as "Panel/Title", active or not.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            t = t.FindChild(segment);
            if (t == null) return null;
        }
        return t;
    }

    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == parent) return true;
        }
        return false;
    }

    internal Transform? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
        }
        return null;
    }

    /// <summary>Called after the parent changed; rectangles re-resolve against the new parent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called after the local position, rotation or scale changed, or the place among the siblings; the UI redraws what it derived from them.</summary>
    protected virtual void OnTransformChanged() => RectAbove(Parent)?.MarkChanged();

    /// <summary>Notes that world matrices derived from this transform are out of date.</summary>
    private protected void NoteMoved() => _scene.NoteTransformChanged();

    /// <summary>Takes over the place, values and children of <paramref name="old"/> (a plain transform replaced by a rectangle).</summary>
    internal virtual void TakePlaceOf(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        Parent = old.Parent;
        if (Parent != null) Parent._children[Parent._children.IndexOf(old)] = this;
        foreach (var child in old._children)
        {
            child.Parent = this;
            _children.Add(child);
        }
        old._children.Clear();
        old.Parent = null;
        NoteMoved();
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    private static float Safe(float world, float parent) => parent == 0 ? world : world / parent;

    /// <summary>The nearest rectangle at or above <paramref name="t"/>: the one whose canvas draws what lies below a plain transform.</summary>
    private static RectTransform? RectAbove(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            if (t is RectTransform rect) return rect;
        }
        return null;
    }
}
