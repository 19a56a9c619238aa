namespace Rollway.Engine.Core;

/// <summary>Activation: an object takes part in the game while it and all its parents are active; switching
/// it runs the activated and deactivated hooks of its components, then of its children.</summary>
public sealed partial class SceneObject
{
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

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
}
