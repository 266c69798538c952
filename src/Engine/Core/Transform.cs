using System.Numerics;

namespace Engine.Core;

/// <summary>Position, rotation and scale of an object relative to its parent, and the object tree.</summary>
public class Transform
{
    internal readonly List<Transform> children = new();

    public GameObject gameObject { get; internal set; } = null!;
    public Transform? parent { get; private set; }

    Vector3 position = Vector3.Zero;
    Quaternion rotationLocal = Quaternion.Identity;
    Vector3 scale = Vector3.One;

    public Vector3 localPosition { get => position; set { if (position != value) { position = value; Moved(); } } }
    public Quaternion localRotation { get => rotationLocal; set { if (rotationLocal != value) { rotationLocal = value; Moved(); } } }
    public Vector3 localScale { get => scale; set { if (scale != value) { scale = value; Moved(); } } }

    void Moved() { if (gameObject != null) gameObject.scene?.MarkChanged(gameObject); }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? gameObject.scene?.IndexOfRoot(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        var from = parent.children.IndexOf(this);
        parent.children.RemoveAt(from);
        var to = Math.Clamp(index, 0, parent.children.Count);
        parent.children.Insert(to, this);
        if (to == from) return;
        // the same components stay active: only the update order among these siblings changes, which the
        // loop takes up at the next real change (rebuilding its lists for a reorder costs a whole-scene walk)
        gameObject.scene?.MarkChanged(gameObject);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this object under a new parent (or to the scene root when null).</summary>
    public void SetParent(Transform? newParent)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object under itself");
        var wasActive = gameObject.activeInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else gameObject.scene?.RemoveRoot(gameObject);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            gameObject.scene = newParent.gameObject.scene;
        }
        else gameObject.scene?.AddRoot(gameObject);
        gameObject.OnHierarchyActiveChanged(wasActive);
        gameObject.scene?.MarkStructureChanged();
        gameObject.scene?.MarkChanged(gameObject);
    }

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            t = t.children.FirstOrDefault(c => c.gameObject.name == part);
            if (t == null) return null;
        }
        return t;
    }

    /// <summary>The rotation about the axis out of the screen, in degrees (UI use).</summary>
    public float localEulerZ
    {
        get
        {
            var q = localRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
        }
        set => localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 worldMatrix => parent == null ? localMatrix : localMatrix * parent.worldMatrix;
    public Vector3 worldPosition => worldMatrix.Translation;

    public Quaternion rotation => parent == null ? localRotation : parent.rotation * localRotation;
}
