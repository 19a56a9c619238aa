using Rollway.Engine.Core;

namespace Rollway.Game.Stunt;

/// <summary>Takes away the course pieces an old bus must not use, three seconds into the level.</summary>
public sealed class OldBusHandler : Component
{
    public SceneObject[] objectsToDeactive = [];

    protected override void OnSceneStart() => StartSequence(nameof(controlEnv));

    public IEnumerator<Wait> controlEnv()
    {
        yield return Wait.For(3f);
        if (IngameManager.busIsOld)
        {
            foreach (var o in objectsToDeactive)
            {
                o?.SetActive(false);
            }
        }
    }
}
