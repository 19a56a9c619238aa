using Rollway.Engine.Core;

namespace Rollway.Engine.Physics;

/// <summary>Which components of an object (and of its rigid body's object) get a contact or trigger hook.</summary>
internal static class HookTargets
{
    public static void Collect(SceneObject own, SceneObject? bodyObject, HookSet kind, List<Component> into)
    {
        Add(own, kind, into);
        if (bodyObject != null && bodyObject != own)
        {
            Add(bodyObject, kind, into);
        }
    }

    private static void Add(SceneObject o, HookSet kind, List<Component> into)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy)
        {
            return;
        }

        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c.Hooks & kind) != 0 && c.IsActiveAndEnabled)
            {
                into.Add(c);
            }
        }
    }
}
