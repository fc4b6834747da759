using System.Numerics;

namespace Beatway.Engine;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are derived through
/// the parent chain and cached until this transform or one of its ancestors changes.
/// </summary>
public sealed class Transform
{
    // Children in order, linked through their siblings, so that re-parenting never allocates (effects are
    // hung under moving cars and taken off again all ride long). Reading them by index in order stays cheap:
    // the last child read by index is remembered.
    private Transform? firstChild, lastChild, nextSibling, prevSibling;
    private int childCount;
    private bool listed;            // linked into its parent's children
    private Transform? cursor;
    private int cursorIndex;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World pose cached from the parent chain and checked when read. A change of this transform's own
    // position sets positionChanged, of its rotation or scale frameChanged; every recomputation bumps
    // worldVersion, and one of the rotation and scale frameVersion as well. A cached pose holds while its own
    // values stand and the parent's pose is still the one it was computed from, and when only positions
    // moved the rotation and scale are kept. Moving a parent (the world root slides every frame) therefore
    // costs nothing for its hundreds of descendants until one is read, and then only their positions.
    private bool positionChanged = true, frameChanged = true;
    private long worldVersion, frameVersion;
    private long parentVersionSeen, parentFrameSeen;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    // Scratch of the tween system: the pass in which a later tween was last seen writing each property.
    internal int TweenSeenPosition, TweenSeenRotation, TweenSeenScale;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => childCount;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)childCount) throw new ArgumentOutOfRangeException(nameof(index));
        Transform node;
        int at;
        if (cursor != null && index >= cursorIndex)
        {
            node = cursor;
            at = cursorIndex;
        }
        else
        {
            node = firstChild!;
            at = 0;
        }
        for (; at < index; at++) node = node.nextSibling!;
        cursor = node;
        cursorIndex = index;
        return node;
    }

    private void AddChild(Transform child)
    {
        child.prevSibling = lastChild;
        child.nextSibling = null;
        if (lastChild != null) lastChild.nextSibling = child;
        else firstChild = child;
        lastChild = child;
        child.listed = true;
        childCount++;
    }

    private void RemoveChild(Transform child)
    {
        if (!child.listed) return;
        if (child.prevSibling != null) child.prevSibling.nextSibling = child.nextSibling;
        else firstChild = child.nextSibling;
        if (child.nextSibling != null) child.nextSibling.prevSibling = child.prevSibling;
        else lastChild = child.prevSibling;
        child.prevSibling = child.nextSibling = null;
        child.listed = false;
        childCount--;
        cursor = null;
    }
    public string Name => SceneObject.Name;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = Sanitize(value, localPosition);
            positionChanged = true;
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = MathX.SafeNormalize(value);
            frameChanged = true;
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = Sanitize(value, localScale);
            frameChanged = true;
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return worldPosition;
        }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * MathX.SafeNormalize(value);
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale as the product of the local scales up the chain (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            EnsureWorld();
            return worldScale;
        }
    }

    private void EnsureWorld()
    {
        var parent = Parent;
        if (parent == null)
        {
            if (!positionChanged && !frameChanged) return;
            if (frameChanged)
            {
                worldRotation = localRotation;
                worldScale = localScale;
                frameVersion++;
            }
            worldPosition = localPosition;
        }
        else
        {
            parent.EnsureWorld();
            if (!positionChanged && !frameChanged && parentVersionSeen == parent.worldVersion) return;
            if (frameChanged || parentFrameSeen != parent.frameVersion)
            {
                worldRotation = parent.worldRotation * localRotation;
                worldScale = MathX.Multiply(parent.worldScale, localScale);
                parentFrameSeen = parent.frameVersion;
                frameVersion++;
            }
            var offset = parent.worldScale == Vector3.One ? localPosition : MathX.Multiply(parent.worldScale, localPosition);
            worldPosition = parent.worldPosition + (parent.worldRotation == Quaternion.Identity ? offset : Vector3.Transform(offset, parent.worldRotation));
            parentVersionSeen = parent.worldVersion;
        }
        positionChanged = frameChanged = false;
        worldVersion++;
    }

    /// <summary>The world pose in one pass up the parent chain (colliders' bounds read all three each step).</summary>
    internal void GetWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        EnsureWorld();
        position = worldPosition;
        rotation = worldRotation;
        scale = worldScale;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) =>
        Position + Vector3.Transform(MathX.Multiply(LossyScale, local), Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        var local = world - worldPosition;
        // Most parents (the moving world root, cameras' rig) are neither turned nor scaled.
        if (worldRotation != Quaternion.Identity) local = Vector3.Transform(local, Quaternion.Conjugate(worldRotation));
        if (worldScale == Vector3.One) return local;
        return new Vector3(Div(local.X, worldScale.X), Div(local.Y, worldScale.Y), Div(local.Z, worldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves by <paramref name="delta"/>, in the object's own axes (Self) or the world's.</summary>
    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    /// <summary>Turns by Euler angles (degrees), about the object's own axes (Self) or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = MathX.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        if (relativeTo == Space.Self) LocalRotation = localRotation * delta;
        else Rotation = delta * Rotation;
    }

    /// <summary>Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept;
    /// otherwise the local values are kept and the world pose follows the new parent.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                SceneObject.Engine.LogLine($"{Name}: cannot become a child of its own descendant {parent!.Name}");
                return;
            }
        }
        if (parent != null && parent.SceneObject.IsDestroyed)
        {
            SceneObject.Engine.LogLine($"{Name}: cannot be parented to the destroyed object {parent.Name}");
            return;
        }
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 lossy = LossyScale;
        var engine = SceneObject.Engine;
        engine.UI.HierarchyChanged(Parent, parent);
        Parent?.RemoveChild(this);
        Parent = parent;
        parent?.AddChild(this);
        positionChanged = frameChanged = true;
        engine.Physics.HierarchyChanged();
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        SceneObject.OnParentChanged();
    }

    public int GetSiblingIndex()
    {
        if (Parent == null) return 0;
        int i = 0;
        for (var c = Parent.firstChild; c != null; c = c.nextSibling, i++)
            if (c == this) return i;
        return -1;
    }

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        SceneObject.Engine.UI.HierarchyChanged(Parent, null);
        Parent.RemoveChild(this);
        Parent.AddChild(this);
    }

    /// <summary>The direct child with the given name, or null.</summary>
    public Transform? Find(string childName)
    {
        for (var c = firstChild; c != null; c = c.nextSibling)
            if (c.Name == childName) return c;
        return null;
    }

    internal void DetachChildForDestroy(Transform child) => RemoveChild(child);

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    private static Vector3 Sanitize(Vector3 value, Vector3 fallback) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : fallback;

    public override string ToString() => Name;
}
