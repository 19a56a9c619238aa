using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Scenery;

/// <summary>Scrolls the texture of its object's own material with the game clock (water, conveyor arrows).</summary>
public sealed class textureMoving : Component
{
    private MeshRenderer? _renderer;

    public float horizontalScrollSpeed = 0.25f;
    public float verticalScrollSpeed = 0.25f;
    public bool scroll = true;

    protected override void OnSceneStart() => _renderer = GetComponent<MeshRenderer>();

    protected override void OnPhysicsStep()
    {
        if (!scroll || _renderer == null)
        {
            return;
        }

        var clock = Time.ClockSeconds;
        _renderer.OwnMaterial.TextureOffset = new Vector2(clock * horizontalScrollSpeed, clock * verticalScrollSpeed);
    }

    /// <summary>Switches the scrolling on or off (a scene trigger can call it).</summary>
    public void DoActivateTrigger() => scroll = !scroll;
}
