/*
 * Keeps an object's components in one list that both adding and searching work on. Adding links a
 * component to the object, lists it, registers it with the scene's hook lists and, if the object
 * is already live, starts its life at once. Searches walk that list in the order components were
 * added, then follow the child or parent links. They skip destroyed components but don't check
 * whether a component is enabled.
 */
namespace Rollway.Engine.Core;

/// <summary>Components: adding them (their hooks follow the object's life) and finding them here, below or above.</summary>
public sealed partial class SceneObject
{
    private readonly List<Component> _components = [];

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Owner != null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Owner.Name}'.");
        }

        component.Attach(this);
        // Listed and registered before GoLive, so hooks that run there can already find the
        // component through GetComponent.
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
        // Runs before the component is attached, so the callback can't reach the object through
        // it.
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
        // On false the out value is null despite its non-nullable type.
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
        // Cuts off the whole subtree, since no child is active below an inactive parent. Before
        // the object is live the flag is ignored, so scene-building code can search freely.
        if (!includeInactive && !_activeInHierarchy && IsLive)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        // Depth first: a match under the first child's grandchildren beats one directly on the
        // second child.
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

        // Appends without clearing, so results from several roots can gather in one list.
        GetComponents(into);
        foreach (var child in _children)
        {
            child.GetComponentsInChildren(into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores activity.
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
}
