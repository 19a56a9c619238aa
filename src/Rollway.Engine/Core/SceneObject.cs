using System.Numerics;

namespace Rollway.Engine.Core;

/// <summary>
/// A thing in a scene: a name, a tag, a physics layer, a place in the hierarchy, a local placement and
/// the components that give it behaviour. Destroying takes effect at the end of the frame.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private int _placementVersion;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Compared exactly: "Player", "opponent", "finish", ...</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Scene Scene { get; internal set; }

    public GameEngine Engine => Scene.Engine;

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True once the object has been destroyed (at the end of the frame Destroy was called in).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the Destroy call on.</summary>
    public bool IsDestroying { get; private set; }

    /// <summary>True while the object takes part in the game (its hooks may run).</summary>
    internal bool IsLive { get; private set; }

    /// <summary>Bumped on every change of placement of this object or an ancestor; lets caches know when to refresh.</summary>
    public int PlacementVersion => _placementVersion;

    // ---- activation ----------------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and all parents active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    private void RefreshActiveInHierarchy()
    {
        var now = _activeSelf && (_parent == null || _parent._activeInHierarchy) && !IsDestroyed;
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;

        // Hooks may add components and children here (a level builds its course when switched on): index loops
        // take the newcomers in too, and they are already in the right state.
        if (IsLive)
        {
            for (var i = 0; i < _components.Count; i++)
            {
                if (now)
                {
                    _components[i].HandleObjectActivated();
                }
                else
                {
                    _components[i].HandleObjectDeactivated();
                }
            }
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshActiveInHierarchy();
        }
    }

    // ---- hierarchy -----------------------------------------------------------------------------

    /// <summary>Attach to <paramref name="parent"/> (null: a root of the scene). By default the world placement is kept.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent)
        {
            return;
        }

        if (parent != null)
        {
            if (parent.Scene != Scene)
            {
                throw new InvalidOperationException($"'{Name}' and '{parent.Name}' are in different scenes.");
            }

            for (var p = parent; p != null; p = p._parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
                }
            }
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var lossy = LossyScale;

        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            Scene.AddRoot(this);
        }

        if (keepWorldPlacement)
        {
            SetWorldPlacement(worldPos, worldRot);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0 ? lossy.X : lossy.X / parentScale.X,
                parentScale.Y == 0 ? lossy.Y : lossy.Y / parentScale.Y,
                parentScale.Z == 0 ? lossy.Z : lossy.Z / parentScale.Z);
        }

        MarkPlacementDirty();
        RefreshActiveInHierarchy();
    }

    public int SiblingIndex => _parent != null ? _parent._children.IndexOf(this) : Scene.RootIndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent._children : Scene.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Move to the end of its siblings: drawn last, on top of the others.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var rest = path.AsSpan();
        while (true)
        {
            // Walked a segment at a time without splitting the path: a lookup every frame makes no garbage.
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            SceneObject? next = null;
            foreach (var c in current._children)
            {
                if (!c.IsDestroyed && part.SequenceEqual(c.Name))
                {
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
            if (slash < 0)
            {
                break;
            }

            rest = rest[(slash + 1)..];
        }

        return current;
    }

    /// <summary>This object and every descendant, a parent before its children, siblings in order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
        {
            foreach (var d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    /// <summary>Appends this object's descendants (not itself), depth first in hierarchy order, without allocating an iterator.</summary>
    public void CollectDescendants(List<SceneObject> into, bool activeOnly)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed || (activeOnly && !c._activeInHierarchy))
            {
                continue;
            }

            into.Add(c);
            c.CollectDescendants(into, activeOnly);
        }
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p != null; p = p._parent)
        {
            if (p == other)
            {
                return true;
            }
        }

        return false;
    }

    // ---- components ----------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Owner != null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Owner.Name}'.");
        }

        component.Attach(this);
        _components.Add(component);
        Scene.Register(component);
        if (IsLive)
        {
            component.GoLive();
        }

        return component;
    }

    /// <summary>Adds a component and lets the caller fill its fields before any hook runs.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        configure(c);
        return AddComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first component of a kind on this object or below it (inactive ones only if asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && IsLive)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && IsLive)
        {
            return;
        }

        GetComponents(into);
        foreach (var child in _children)
        {
            child.GetComponentsInChildren(into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var p = this; p != null; p = p._parent)
        {
            var c = p.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    // ---- placement -----------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkPlacementDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkPlacementDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkPlacementDirty();
        }
    }

    /// <summary>Local Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local to world.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;
                _worldDirty = false;
            }

            return _world;
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix);
        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
            }
            else
            {
                Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public void SetWorldPlacement(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Move by <paramref name="delta"/> in the object's own axes (or world axes).</summary>
    public void Translate(Vector3 delta, bool inWorldAxes = false) =>
        Position += inWorldAxes ? delta : Vector3.Transform(delta, Rotation);

    /// <summary>Turn by Euler angles (degrees) about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathX.FromEuler(eulerDegrees);

    /// <summary>Turn so that the forward axis points at <paramref name="target"/>, with world up as up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathX.LookRotation(dir, up);
    }

    /// <summary>
    /// Local to world as it should be drawn this frame: like <see cref="WorldMatrix"/>, except that objects
    /// moved by physics are drawn between their last two physics steps so motion stays smooth at any frame rate
    /// and in slow motion.
    /// </summary>
    public Matrix4x4 RenderMatrix
    {
        get
        {
            if (_renderPose != null && _renderPose.TryGetRenderMatrix(out var m))
            {
                return Matrix4x4.CreateScale(_localScale) * m;
            }

            return _parent == null ? WorldMatrix : LocalMatrix * _parent.RenderMatrix;
        }
    }

    private IRenderPose? _renderPose;

    internal void SetRenderPose(IRenderPose? pose) => _renderPose = pose;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    internal event Action<SceneObject>? PlacementChanged;

    private void MarkPlacementDirty()
    {
        _worldDirty = true;
        _placementVersion++;
        PlacementChanged?.Invoke(this);
        foreach (var c in _children)
        {
            c.MarkPlacementDirty();
        }
    }

    // ---- life ----------------------------------------------------------------------------------

    /// <summary>Destroy at the end of this frame, with everything below it.</summary>
    public void Destroy()
    {
        if (IsDestroying)
        {
            return;
        }

        IsDestroying = true;
        Scene.QueueDestroy(this);
    }

    /// <summary>Brings the object and its subtree into the game: created and enabled hooks now, scene-start hooks before the next frame's hooks.</summary>
    internal void GoLive()
    {
        if (IsLive)
        {
            return;
        }

        IsLive = true;
        _activeInHierarchy = _activeSelf && (_parent == null || _parent._activeInHierarchy);
        foreach (var c in _components.ToArray())
        {
            c.GoLive();
        }

        foreach (var child in _children.ToArray())
        {
            child.GoLive();
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var child in _children.ToArray())
        {
            child.DestroyNow();
        }

        var wasActive = _activeInHierarchy;
        foreach (var c in _components.ToArray())
        {
            c.DestroyNow(wasActive && IsLive);
        }

        IsDestroying = true;
        IsDestroyed = true;
        _activeInHierarchy = false;
        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _components)
        {
            scene.Register(c);
        }

        foreach (var child in _children)
        {
            child.MoveToScene(scene);
        }
    }

    public override string ToString() => Name;
}

public static class SceneObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists(this SceneObject? o) => o != null && !o.IsDestroyed;
}
