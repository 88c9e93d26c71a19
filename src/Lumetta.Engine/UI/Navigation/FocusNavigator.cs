using System.Numerics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Input;

namespace Lumetta.Engine.UI;

/// <summary>
/// The keyboard and game-pad layer of the event system: keeps the focus inside the top-most shown
/// <see cref="FocusScope"/>, lets the scope's <see cref="INavigationKeyHandler"/>s take keys first, then
/// presses the focused target (Enter, Space), moves the focus with the arrows, the d-pad and the stick
/// (between big targets; <see cref="SecondaryFocusTarget"/>s only from their owner) and with Tab / Shift+Tab
/// in reading order. The first key on a scope without a focus only shows where the focus starts.
/// </summary>
internal sealed class FocusNavigator
{
    private const float NavigationDeadZone = 0.5f;
    private const double RepeatDelay = 0.4;
    private const double RepeatInterval = 0.12;
    private static readonly Key[] PressKeys = [Key.Enter, Key.Space, Key.Tab, Key.N, Key.P];

    private readonly EventSystem _events;
    private readonly List<SceneObject> _candidates = [];
    private FocusScope? _scope;
    private MoveDirection? _heldDirection;
    private double _nextRepeat;

    public FocusNavigator(EventSystem events) => _events = events;

    /// <summary>The scope that has the keys this frame; null when no scope is shown (then every root has them).</summary>
    public FocusScope? ActiveScope => _scope;

    public void Update(InputState input)
    {
        var host = _events.Host;
        var scope = FocusScope.Topmost(host);
        if (scope != _scope) SwitchScope(scope);
        else if (scope is not null && _events.CurrentSelected is { } selected && !scope.Contains(selected)) _events.SetSelected(null);

        var shift = input.GetKey(Key.Shift);
        foreach (var key in PressKeys)
            if (input.GetKeyDown(key)) Command(key, shift);
        if (ReadDirection(input) is { } direction) Command(direction, shift);
    }

    private void SwitchScope(FocusScope? scope)
    {
        var selected = _events.CurrentSelected;
        if (_scope is { IsDestroyed: false } previous && previous.Contains(selected)) previous.RememberedFocus = selected;
        _scope = scope;
        if (scope is null) return;
        if (!scope.Contains(selected)) _events.SetSelected(null);
        // A screen opened, or returned to, from the keyboard shows its focus at once.
        var remembered = scope.RememberedFocus;
        scope.RememberedFocus = null;
        if (!_events.IsNavigating) return;
        if (remembered is { Exists: true } && IsNavigable(remembered) && scope.Contains(remembered)) _events.SelectAndReveal(remembered);
        else if (DefaultFocus(scope) is { } first) _events.SelectAndReveal(first);
    }

    private Key? ReadDirection(InputState input)
    {
        var h = input.GetAxis("Horizontal");
        var v = input.GetAxis("Vertical");
        if (MathF.Abs(h) < NavigationDeadZone && MathF.Abs(v) < NavigationDeadZone)
        {
            _heldDirection = null;
            return null;
        }
        var direction = MathF.Abs(h) > MathF.Abs(v)
            ? (h > 0 ? MoveDirection.Right : MoveDirection.Left)
            : (v > 0 ? MoveDirection.Up : MoveDirection.Down);
        var now = _events.Host.Time.UnscaledTime;
        if (direction != _heldDirection)
        {
            _heldDirection = direction;
            _nextRepeat = now + RepeatDelay;
        }
        else if (now >= _nextRepeat) _nextRepeat = now + RepeatInterval;
        else return null;
        return direction switch
        {
            MoveDirection.Left => Key.Left,
            MoveDirection.Right => Key.Right,
            MoveDirection.Up => Key.Up,
            _ => Key.Down,
        };
    }

    private void Command(Key key, bool shift)
    {
        if (_scope is { } scope && HasHandlers(scope))
        {
            // A screen that maps keys itself acts on the first key too; its focus shows where Tab starts from.
            if (_events.CurrentSelected is not { } current || !IsNavigable(current))
            {
                _events.IsNavigating = true;
                if (DefaultFocus(scope) is { } start) _events.SelectAndReveal(start);
            }
            if (OfferToHandlers(scope, key, shift)) return;
        }
        var selected = _events.CurrentSelected;
        var usable = selected is not null && IsNavigable(selected);
        if (key is Key.N or Key.P) return;
        if (!usable)
        {
            // The first key shows where the focus is; it does not act yet.
            _events.IsNavigating = true;
            if (DefaultFocus(_scope) is { } first) _events.SelectAndReveal(first);
            return;
        }
        _events.IsNavigating = true;
        switch (key)
        {
            case Key.Enter or Key.Space:
                _events.Submit(selected!);
                break;
            case Key.Tab:
                Tab(selected!, shift ? -1 : 1);
                break;
            default:
                Move(selected!, key);
                break;
        }
    }

    private static bool HasHandlers(FocusScope scope)
    {
        var components = scope.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is INavigationKeyHandler && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    private static bool OfferToHandlers(FocusScope scope, Key key, bool shift)
    {
        var components = scope.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is INavigationKeyHandler handler && components[i].IsActiveAndEnabled && handler.OnNavigationKey(key, shift)) return true;
        return false;
    }

