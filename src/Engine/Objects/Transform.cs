using System.Numerics;

namespace Zelvo.Engine.Objects;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. The children
/// list is the hierarchy order that drawing and hit testing follow.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> mChildren = new();
    private Transform? mParent;
    private Vector3 mLocalPosition;
    private Quaternion mLocalRotation = Quaternion.Identity;
    private Vector3 mLocalScale = Vector3.One;

    /// <summary>The parent transform, or null at the top level.</summary>
    public Transform? Parent => mParent;

    /// <summary>The top-level ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.mParent is not null)
            {
                t = t.mParent;
            }

            return t;
        }
    }

    /// <summary>The direct children in hierarchy order.</summary>
    public IReadOnlyList<Transform> Children => mChildren;

    /// <summary>Number of direct children.</summary>
    public int ChildCount => mChildren.Count;

    /// <summary>Position relative to the parent.</summary>
    public virtual Vector3 LocalPosition
    {
        get => mLocalPosition;
        set
        {
            if (mLocalPosition != value)
            {
                mLocalPosition = value;
                Changed();
            }
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => mLocalRotation;
        set
        {
            var rotation = Quaternion.Normalize(value);
            if (mLocalRotation != rotation)
            {
                mLocalRotation = rotation;
                Changed();
            }
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get
        {
            EnsurePlaced();
            return mLocalScale;
        }

        set
        {
            if (mLocalScale != value)
            {
                mLocalScale = value;
                Changed();
            }
        }
    }

    /// <summary>Local to world matrix (row vectors, as System.Numerics composes them).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            EnsurePlaced();
            var local = Matrix4x4.CreateScale(mLocalScale)
                * Matrix4x4.CreateFromQuaternion(mLocalRotation)
                * Matrix4x4.CreateTranslation(LocalPosition);
            return mParent is null ? local : local * mParent.LocalToWorld;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => mParent is null ? LocalPosition : Vector3.Transform(LocalPosition, mParent.LocalToWorld);
        set => LocalPosition = mParent is null ? value : Vector3.Transform(value, Invert(mParent.LocalToWorld));
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => mParent is null ? mLocalRotation : Quaternion.Normalize(mParent.Rotation * mLocalRotation);
        set => LocalRotation = mParent is null ? value : Quaternion.Inverse(mParent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 EulerAngles
    {
        get => ToEulerDegrees(Rotation);
        set => Rotation = FromEulerDegrees(value);
    }

    /// <summary>World scale, ignoring rotation and shear.</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsurePlaced();
            return mParent is null ? mLocalScale : mParent.LossyScale * mLocalScale;
        }
    }

    /// <summary>Index among the parent's children (or among the scene's top-level objects).</summary>
    public int SiblingIndex
    {
        get => Siblings().IndexOf(this);
        set
        {
            var siblings = Siblings();
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
            HostUI?.OnSiblingOrderChanged(this);
        }
    }

    /// <summary>
    /// What places this transform, when the engine does (a root canvas's is placed over the
    /// window); the getters that read placed values ask it first, so they are right at any time.
    /// </summary>
    internal ITransformPlacer? Placer { get; set; }

    /// <summary>The child at <paramref name="index"/> in hierarchy order.</summary>
    public Transform GetChild(int index) => mChildren[index];

    /// <summary>The direct child with that name, inactive ones included, or null.</summary>
    public Transform? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var child in mChildren)
        {
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Moves the transform to the end of its siblings, so it draws last.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves the transform to the start of its siblings, so it draws first.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Whether this transform is <paramref name="other"/> or one of its descendants.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.mParent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Makes this transform a child of <paramref name="parent"/> (or top-level when null), keeping
    /// its world position, rotation and scale when <paramref name="worldPositionStays"/> is set.
    /// The object joins the parent's scene; enable and disable calls run at once when its
    /// active-in-hierarchy state changes. A parent that is destroyed, a descendant, or on the other
    /// side of the template/scene divide is refused.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        GameObject.ThrowIfDestroyed();
        GameObject.EnsureMainThreadIfLive("Transform.SetParent");
        if (ReferenceEquals(parent, mParent))
        {
            return;
        }

        if (parent is not null)
        {
            parent.GameObject.ThrowIfDestroyed();
            if (parent.IsChildOf(this))
            {
                throw new InvalidOperationException($"Cannot parent {GameObject.Name} under its own descendant {parent.GameObject.Name}.");
            }

            // A scene object under a template would keep ticking outside every scene.
            if ((parent.GameObject.Scene is null) != (GameObject.Scene is null))
            {
                throw new InvalidOperationException(
                    $"Cannot parent {GameObject.Name} under {parent.GameObject.Name}: objects of a template and scene objects do not mix; instantiate the template instead.");
            }
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;

        Detach();
        mParent = parent;
        if (parent is null)
        {
            GameObject.Scene?.AddRoot(GameObject);
        }
        else
        {
            parent.mChildren.Add(this);
            MoveToScene(this, parent.GameObject.Scene);
        }

        if (worldPositionStays)
        {
            Rotation = rotation;
            LocalScale = mParent is null ? scale : SafeDivide(scale, mParent.LossyScale);
            Position = position;
        }

        HostUI?.OnParentChanged(this);
        OnParentChanged();
        ApplyActivationChange(wasActive);
    }

    /// <summary>Called after the parent changed, so layout can follow.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Tells the UI that a value of this transform changed, so what it lays out follows.</summary>
    private protected void Changed() => HostUI?.OnNodeChanged(this);

    /// <summary>Brings placed values up to date (nothing to do for a transform no engine part places).</summary>
    internal void EnsurePlaced() => Placer?.EnsurePlaced();

    internal IReadOnlyList<Transform> ChildrenSnapshot() => mChildren.Count == 0 ? Array.Empty<Transform>() : mChildren.ToArray();

    internal void Detach()
    {
        HostUI?.OnParentChanged(this);
        if (mParent is not null)
        {
            mParent.mChildren.Remove(this);
            mParent = null;
        }
        else
        {
            GameObject.Scene?.RemoveRoot(GameObject);
        }
    }

    internal void AddChildDirect(Transform child)
    {
        child.mParent = this;
        mChildren.Add(child);
        child.HostUI?.OnParentChanged(child);
    }

    internal virtual void TakeOver(Transform old)
    {
        mParent = old.mParent;
        mLocalPosition = old.mLocalPosition;
        mLocalRotation = old.mLocalRotation;
        mLocalScale = old.mLocalScale;
        mChildren.AddRange(old.mChildren);
        foreach (var child in mChildren)
        {
            child.mParent = this;
        }

        var siblings = mParent?.mChildren ?? GameObject.Scene?.RootTransforms;
        if (siblings is not null)
        {
            siblings[siblings.IndexOf(old)] = this;
        }

        old.mChildren.Clear();
        old.mParent = null;
        HostUI?.OnParentChanged(this);
    }

    private void ApplyActivationChange(bool wasActive)
    {
        var nowActive = GameObject.ActiveInHierarchy;
        if (!GameObject.IsLive || wasActive == nowActive)
        {
            return;
        }

        if (nowActive)
        {
            GameObject.ActivateTree(GameObject);
        }
        else
        {
            GameObject.DeactivateTree(GameObject);
        }
    }

    private List<Transform> Siblings()
    {
        if (mParent is not null)
        {
            return mParent.mChildren;
        }

        return GameObject.Scene?.RootTransforms ?? throw new InvalidOperationException($"{GameObject.Name} has no siblings outside a scene.");
    }

    private static void MoveToScene(Transform node, Scenes.Scene? scene)
    {
        node.GameObject.Scene = scene;
        foreach (var child in node.mChildren)
        {
            MoveToScene(child, scene);
        }
    }

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    internal static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    internal static Vector3 ToEulerDegrees(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        var sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        var pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        var roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        return new Vector3(Normalize(pitch * toDeg), Normalize(yaw * toDeg), Normalize(roll * toDeg));
    }

    private static float Normalize(float degrees) => degrees < 0 ? degrees + 360f : degrees;
}
