using Rollway.Engine.Core;
using Rollway.Game.Foundation;

namespace Rollway.Game.Menu;

/// <summary>Removes the lock overlays over the mode buttons that progress allows: overlay 0 always, overlay 1 once "modelocks" is 1.</summary>
public sealed class ModesLocksHandler : Component
{
    public List<SceneObject> modeLocks = [];

    protected override void OnSceneStart() => checkModesLocks();

    public void checkModesLocks()
    {
        // A store from a build with more modes may hold a larger value: there is no overlay beyond the list.
        var removed = new PlayerProfile(Prefs).ModeLocks;
        for (var i = 0; i <= removed && i < modeLocks.Count; i++)
        {
            modeLocks[i].SetActive(false);
        }
    }
}
