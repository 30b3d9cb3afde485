using System.Numerics;

namespace Dockhand.Platform.Scene;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent node,
/// with the world placement derived and cached until something above changes.
/// World up is +Y, forward is +Z, right is +X.
/// <para>
/// The world position, rotation and scale are worked out when one of them is asked for, the
/// local-to-world matrix only when it is asked for (or a child needs it): a body moved several
/// times in a step builds its matrix once, if at all. What a node's own settings give is kept
/// until they change: its local matrix (scale and rotation, then the move), so that a node
/// carried along by its parent, or only moved, builds no more than one product; and its world
/// rotation, worked out again only when its own rotation or its parent's changes. Each is the
/// same product of the same values it would be if worked out every time, bit for bit.
/// </para>
/// </summary>
public sealed class Node
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Node parent;
    private readonly List<Node> children = new();

    // dirty: the world position, rotation and scale are stale, and so are the matrix (matrixStale)
    // and its inverse (inverseStale); a dirty node's descendants are dirty too. The others tell a
    // change of the node's own settings.
    private bool dirty = true, matrixStale = true, inverseStale = true;
    private bool localStale = true, scaleRotationStale = true, rotationStale = true;
    /// <summary>Switched-on colliders on this node: the physics world hears when the node's world placement changes, so searches between steps find them where they are.</summary>
    internal int physicsColliders;
    /// <summary>The one switched-on collider on this node while there is exactly one (most nodes that have any), else null.</summary>
    internal Physics.Collider soleCollider;
    private Matrix4x4 localToWorld, worldToLocal;
    private Matrix4x4 localMatrix, scaleRotation;   // scale then rotation, then the move; the first without the move
    private Quaternion parentRotationSeen;          // the parent's rotation worldRotation was worked out with
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;

    internal Node(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public Node Parent => parent;
    public int ChildCount => children.Count;
    public Node GetChild(int index) => children[index];
    internal List<Node> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; localStale = true; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            localStale = scaleRotationStale = rotationStale = true;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; localStale = scaleRotationStale = true; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(localRotation);
        set => LocalRotation = Angles.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.FromEuler(value);
    }

    public Vector3 Position
    {
        get { if (dirty) Refresh(); return worldPosition; }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { if (dirty) Refresh(); return worldRotation; }
        set
        {
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World position and rotation together, worked out (if need be) once.</summary>
    internal void GetPlacement(out Vector3 position, out Quaternion rotation)
    {
        if (dirty) Refresh();
        position = worldPosition;
        rotation = worldRotation;
    }

    public Vector3 LossyScale { get { if (dirty) Refresh(); return lossyScale; } }

    public Matrix4x4 LocalToWorld => MatrixRef;

    /// <summary>The local-to-world matrix, up to date, in place.</summary>
    private ref readonly Matrix4x4 MatrixRef
    {
        get
        {
            if (dirty) Refresh();
            if (matrixStale) RefreshMatrix();
            return ref localToWorld;
        }
    }

    /// <summary>What Matrix4x4.Invert gives for <see cref="LocalToWorld"/>, kept until the node moves (children placed in world space ask for it every time).</summary>
    private ref readonly Matrix4x4 WorldToLocal
    {
        get
        {
            ref readonly var m = ref MatrixRef;
            if (inverseStale)
            {
                Matrix4x4.Invert(m, out worldToLocal);
                inverseStale = false;
            }
            return ref worldToLocal;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, MatrixRef);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Moves this node under <paramref name="newParent"/> (null for the root). With
    /// <paramref name="keepWorld"/> the world position, rotation and scale stay as they are;
    /// without it the local values are kept and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Node newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorld) { pos = Position; rot = Rotation; scale = LossyScale; }

        var wasActive = SceneObject.ActiveInHierarchy;
        var oldParent = parent;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        SceneObject?.World?.Physics.BodiesChanged();

        if (keepWorld)
        {
            localStale = scaleRotationStale = rotationStale = true;
            if (newParent == null)
            {
                localPosition = pos; localRotation = rot; localScale = scale;
            }
            else
            {
                localPosition = Vector3.Transform(pos, newParent.WorldToLocal);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        SceneObject.OnParentChanged(oldParent, wasActive);
    }

    /// <summary>Detaches without touching activation (the object is leaving the world).</summary>
    internal void SetParentSilently(Node newParent)
    {
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        SceneObject?.World?.Physics.BodiesChanged();
        MarkDirty();
    }

    /// <summary>A destroyed copy being kept for reuse leaves the (destroyed) parent it had, quietly.</summary>
    internal void LeaveParentForKeeping()
    {
        // Its placement stays as it was last worked out, under the parent it had.
        if (!dirty && matrixStale) RefreshMatrix();
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>Back to what a new node is: at the origin, no parent, no children.</summary>
    internal void ResetAsNew()
    {
        localPosition = default;
        localRotation = Quaternion.Identity;
        localScale = Vector3.One;
        parent = null;
        children.Clear();
        dirty = matrixStale = inverseStale = localStale = scaleRotationStale = rotationStale = true;
        physicsColliders = 0;
        soleCollider = null;
        localToWorld = worldToLocal = default;
        worldPosition = default;
        worldRotation = Quaternion.Identity;
        lossyScale = Vector3.One;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Index of this node among its parent's children.</summary>
    public int SiblingIndex => parent == null ? 0 : parent.children.IndexOf(this);

    /// <summary>Finds a descendant by a slash-separated path of names ("arm/hand"); the path is read in place, nothing is allocated.</summary>
    public Node Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Node next = null;
            foreach (var c in node.children)
            {
                var name = c.SceneObject.Name;
                if (name != null && part.SequenceEqual(name)) { next = c; break; }
            }
            if (next == null) return null;
            node = next;
            if (slash < 0) return node;
            rest = rest[(slash + 1)..];
        }
    }

    public bool IsChildOf(Node ancestor)
    {
        for (var p = this; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    private void MarkDirty()
    {
        // A dirty node's descendants are dirty too: they refresh through it.
        if (dirty) return;
        dirty = matrixStale = inverseStale = true;
        if (physicsColliders > 0) SceneObject.World?.Physics.PlacementChanged(SceneObject);
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>Works out the world position, rotation and scale (not the matrix) of a dirty node.</summary>
    private void Refresh()
    {
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            lossyScale = localScale;
            rotationStale = true;
        }
        else
        {
            worldPosition = Vector3.Transform(localPosition, parent.MatrixRef);
            var pr = parent.Rotation;
            // A pure product of the two rotations: the same two give the same world rotation.
            if (rotationStale || !Bits.Same(pr, parentRotationSeen))
            {
                worldRotation = Quaternion.Normalize(pr * localRotation);
                parentRotationSeen = pr;
                rotationStale = false;
            }
            lossyScale = localScale * parent.LossyScale;
        }
        dirty = false;
    }

    /// <summary>Works out the local-to-world matrix: the local matrix (scale, then rotation, then the move) times the parent's.</summary>
    private void RefreshMatrix()
    {
        if (localStale)
        {
            if (scaleRotationStale)
            {
                scaleRotation = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation);
                scaleRotationStale = false;
            }
            localMatrix = scaleRotation * Matrix4x4.CreateTranslation(localPosition);
            localStale = false;
        }
        localToWorld = parent == null ? localMatrix : localMatrix * parent.MatrixRef;
        matrixStale = false;
    }
}
