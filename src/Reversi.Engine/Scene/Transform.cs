using System.Numerics;

namespace Reversi.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. World space is left-handed as seen by
/// the camera: x to the right, y up, z away from the viewer. Euler angles are degrees, applied
/// z first, then x, then y.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Child by name (active or not), or a descendant by a path such as "Panel/Label"; null if absent.</summary>
    public Transform? Find(string name)
    {
        Transform? at = this;
        foreach (var part in name.Split('/'))
        {
            at = at.children.FirstOrDefault(c => c.GameObject.Name == part);
            if (at is null) return null;
        }
        return at;
    }

    public int GetSiblingIndex() => Parent is null ? Scene.RootIndexOf(GameObject) : Parent.children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
    }

    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => localRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>
    /// The scale only animates (a popup growing from nothing or shrinking away): texts under it are
    /// drawn at their size at rest and scaled with it, not enlarged to the least readable size as it passes.
    /// </summary>
    public bool ScaleAnimates { get; set; }

    /// <summary>Matrix from this transform's local space to its parent's (row vectors, as System.Numerics).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // System.Numerics: a * b applies b first, so the parent's rotation goes on the left.
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Rotates about the object's own axes by the given Euler angles in degrees.</summary>
    public void RotateLocal(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    /// <summary>Re-parents; by default the local values are kept (the object moves with its new parent).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == Parent) return;
        for (var p = newParent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        var world = Position;
        var worldRot = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;
        if (Parent is null) Scene.RemoveRoot(GameObject);
        else Parent.children.Remove(this);
        Parent = newParent;
        if (newParent is null) Scene.AddRoot(GameObject);
        else newParent.children.Add(this);
        if (worldPositionStays)
        {
            Position = world;
            Rotation = worldRot;
        }
        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) Scene.OnHierarchyActiveChanged(GameObject, isActive);
    }

    internal void DetachChild(Transform child) => children.Remove(child);
}
