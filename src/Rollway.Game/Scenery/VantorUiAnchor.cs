using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Ui;

namespace Rollway.Game.Scenery;

/// <summary>
/// Layout tool: rewrites the layout of its object and everything below it so that each widget's rectangle is
/// held by its anchors alone (offsets zero). Such a layout keeps its place and proportions at any window size.
/// Scene builders author in reference pixels and run <see cref="FitAll"/>; in the running game it does nothing.
/// </summary>
public sealed class VantorUiAnchor : Component
{
    /// <summary>Converts this object and every object below it, parents first.</summary>
    public void FitAll()
    {
        foreach (var o in Owner.SelfAndDescendants())
        {
            setanchors(o);
        }
    }

    /// <summary>Folds the widget's offsets into its anchors as fractions of its parent's rectangle.</summary>
    public static void setanchors(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var w = obj.GetComponent<Widget>();
        var parent = w?.ParentWidget;
        if (w == null || parent == null)
        {
            return;
        }

        var size = ParentRectangle(parent).Size;
        var width = size.X;
        var height = size.Y;
        var newMin = new Vector2(w.AnchorMin.X + (w.OffsetMin.X / width), w.AnchorMin.Y + (w.OffsetMin.Y / height));
        var newMax = new Vector2(w.AnchorMax.X + (w.OffsetMax.X / width), w.AnchorMax.Y + (w.OffsetMax.Y / height));
        w.AnchorMin = newMin;
        w.AnchorMax = newMax;
        w.OffsetMax = Vector2.Zero;
        w.OffsetMin = Vector2.Zero;
    }

    /// <summary>The size of a widget's rectangle, resolved from its canvas down (the canvas at its reference resolution).</summary>
    public static UiRect ParentRectangle(Widget widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (widget is Canvas canvas)
        {
            return canvas.Mode == CanvasMode.World
                ? new UiRect(0, 0, canvas.WorldSize.X, canvas.WorldSize.Y)
                : new UiRect(0, 0, canvas.ReferenceResolution.X, canvas.ReferenceResolution.Y);
        }

        var parent = widget.ParentWidget;
        return parent == null ? widget.Rect : widget.Resolve(ParentRectangle(parent));
    }
}
