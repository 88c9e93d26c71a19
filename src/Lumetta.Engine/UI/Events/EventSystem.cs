using System.Numerics;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Input;

namespace Lumetta.Engine.UI;

/// <summary>
/// Routes the pointer, the wheel, the keyboard and the game-pad to the UI, and runs the layout pass before
/// drawing. One per host: add it with <c>host.AddSystem(new EventSystem(host))</c>.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private enum Kind { Down, Up, Click, Enter, Exit, BeginDrag, Drag, EndDrag, Scroll, Submit, Select, Deselect }

    private readonly Host _host;
    private readonly PointerEventData _data = new();
    private SceneObject[] _roots = new SceneObject[16];
    private int[] _orders = new int[16];
    private SceneObject? _hit;
    private Vector2 _point;
    private Vector2 _lastPosition;
    private bool _pressActive;
    private SceneObject? _pressHit;
    private SceneObject? _pressHandler;
    private SceneObject? _clickHandler;
    private SceneObject? _dragHandler;
    private SceneObject? _hovered;
    private SceneObject? _lastHit;
    private bool _lastHitKnown;
    private SceneObject? _selected;
    private readonly FocusNavigator _navigator;
    private int _laidOutWidth = -1, _laidOutHeight = -1;

    public EventSystem(Host host)
    {
        _host = host;
        _navigator = new FocusNavigator(this);
        Current = this;
    }

    static EventSystem()
    {
        StaticState.Register(typeof(EventSystem), () => Current = null, nameof(Current));
    }

    /// <summary>The event system of the current host.</summary>
    public static EventSystem? Current { get; private set; }

    public Host Host => _host;

    /// <summary>Pointer travel, in screen pixels at 96 dpi, after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The drag threshold in this screen's pixels.</summary>
    public float EffectiveDragThreshold => DragThreshold * Math.Max(0.5f, _host.Screen.Dpi / 96f);

    /// <summary>The object with keyboard and game-pad focus.</summary>
    public SceneObject? CurrentSelected => _selected;

    /// <summary>True after the keyboard or game-pad moved the focus, false again after a pointer press.</summary>
    public bool IsNavigating { get; internal set; }

    /// <summary>The screen or window that has the keyboard and game-pad; null while none is marked as one.</summary>
    public FocusScope? ActiveFocusScope => _navigator.ActiveScope;

    /// <summary>Where the keys start on the active screen or window.</summary>
    public SceneObject? DefaultFocus() => _navigator.DefaultFocus(_navigator.ActiveScope);

    /// <summary>What the pointer is over this frame (the top-most raycast target).</summary>
    public SceneObject? PointerTarget => _hit;

    public bool IsDragging => _pressActive && _data.IsDragging;

    /// <summary>The centre of an object's rectangle in screen pixels, bottom-left origin, as pointer input uses.</summary>
    public static Vector2 ScreenPointOf(SceneObject obj) => obj.WorldRect.Center;

    public void SetSelected(SceneObject? obj)
    {
        if (_selected == obj) return;
        var old = _selected;
        // Stored before the calls, so both handlers already see the new selection; the old object
        // hears Deselect before the new one hears Select.
        _selected = obj;
        if (old is not null) Send(old, Kind.Deselect);
        if (obj is not null) Send(obj, Kind.Select);
    }

    /// <summary>Focuses <paramref name="obj"/> as the keys would: the focus shows, and a scroll view brings it into sight.</summary>
    public void SetSelectedFromKeys(SceneObject obj)
    {
        IsNavigating = true;
        SelectAndReveal(obj);
    }

    internal void SetSelectedByPointer(SceneObject obj)
    {
        IsNavigating = false;
        SetSelected(obj);
    }

    /// <summary>The top-most raycast target at a screen point (bottom-left origin), or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        _point = screenPoint;
        _hit = null;
        var screen = _host.Screen;
        var full = new RectF(0, 0, screen.Width, screen.Height);
        var rootSize = _host.RootSize;
        var count = UIGeometry.SortedRoots(_host, ref _roots, ref _orders);
        SceneObject? result = null;
        for (var i = count - 1; i >= 0; i--)
        {
            // Roots are tried from the end of the sorted list, the top-most first. After a hit the
            // loop goes on only to clear the buffer.
            if (result is null && RaycastNode(_roots[i], rootSize, full, Vector2.One, true, full)) result = _hit;
            _roots[i] = null!;
        }
        return result;
    }

    /// <summary>
    /// The selectable a game-pad user starts from: in the top-most root with an interactable selectable, the
    /// one nearest the top, then the left.
    /// </summary>
    public SceneObject? FirstSelectable()
    {
        var count = UIGeometry.SortedRoots(_host, ref _roots, ref _orders);
        SceneObject? best = null;
        for (var i = count - 1; i >= 0; i--)
        {
            if (best is null)
            {
                var bestRect = default(RectF);
                FindFirst(_roots[i], ref best, ref bestRect);
            }
            _roots[i] = null!;
        }
        return best;
    }

    void IFrameSystem.EarlyUpdate()
    {
        // The window changed size since the last layout: the pointer and the keys must meet the layout the
        // frame will draw, not the one the last frame drew.
        if (_host.Screen.Width != _laidOutWidth || _host.Screen.Height != _laidOutHeight) LayOut();
        if (_selected is not null && (!_selected.Exists || !_selected.ActiveInHierarchy)) _selected = null;
        var input = _host.Input;
        if (input.HasPointer) HandlePointer(input);
        _navigator.Update(input);
    }

    void IFrameSystem.PreRender() => LayOut();

    /// <summary>Objects the last layout pass laid out (those of a scroll view's dormant children are not).</summary>
    public int ObjectsLaidOut { get; private set; }

    private void LayOut()
    {
        _laidOutWidth = _host.Screen.Width;
        _laidOutHeight = _host.Screen.Height;
        ObjectsLaidOut = UILayout.Run(_host);
    }

    private void HandlePointer(InputState input)
    {
        var position = input.PointerPosition;
        _data.Position = position;
        _data.Delta = position - _lastPosition;
        _data.Used = false;
        var hit = StillOverLastHit(input, position) ? _lastHit : Raycast(position);
        _lastHit = hit;
        _lastHitKnown = true;
        _data.HitObject = hit;

        var hover = FindHandler(hit, Kind.Enter);
        // Compares the nearest objects with an enter handler, not the raw hits, so moving from a
        // button's label to its background sends no Exit or Enter if neither handles Enter itself.
        if (hover != _hovered)
        {
            var old = _hovered;
            _hovered = hover;
            if (old is not null) Send(old, Kind.Exit);
            if (hover is not null) Send(hover, Kind.Enter);
        }

        if (input.PointerPressed) Press(hit);
        else if (_pressActive && input.PointerHeld) Hold();
        // Not an else branch: a press and release that arrive in the same frame run Press and then
        // Release, so a quick tap still clicks.
        if (input.PointerReleased && _pressActive) Release(hit);

        if (input.WheelDelta != 0f)
        {
            var target = FindHandler(hit, Kind.Scroll);
            if (target is not null)
            {
                _data.ScrollDelta = new Vector2(0f, input.WheelDelta);
                Send(target, Kind.Scroll);
                // The event data is shared, so the delta is reset to keep later pointer calls from
                // seeing it.
                _data.ScrollDelta = Vector2.Zero;
            }
        }
        // Set last, because Delta and StillOverLastHit need the position of the previous frame.
        _lastPosition = position;
    }

    /// <summary>
    /// A pointer that has neither moved nor pressed, over a screen that drew exactly as before, lies over what it
    /// lay over last frame: a resting window does not search its whole tree a few times a second.
    /// </summary>
    private bool StillOverLastHit(InputState input, Vector2 position) =>
        _lastHitKnown && _host.LastFrameUnchanged && position == _lastPosition
        && !input.PointerPressed && !input.PointerHeld && !input.PointerReleased && input.WheelDelta == 0f
        && (_lastHit is null || (_lastHit.Exists && _lastHit.ActiveInHierarchy));

    private void Press(SceneObject? hit)
    {
        _pressActive = true;
        _data.PressPosition = _data.Position;
        _data.PressTime = _host.Time.UnscaledTime;
        _data.IsPressed = true;
        _data.IsDragging = false;
        _pressHit = hit;
        // A down handler anywhere up the chain wins over a nearer object that handles only clicks.
        // The click handler is looked up separately, so the two can be different objects.
        _pressHandler = FindHandler(hit, Kind.Down) ?? FindHandler(hit, Kind.Click);
        _clickHandler = FindHandler(hit, Kind.Click);
        _dragHandler = null;
        // Pressing outside any Selectable clears the selection; on one, its OnPointerDown decides.
        // This must precede the Down call, or it could wipe a selection that the handler makes.
        if (FindSelectable(hit) is null) SetSelected(null);
        IsNavigating = false;
        if (_pressHandler is not null) Send(_pressHandler, Kind.Down);
    }

    private void Hold()
    {
        if (!_data.IsDragging)
        {
            var travel = _data.Position - _data.PressPosition;
            // With the default of 10, a 192 dpi screen needs 20 pixels of travel; below 48 dpi the
            // threshold stays at 5.
            if (travel.Length() < EffectiveDragThreshold) return;
            _data.IsDragging = true;
            // Once a drag starts, this press can no longer click, even if the pointer returns to
            // where it began.
            _clickHandler = null;
            // Searched from the object that was pressed, as the pointer may have left it by now.
            _dragHandler = FindDragHandler(_pressHit, travel);
            // The drag takes the press over: a button under the finger lets go instead of clicking.
            if (_pressHandler is not null && _pressHandler != _dragHandler)
            {
                Send(_pressHandler, Kind.Up);
                _pressHandler = null;
            }
            if (_dragHandler is not null) Send(_dragHandler, Kind.BeginDrag);
        }
        // The frame that begins the drag also sends its first Drag if the pointer moved in it.
        // Resting frames send none.
        if (_dragHandler is not null && _data.Delta != Vector2.Zero) Send(_dragHandler, Kind.Drag);
    }

    private void Release(SceneObject? hit)
    {
        _data.IsPressed = false;
        if (_pressHandler is not null) Send(_pressHandler, Kind.Up);
        // The release must lead to the same click handler as the press, though not to the same
        // hit: pressing a button's icon and releasing on its label counts.
        if (!_data.IsDragging && _clickHandler is not null && FindHandler(hit, Kind.Click) == _clickHandler)
            Send(_clickHandler, Kind.Click);
        if (_data.IsDragging && _dragHandler is not null)
        {
            // Sent even without movement, so the handler has the final position before EndDrag.
            Send(_dragHandler, Kind.Drag);
            Send(_dragHandler, Kind.EndDrag);
        }
        // Cleared after the calls, so handlers still see IsDragging as true in Up, Drag and
        // EndDrag, while IsPressed is already false.
        _data.IsDragging = false;
        _pressActive = false;
        _pressHit = _pressHandler = _clickHandler = _dragHandler = null;
    }

    internal void SelectAndReveal(SceneObject obj)
    {
        SetSelected(obj);
        obj.GetComponentInParent<ScrollRect>()?.ScrollIntoView(obj);
    }

    /// <summary>Presses <paramref name="obj"/> as Enter would.</summary>
    internal void Submit(SceneObject obj) => Send(obj, Kind.Submit);

    private static bool IsNavigable(SceneObject obj) => FocusNavigator.IsNavigable(obj);

    private static void FindFirst(SceneObject obj, ref SceneObject? best, ref RectF bestRect)
    {
        if (!obj.ActiveInHierarchy) return;
        if (IsNavigable(obj))
        {
            var rect = obj.WorldRect;
            var top = rect.Y + rect.Height;
            var bestTop = bestRect.Y + bestRect.Height;
            // Y grows upwards, so the larger top edge is higher. Tops within half a pixel count as
            // one row, where the smaller X wins: 500.3 and 500 are level. The first candidate is
            // taken without comparing, as bestRect is still empty.
            if (best is null || top > bestTop + 0.5f || (MathF.Abs(top - bestTop) <= 0.5f && rect.X < bestRect.X))
            {
                best = obj;
                bestRect = rect;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) FindFirst(children[i], ref best, ref bestRect);
    }

    private static SceneObject? FindSelectable(SceneObject? obj)
    {
        // A Selectable that is not interactable counts too, so pressing it keeps the current
        // selection.
        for (var o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<Selectable>() is not null) return o;
        return null;
    }

    private bool RaycastNode(SceneObject obj, Vector2 parentSize, in RectF parentWorld, Vector2 parentScale, bool blocks, in RectF clip)
    {
        // A dormant object lies far outside its scroll view's viewport, which clips it: nothing there can be hit.
        if (!obj.ActiveInHierarchy || obj.IsDormant) return false;
        var world = UIGeometry.Place(obj.Rect, parentSize, parentWorld, parentScale, out var ownSize, out var scale);
        var components = obj.Components;
        var masks = false;
        var target = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is Graphic { RaycastTarget: true }) target = true;
            else if (c is CanvasGroup group) blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
            else if (c is RectMask) masks = true;
        }

        var children = obj.Children;
        if (children.Count > 0)
        {
            var inner = masks ? UIGeometry.Intersect(clip, world) : clip;
            // Outside a mask nothing below it can be hit.
            if (!masks || inner.Contains(_point))
            {
                for (var i = children.Count - 1; i >= 0; i--)
                    if (RaycastNode(children[i], ownSize, world, scale, blocks, inner)) return true;
            }
        }
        if (blocks && target && world.Contains(_point) && clip.Contains(_point))
        {
            _hit = obj;
            return true;
        }
        return false;
    }

    private static SceneObject? FindHandler(SceneObject? start, Kind kind)
    {
        for (var o = start; o is not null; o = o.Parent)
            if (HasHandler(o, kind)) return o;
        return null;
    }

    private static SceneObject? FindDragHandler(SceneObject? start, Vector2 travel)
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (!HasHandler(o, Kind.Drag)) continue;
            var refused = false;
            var components = o.Components;
            // One refusing filter rules the object out and the search goes on to its parents, so a
            // list that accepts only vertical drags can leave a sideways one to a pager around it.
            // The choice is made once per drag.
            for (var i = 0; i < components.Count; i++)
                if (components[i] is IDragAxisFilter filter && components[i].IsActiveAndEnabled && !filter.AcceptsDrag(travel)) refused = true;
            if (!refused) return o;
        }
        return null;
    }

    private static bool HasHandler(SceneObject obj, Kind kind)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Disabled components are passed over, so a disabled handler lets the event go to a
            // parent instead.
            if (!c.IsActiveAndEnabled) continue;
            var matches = kind switch
            {
                Kind.Down => c is IPointerDownHandler,
                Kind.Up => c is IPointerUpHandler,
                Kind.Click => c is IPointerClickHandler,
                Kind.Enter => c is IPointerEnterHandler,
                Kind.Exit => c is IPointerExitHandler,
                Kind.BeginDrag => c is IBeginDragHandler,
                Kind.Drag => c is IDragHandler,
                Kind.EndDrag => c is IEndDragHandler,
                Kind.Scroll => c is IScrollHandler,
                Kind.Submit => c is ISubmitHandler,
                _ => c is ISelectHandler,
            };
            if (matches) return true;
        }
        return false;
    }

    private void Send(SceneObject obj, Kind kind)
    {
        if (!obj.Exists) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Exit, up, end-drag and deselect also reach objects deactivated meanwhile, so their state resets.
            if (c.IsDestroyed || (!c.IsActiveAndEnabled && kind is not (Kind.Exit or Kind.Up or Kind.EndDrag or Kind.Deselect))) continue;
            // Caught per component, so one failing handler neither keeps the others from their
            // call nor stops Release before it resets the press state.
            try
            {
                switch (kind)
                {
                    case Kind.Down: (c as IPointerDownHandler)?.OnPointerDown(_data); break;
                    case Kind.Up: (c as IPointerUpHandler)?.OnPointerUp(_data); break;
                    case Kind.Click: (c as IPointerClickHandler)?.OnPointerClick(_data); break;
                    case Kind.Enter: (c as IPointerEnterHandler)?.OnPointerEnter(_data); break;
                    case Kind.Exit: (c as IPointerExitHandler)?.OnPointerExit(_data); break;
                    case Kind.BeginDrag: (c as IBeginDragHandler)?.OnBeginDrag(_data); break;
                    case Kind.Drag: (c as IDragHandler)?.OnDrag(_data); break;
                    case Kind.EndDrag: (c as IEndDragHandler)?.OnEndDrag(_data); break;
                    case Kind.Scroll: (c as IScrollHandler)?.OnScroll(_data); break;
                    case Kind.Submit: (c as ISubmitHandler)?.OnSubmit(); break;
                    case Kind.Select: (c as ISelectHandler)?.OnSelect(); break;
                    case Kind.Deselect: (c as ISelectHandler)?.OnDeselect(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"[{c.GetType().Name}] {kind} handler failed: {ex.Message}", ex, c);
            }
        }
    }
}