    /// <summary>Where the keys start in <paramref name="scope"/> (or anywhere without one).</summary>
    public SceneObject? DefaultFocus(FocusScope? scope)
    {
        if (scope?.DefaultFocusProvider?.Invoke() is { Exists: true } provided && IsNavigable(provided)) return provided;
        if (scope?.DefaultFocus is { Exists: true } preferred && IsNavigable(preferred)) return preferred;
        Collect(scope);
        return _candidates.Count > 0 ? _candidates[0] : null;
    }

    private void Tab(SceneObject current, int step)
    {
        Collect(_scope);
        if (_candidates.Count == 0) return;
        var anchor = current.GetComponent<SecondaryFocusTarget>()?.ResolvedOwner ?? current;
        var index = _candidates.IndexOf(anchor);
        var next = index < 0 ? 0 : ((index + step) % _candidates.Count + _candidates.Count) % _candidates.Count;
        _events.SelectAndReveal(_candidates[next]);
    }

    private void Move(SceneObject current, Key key)
    {
        var direction = key switch
        {
            Key.Left => MoveDirection.Left,
            Key.Right => MoveDirection.Right,
            Key.Up => MoveDirection.Up,
            _ => MoveDirection.Down,
        };
        var components = current.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IMoveHandler mover && components[i].IsActiveAndEnabled && mover.OnMove(direction)) return;
        var selectable = current.GetComponent<Selectable>();
        var mode = selectable?.Navigation ?? NavigationMode.Automatic;
        if (mode == NavigationMode.None) return;
        if (mode == NavigationMode.Horizontal && direction is MoveDirection.Up or MoveDirection.Down) return;
        if (mode == NavigationMode.Vertical && direction is MoveDirection.Left or MoveDirection.Right) return;

        var secondary = current.GetComponent<SecondaryFocusTarget>();
        var owner = secondary?.ResolvedOwner;
        if (secondary is not null && owner is not null)
        {
            if (direction == MoveDirection.Up && IsNavigable(owner))
            {
                _events.SelectAndReveal(owner);
                return;
            }
            if (direction is MoveDirection.Left or MoveDirection.Right)
            {
                if (Nearest(SecondariesOf(owner), current, direction) is { } sibling) _events.SelectAndReveal(sibling);
                return;
            }
            current = owner; // Down leaves the tile, as from the tile itself
        }
        else if (direction == MoveDirection.Down && Nearest(SecondariesOf(current), null, direction, anyPlace: true) is { } small)
        {
            _events.SelectAndReveal(small);
            return;
        }

        Collect(_scope, current);
        if (Nearest(_candidates, current, direction) is { } best) _events.SelectAndReveal(best);
    }

    private List<SceneObject> SecondariesOf(SceneObject owner)
    {
        var list = new List<SceneObject>();
        foreach (var target in owner.GetComponentsInChildren<SecondaryFocusTarget>())
            if (target.ResolvedOwner == owner && IsNavigable(target.GameObject)) list.Add(target.GameObject);
        return list;
    }

    /// <summary>The candidate straight ahead and nearest; with <paramref name="anyPlace"/> the first in reading order.</summary>
    private static SceneObject? Nearest(List<SceneObject> candidates, SceneObject? from, MoveDirection direction, bool anyPlace = false)
    {
        if (anyPlace)
        {
            if (candidates.Count == 0) return null;
            candidates.Sort(ReadingOrder);
            return candidates[0];
        }
        var dir = direction switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, 1),
            _ => new Vector2(0, -1),
        };
        var origin = from!.WorldRect.Center;
        SceneObject? best = null;
        var bestScore = 0f;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var offset = c.WorldRect.Center - origin;
            var dot = Vector2.Dot(dir, offset);
            if (dot <= 0.5f) continue;
            // Favours near candidates straight ahead over far or sideways ones.
            var score = dot / offset.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    /// <summary>Fills the candidates: the navigable big targets of the scope (or of every root, or of <paramref name="near"/>'s root), in reading order.</summary>
    private void Collect(FocusScope? scope, SceneObject? near = null)
    {
        _candidates.Clear();
        if (scope is not null) Walk(scope.GameObject);
        else if (near is not null)
        {
            var root = near;
            while (root.Parent is not null) root = root.Parent;
            Walk(root);
        }
        else
        {
            var roots = _events.Host.Roots;
            for (var i = 0; i < roots.Count; i++) Walk(roots[i]);
        }
        _candidates.Sort(ReadingOrder);
    }

    private void Walk(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<SecondaryFocusTarget>() is null && IsNavigable(obj)) _candidates.Add(obj);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i]);
    }

    // Top to bottom (rows overlapping by half count as one row), then left to right.
    private static int ReadingOrder(SceneObject a, SceneObject b)
    {
        var ra = a.WorldRect;
        var rb = b.WorldRect;
        var topA = ra.Y + ra.Height;
        var topB = rb.Y + rb.Height;
        var rowTolerance = MathF.Min(ra.Height, rb.Height) * 0.5f;
        if (MathF.Abs(topA - topB) > rowTolerance) return topB.CompareTo(topA);
        return ra.X.CompareTo(rb.X);
    }

    internal static bool IsNavigable(SceneObject obj)
    {
        var s = obj.GetComponent<Selectable>();
        return s is not null && obj.ActiveInHierarchy && s.Navigation != NavigationMode.None && s.IsInteractable()
            && CanvasGroup.IsBlockingRaycasts(obj) && CanvasGroup.EffectiveAlpha(obj) > 0.01f;
    }
}
