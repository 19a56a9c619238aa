/*
 * Turns the scene tree into placed widgets, and raw mouse and touch input into presses, drags,
 * releases, hovering and button clicks. Layout gathers and sorts the canvases, then walks each
 * one's objects, writing rectangles onto the widgets and filling the draw list. ProcessPointers
 * tracks each held pointer from press to release, and finds what lies under it by reading that
 * same list backwards. Hit tests are therefore only as current as the last Layout, which is why a
 * new press or a reset forces another one first.
 */
using System.Numerics;
using Rollway.Engine.Core;
using Rollway.Engine.Input;

namespace Rollway.Engine.Ui;

/// <summary>
/// Lays out every canvas, keeps the list the host draws (hierarchy order: later siblings on top) and turns
/// mouse and touch input into pointer events for the topmost widget that catches the pointer.
/// </summary>
public sealed class UiSystem
{
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Widget> _drawList = [];
    /// <summary>
    /// Takes the widgets of world canvases during Layout, where only the rectangles written onto
    /// them matter, not the list.
    /// </summary>
    private readonly List<Widget> _scratch = [];
    /// <summary>
    /// Held pointers by touch id, with -1 for the mouse; an entry lasts from press to release, so a
    /// missing one marks a new press.
    /// </summary>
    private readonly Dictionary<int, PointerState> _pointers = [];
    private readonly List<int> _pointerIds = [];
    private readonly List<int> _seen = [];
    private Button? _hovered;
    private bool _stale = true;

    private sealed class PointerState
    {
        public Widget? Target;
        /// <summary>
        /// Chosen at the press and kept, so drags and the release reach the same object even when
        /// the pointer has left it.
        /// </summary>
        public SceneObject? Handler;
        public Vector2 PressPosition;
        public Vector2 LastPosition;
        public bool Dragging;
    }

    /// <summary>Pointer movement (pixels) before a held pointer counts as dragging.</summary>
    public float DragThreshold = 2f;

    internal UiSystem(GameEngine engine) => _engine = engine;

    /// <summary>The screen canvases in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every visible widget of the screen canvases, in drawing order, from the last layout pass.</summary>
    public IReadOnlyList<Widget> DrawList => _drawList;

    /// <summary>World-space canvases of the active scene.</summary>
    public List<Canvas> WorldCanvases { get; } = [];

    /// <summary>Lays out all canvases for the current window size.</summary>
    public void Layout()
    {
        _stale = false;
        _canvases.Clear();
        WorldCanvases.Clear();
        Collect(_engine.Scenes.Active);
        // Collected after the active scene, so at equal sort orders the persistent canvases draw
        // on top and get the pointer first.
        Collect(_engine.Persistent);
        SortBySortOrder(_canvases);

        _drawList.Clear();
        var screen = _engine.Input.ScreenSize;
        foreach (var canvas in _canvases)
        {
            var scale = Canvas.ComputeScale(screen, canvas.ReferenceResolution, canvas.MatchWidthOrHeight, canvas.MustFit);
            canvas.ScaleFactor = scale;
            // The canvas covers the whole window in its own units, which need not equal the
            // reference size: a 1280x1440 window with a 1280x720 reference and match 0.5 gives
            // scale 1.414 and a canvas of about 905x1018.
            var rect = new UiRect(0, 0, screen.X / scale, screen.Y / scale);
            LayoutObject(canvas.Owner, canvas, rect, scale, screen.Y, 1f, _drawList);
        }

        foreach (var canvas in WorldCanvases)
        {
            var rect = new UiRect(0, 0, canvas.WorldSize.X, canvas.WorldSize.Y);
            _scratch.Clear();
            // Scale 1 and the canvas's own height leave ScreenRect in canvas units here, not
            // window pixels. These widgets stay out of the draw list, so HitTest does not find
            // them.
            LayoutObject(canvas.Owner, canvas, rect, 1f, canvas.WorldSize.Y, 1f, _scratch);
        }
    }

