/*
 * Stores local position, rotation and scale plus the parent-child links, and computes world values
 * on each read by walking up the parents, so there is no cached world state to invalidate. World
 * setters convert into the parent's space and store the local result. SetParent does the
 * re-linking: it validates, unlinks, links, restores the world values and then tells World if the
 * object's effective activity changed. An object without a parent is listed in its scene's roots
 * instead. Subclasses join in through LocalPositionCore, Moved, Changed and OnParentChanged.
 */
namespace Engine;

/// <summary>Position, rotation and scale in a parent-child tree, float32 throughout.</summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    /// <summary>
    /// Takes over the place of another transform: its local values, its slot in the parent's child
    /// list and its children. The position is read through the virtual property, so one that a
    /// subclass derives becomes a plain stored value.
    /// </summary>
    internal virtual void CopyFrom(Transform other)
    {
        _localPosition = other.localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        _parent = other._parent;
        if (_parent != null) { int i = _parent._children.IndexOf(other); if (i >= 0) _parent._children[i] = this; }
        _children.AddRange(other._children);
        // The children must point here before the other list is emptied, or upward walks from them
        // would still reach the replaced transform.
        foreach (var c in _children) c._parent = this;
        other._children.Clear();
        RectTransform.ShapesChanged();
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// Enumerates a copy, so a loop body may re-parent or destroy the children it visits.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public Vector3 localPosition { get => LocalPositionCore; set { LocalPositionCore = value; Moved(); } }

    /// <summary>Stored local position; a rect transform derives it from its anchors instead.</summary>
    protected virtual Vector3 LocalPositionCore { get => _localPosition; set => _localPosition = value; }
    /// <summary>
    /// Normalizing keeps the quaternion at unit length, which repeated multiplication in Rotate
    /// would otherwise let drift.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Changed(); } }
    public Vector3 localEulerAngles { get => _localRotation.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    /// <summary>Raised when this transform's local values change (layout and rendering caches listen).</summary>
    protected virtual void Changed() { }

    /// <summary>Raised when only the local position changed; a change like any other unless a subclass tells them apart.</summary>
    protected virtual void Moved() => Changed();

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // The parent's matrix stands on the left, so a point goes through the local step
            // first. With a parent at (10,0,0) scaled by 2, a child at local (1,0,0) lands at
            // (12,0,0).
            var local = LocalMatrix();
            return _parent == null ? local : _parent.localToWorldMatrix * local;
        }
    }

    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    private Matrix4x4 LocalMatrix() => Matrix4x4.TRS(localPosition, _localRotation, _localScale);

    public Vector3 position
    {
        get => _parent == null ? localPosition : _parent.localToWorldMatrix.MultiplyPoint3x4(localPosition);
        set => localPosition = _parent == null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : _parent.rotation * _localRotation;
        // Solves parent.rotation * local = value for the local rotation.
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    public Vector3 lossyScale
    {
        get
        {
            // Multiplies the scales axis by axis and ignores rotation, so the result is
            // approximate when a rotated child sits under a non-uniformly scaled parent.
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s = Vector3.Scale(s, p._localScale);
            return s;
        }
    }

    public Vector3 right => rotation * Vector3.right;
    public Vector3 up => rotation * Vector3.up;
    public Vector3 forward => rotation * Vector3.forward;

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    /// <summary>
    /// Directions are only rotated, while TransformVector scales as well: on an unrotated transform
    /// with scale 2, (1,0,0) stays at length 1 here and gets length 2 there.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    /// <summary>
    /// Moves along the world axes, unlike Rotate, which turns about the transform's own axes by
    /// multiplying on the right.
    /// </summary>
    public void Translate(Vector3 d) => position += d;
    public void Translate(float x, float y, float z) => Translate(new Vector3(x, y, z));
    public void Rotate(Vector3 euler) => localRotation = _localRotation * Quaternion.Euler(euler);
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Turns by <paramref name="angle"/> degrees about an axis given in this transform's own space.</summary>
    public void Rotate(Vector3 axis, float angle) => localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>Deepest parent chain allowed, so walks over a hierarchy (activation, searches, destruction) stay shallow.</summary>
    public const int MaxHierarchyDepth = 1000;

    /// <summary>
    /// Counts the ancestors; a root has 0.
    /// </summary>
    private static int LevelsAbove(Transform t)
    {
        int n = 0;
        for (var p = t._parent; p != null; p = p._parent) n++;
        return n;
    }

    // One walk stack per thread (each world's main thread), so re-parenting in a frame does not allocate.
    [ThreadStatic] private static Stack<(Transform node, int level)>? s_levelWalk;

    // Height of the subtree under t, walked with an explicit stack.
    private static int LevelsBelow(Transform t)
    {
        int max = 0;
        var stack = s_levelWalk ??= new Stack<(Transform node, int level)>();
        stack.Clear();
        stack.Push((t, 0));
        while (stack.Count > 0)
        {
            var (node, level) = stack.Pop();
            if (level > max) max = level;
            foreach (var c in node._children) stack.Push((c, level + 1));
        }
        return max;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// With worldPositionStays false the local values are kept, so the object shifts along with its
    /// new parent. The checks all come before the first change, so a rejected call leaves the tree
    /// as it was.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        World.Current.CheckMainThread();
        // Meeting this transform above the new parent would close a loop, and upward walks such as
        // root would never end.
        for (var p = newParent; p != null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot become a child of itself.");
        // Adds up the zero-based level of the deepest descendant after the move. A leaf under a
        // parent with 998 ancestors gives 999 and passes; with 999 ancestors it gives 1000 and
        // throws.
        if (newParent != null && LevelsAbove(newParent) + 1 + LevelsBelow(this) >= MaxHierarchyDepth)
            throw new InvalidOperationException("A hierarchy may be at most " + MaxHierarchyDepth.ToString(System.Globalization.CultureInfo.InvariantCulture) + " levels deep.");
        var go = gameObject;
        bool wasActive = go.activeInHierarchy;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values are computed through _parent, so they must be read before the link changes.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        if (_parent != null) _parent._children.Remove(this);
        else go._scene?.RemoveRoot(go);

        _parent = newParent;
        RectTransform.ShapesChanged();
        if (newParent != null)
        {
            newParent._children.Add(this);
            // Scene membership is held by the root, so an object that becomes a child gives up its
            // own.
            go._scene = null;
        }
        else
        {
            // A detached object joins the scene being built, or else the active one, which need
            // not be the scene of its former parent.
            var scene = World.Current.ActiveSceneForNewObjects;
            go._scene = scene;
            scene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            // The setters convert through the new parent, so this has to follow the re-linking.
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.one;
            // Divides the parent's world scale out of the saved one: 6 under a parent of 2 becomes
            // 3. An axis where the parent's scale is 0 can't be divided and takes the world value
            // as it is.
            _localScale = new Vector3(ps.x != 0 ? ws.x / ps.x : ws.x, ps.y != 0 ? ws.y / ps.y : ws.y, ps.z != 0 ? ws.z / ps.z : ws.z);
        }
        OnParentChanged();
        Changed();
        bool nowActive = go.activeInHierarchy;
        // Comes last so that OnEnable and OnDisable see the finished hierarchy.
        if (wasActive != nowActive) World.Current.OnActiveChanged(go, nowActive);
    }

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? (gameObject._scene?.RootIndex(gameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) { gameObject._scene?.MoveRoot(gameObject, index); return; }
        // Removing first shortens the list, and the clamp uses the new count: among four siblings,
        // int.MaxValue becomes 3, the last slot.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Changed();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names ("a/b/c"), including inactive ones.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" finds the same as "a/b", and "/" returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // Takes the first live child of that name and doesn't go back to try a later one with
            // the same name.
            foreach (var c in cur!._children) if (!c._destroyed && c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public Transform? FindChild(string path) => Find(path);

    public bool IsChildOf(Transform? other)
    {
        // The walk starts at this transform, so it counts as a child of itself; null gives false.
        for (var t = this; t != null; t = t._parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>
    /// Works on a copy because SetParent removes each child from _children.
    /// </summary>
    public void DetachChildren() { foreach (var c in _children.ToArray()) c.SetParent(null); }
}
