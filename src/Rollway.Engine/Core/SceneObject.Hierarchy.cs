using System.Numerics;

namespace Rollway.Engine.Core;

/// <summary>The hierarchy: parent, ordered children, finding by name and walking a subtree.</summary>
public sealed partial class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private SceneObject? _parent;

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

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
}