    /// <summary>A stable insertion sort: a scene has a handful of canvases, and equal sort orders keep hierarchy order.</summary>
    private static void SortBySortOrder(List<Canvas> canvases)
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var j = i - 1;
            // The strict comparison keeps equal orders in place: 0, 5, 0 becomes 0, 0, 5 with the
            // two zeros in their first order.
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }
    }

    /// <summary>The visible widgets of a world canvas in drawing order (laid out on demand).</summary>
    public void CollectWorldCanvas(Canvas canvas, List<Widget> into)
    {
        // Appends to the list without clearing it, and writes the widgets' rectangles anew.
        var rect = new UiRect(0, 0, canvas.WorldSize.X, canvas.WorldSize.Y);
        LayoutObject(canvas.Owner, canvas, rect, 1f, canvas.WorldSize.Y, 1f, into);
    }

    private void Collect(Scene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveInHierarchy && !root.IsDestroyed)
            {
                CollectCanvases(root);
            }
        }
    }

    private void CollectCanvases(SceneObject o)
    {
        var c = o.GetComponent<Canvas>();
        // An active canvas ends the descent, so a canvas nested in it is laid out as one of its
        // widgets. A disabled one does not, and canvases below it are still collected as roots of
        // their own.
        if (c != null && c.IsActiveAndEnabled)
        {
            (c.Mode == CanvasMode.Screen ? _canvases : WorldCanvases).Add(c);
            return;
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy)
            {
                CollectCanvases(children[i]);
            }
        }
    }

    /// <summary>
    /// Adds an object's widgets before those of its children, which makes children draw over their
    /// parent and later siblings over earlier ones. The object's rectangle becomes the parent
    /// rectangle of its children; an object without active widgets passes on the one it was given.
    /// </summary>
    private static void LayoutObject(SceneObject o, Canvas canvas, UiRect parentRect, float scale, float screenHeight, float alpha, List<Widget> into)
    {
        // The widgets of one object share one rectangle: the placed one's (a button placed after its image was
        // added), else the first one's.
        var components = o.Components;
        Widget? first = null;
        Widget? placed = null;
        for (var ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is Widget w && w.IsActiveAndEnabled)
            {
                first ??= w;
                if (placed == null && w.HasPlacement)
                {
                    placed = w;
                }
            }
        }

        var rect = parentRect;
        var owner = placed ?? first;
        // The canvas being laid out keeps the full rectangle it was given; a nested canvas is
        // resolved like other widgets.
        if (owner != null && !(owner is Canvas && owner == canvas))
        {
            rect = owner.Resolve(parentRect);
        }

        for (var ci = 0; ci < components.Count; ci++)
        {
            if (components[ci] is not Widget w || !w.IsActiveAndEnabled)
            {
                continue;
            }

            w.Rect = rect;
            w.Canvas = canvas;
            // Flips from y up to y down: at scale 1.5 in a window 1080 high, a rectangle with Y
            // 100 and Height 50 has its top edge at 1080 - 150 * 1.5 = 855.
            w.ScreenRect = new UiRect(rect.X * scale, screenHeight - ((rect.Y + rect.Height) * scale), rect.Width * scale, rect.Height * scale);
            w.InheritedAlpha = alpha;
            into.Add(w);
        }

        var kids = o.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (child.ActiveInHierarchy && !child.IsDestroyed)
            {
                LayoutObject(child, canvas, rect, scale, screenHeight, alpha, into);
            }
        }
    }

    /// <summary>The topmost widget under a window position that catches the pointer.</summary>
    public Widget? HitTest(Vector2 screenPosition)
    {
        // Last drawn is topmost, hence the backward walk. Activity is checked again because a
        // widget may have been switched off since the layout.
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var w = _drawList[i];
            if (w.BlocksPointer && w.IsActiveAndEnabled && w.ScreenRect.Contains(screenPosition))
            {
                return w;
            }
        }

        return null;
    }

    /// <summary>Frame step 4: press, drag and release for the mouse and every finger.</summary>
    internal void ProcessPointers()
    {
        // The layout the last frame ended with is what the player sees. A new press is tested against a fresh
        // one, though, as is the first frame of a scene: the widgets may have changed since.
        var input = _engine.Input;
        if (_stale || PressStarts(input))
        {
            Layout();
        }

        _seen.Clear();

        // While a finger is down the mouse is ignored: a held mouse button is missing from _seen
        // and is released by the loop at the end.
        if (input.TouchCount > 0)
        {
            foreach (var t in input.Touches)
            {
                _seen.Add(t.Id);
                Track(t.Id, t.Position, true);
            }
        }
        else
        {
            var down = input.IsDown(MouseButton.Left);
            if (down)
            {
                _seen.Add(-1);
            }

            Track(-1, input.MousePosition, down);
            UpdateHover(input.MousePosition);
        }

        // Fingers lifted since the last frame.
        _pointerIds.Clear();
        // Copied first, because Release removes entries and runs handlers while the loop is going;
        // the lookup below skips an entry that has gone meanwhile.
        _pointerIds.AddRange(_pointers.Keys);
        foreach (var id in _pointerIds)
        {
            if (!_seen.Contains(id) && _pointers.TryGetValue(id, out var st))
            {
                // A lifted finger is no longer reported, so its last known position stands in for
                // the release position.
                Release(id, st, st.LastPosition);
            }
        }
    }

    /// <summary>
    /// Must run before Track, which adds the entries that this looks for.
    /// </summary>
    private bool PressStarts(InputState input)
    {
        if (input.TouchCount == 0)
        {
            return input.IsDown(MouseButton.Left) && !_pointers.ContainsKey(-1);
        }

        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (!_pointers.ContainsKey(touches[i].Id))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Compares the pointer's present state with its stored entry: down without one is a press,
    /// down with one may be a drag, up with one is a release, and up without one does nothing.
    /// </summary>
    private void Track(int id, Vector2 position, bool down)
    {
        _pointers.TryGetValue(id, out var state);
        if (down && state == null)
        {
            var target = HitTest(position);
            state = new PointerState { Target = target, Handler = FindHandler(target), PressPosition = position, LastPosition = position };
            // Stored even when nothing was hit, so a pointer pressed on empty space and then moved
            // onto a widget does not press it.
            _pointers[id] = state;
            if (target?.GetComponentInParentButton() is { } b)
            {
                b.IsPressed = true;
            }

            Send(state, new PointerEvent(id, PointerPhase.Press, position, Vector2.Zero, position, ToCanvas(target, position), target));
        }
        else if (down && state != null)
        {
            var delta = position - state.LastPosition;
            if (!state.Dragging && Vector2.Distance(position, state.PressPosition) >= DragThreshold)
            {
                state.Dragging = true;
            }

            // Movement below the threshold is not made up for later: pressed at x 100 and moved to
            // 101, then 103, with threshold 2, the first drag has a Delta of 2, not 3.
            // PressPosition gives the full distance.
            if (state.Dragging && delta != Vector2.Zero)
            {
                Send(state, new PointerEvent(id, PointerPhase.Drag, position, delta, state.PressPosition, ToCanvas(state.Target, position), state.Target));
            }

            state.LastPosition = position;
        }
        else if (!down && state != null)
        {
            Release(id, state, position);
        }
    }

    /// <summary>
    /// Sends the release event before any click. The entry is removed first, so handlers run with
    /// the pointer already forgotten.
    /// </summary>
    private void Release(int id, PointerState state, Vector2 position)
    {
        _pointers.Remove(id);
        Send(state, new PointerEvent(id, PointerPhase.Release, position, position - state.LastPosition, state.PressPosition, ToCanvas(state.Target, position), state.Target));
        var pressedButton = state.Target?.GetComponentInParentButton();
        if (pressedButton != null)
        {
            pressedButton.IsPressed = false;
            var over = HitTest(position)?.GetComponentInParentButton();
            // Buttons are compared, not widgets, so pressing a button's label and releasing on its
            // image still clicks. Dragging in between does not cancel the click as long as the
            // release is over the same button.
            if (over == pressedButton && !pressedButton.IsDestroyed)
            {
                _engine.Invoke(pressedButton, static b => ((Button)b).Click(), "Click");
            }
        }
    }

    private void UpdateHover(Vector2 position)
    {
        var over = HitTest(position)?.GetComponentInParentButton();
        if (over == _hovered)
        {
            return;
        }

        if (_hovered != null)
        {
            _hovered.IsHovered = false;
        }

        _hovered = over;
        if (over != null)
        {
            over.IsHovered = true;
        }
    }

    /// <summary>
    /// Climbs from the target to the nearest object with an active component that has pointer
    /// hooks. The canvas's own object is still examined before the climb stops there.
    /// </summary>
    private static SceneObject? FindHandler(Widget? target)
    {
        for (var o = target?.Owner; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if ((c.Hooks & HookSet.Pointer) != 0 && c.IsActiveAndEnabled)
                {
                    return o;
                }
            }

            if (o.GetComponent<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }

    private void Send(PointerState state, PointerEvent e)
    {
        var handler = state.Handler;
        if (handler == null || handler.IsDestroyed)
        {
            return;
        }

        // Iterates over a copy since a handler may add or remove components; activity is checked
        // per component because an earlier handler may have disabled a later one.
        foreach (var c in handler.Components.ToArray())
        {
            if ((c.Hooks & HookSet.Pointer) == 0 || !c.IsActiveAndEnabled)
            {
                continue;
            }

            switch (e.Phase)
            {
                case PointerPhase.Press:
                    _engine.Invoke(c, comp => comp.OnPointerPress(e), nameof(Component.OnPointerPress));
                    break;
                case PointerPhase.Drag:
                    _engine.Invoke(c, comp => comp.OnPointerDrag(e), nameof(Component.OnPointerDrag));
                    break;
                case PointerPhase.Release:
                    _engine.Invoke(c, comp => comp.OnPointerRelease(e), nameof(Component.OnPointerRelease));
                    break;
            }
        }
    }

    private Vector2 ToCanvas(Widget? w, Vector2 screen)
    {
        // Without a target the scale is 1 and only y is flipped. With scale 1.5 and a window 1080
        // high, pixel (300, 180) becomes (200, 600).
        var scale = w?.Canvas?.ScaleFactor ?? 1f;
        return new Vector2(screen.X / scale, (_engine.Input.ScreenSize.Y - screen.Y) / scale);
    }

    /// <summary>Forgets held pointers (a scene change).</summary>
    internal void Reset()
    {
        // No release events are sent. A pointer still held at the next ProcessPointers counts as a
        // new press, tested against a fresh layout.
        _pointers.Clear();
        _hovered = null;
        _stale = true;
    }
}

public static class WidgetExtensions
{
    /// <summary>The button this widget belongs to: on its object or up to its canvas.</summary>
    public static Button? GetComponentInParentButton(this Widget w)
    {
        for (var o = w.Owner; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null)
            {
                // The nearest button decides: when it is inactive the answer is null, and buttons
                // further up are not tried.
                return b.IsActiveAndEnabled ? b : null;
            }

            if (o.GetComponent<Canvas>() != null)
            {
                return null;
            }
        }

        return null;
    }
}
