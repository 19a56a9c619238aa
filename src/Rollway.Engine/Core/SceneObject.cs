namespace Rollway.Engine.Core;

/// <summary>
/// A thing in a scene: a name, a tag, a physics layer, a place in the hierarchy, a local placement and
/// the components that give it behaviour. Destroying takes effect at the end of the frame. Its hierarchy,
/// activation, components and placement each have a file of their own.
/// </summary>
public sealed partial class SceneObject
{
    public const string Untagged = "Untagged";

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

    /// <summary>True once the object has been destroyed (at the end of the frame Destroy was called in).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the Destroy call on.</summary>
    public bool IsDestroying { get; private set; }

    /// <summary>True while the object takes part in the game (its hooks may run).</summary>
    internal bool IsLive { get; private set; }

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
