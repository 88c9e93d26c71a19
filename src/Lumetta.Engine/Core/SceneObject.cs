using System.Numerics;
using Lumetta.Engine.Hosting;

namespace Lumetta.Engine;

/// <summary>
/// A node of the scene: name, parent, ordered children (later siblings draw on top), active flag,
/// components and a rectangle transform. Objects built outside the scene stay inert until attached.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public SceneObject(string name = "Object")
    {
        Name = name;
    }

    public string Name { get; set; }
    public RectTransform Rect { get; } = new();
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Cached result of RefreshActive; a change to the active flag, parent or host must be followed
    /// by that call, or this goes stale.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }
    /// <summary>
    /// Set only by AttachTo, which ignores null, so it does not return to null once the object has
    /// entered a scene.
    /// </summary>
    public Host? Host { get; private set; }
    public bool IsInScene => Host is not null;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }
    /// <summary>False once destroyed or scheduled for destruction; "does the object still exist".</summary>
    public bool Exists => !IsDestroyed && !DestroyPending && (Parent is null || Parent.Exists);
    /// <summary>Kept alive across scene loads (informational here: scenes are additive).</summary>
    public bool DontDestroyOnLoad { get; set; }
    public object? Tag { get; set; }

    /// <summary>
    /// Kept dormant by the scroll view whose content it is a child of, lying far outside the viewport: it stays
    /// active and in the scene (its tasks run, its handlers hear events, its parent's layout places it), but it
    /// and its descendants are not updated, late-updated, laid out, drawn or hit until they come near the viewport
    /// again. Moving the object to another parent wakes it.
    /// </summary>
    public bool IsDormant { get; private set; }

    /// <summary>This object or one above it is dormant.</summary>
    public bool IsAsleep
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (o.IsDormant) return true;
            return false;
        }
    }

    /// <summary>The scroll view whose content this object is (it decides which of the children lie dormant).</summary>
    internal UI.ScrollRect? ScrolledBy { get; set; }

    /// <summary>Makes the object dormant or wakes it; its own components hear of it.</summary>
    internal void SetDormant(bool dormant)
    {
        if (IsDormant == dormant) return;
        var above = Parent?.IsAsleep ?? false;
        IsDormant = dormant;
        if (!above && Host is { } host) SetAsleep(host, dormant);
        var components = _components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.IsAwake) continue;
            try { c.CallOnDormancyChanged(dormant); }
            catch (Exception ex) { Diagnostics.Log.Error($"[{c.GetType().Name}.OnDormancyChanged] {ex.Message}", ex, c); }
        }
    }

    // Puts the components of this subtree to sleep or wakes them, down to any object dormant itself.
    private void SetAsleep(Host host, bool asleep)
    {
        foreach (var c in _components) host.SetAsleep(c, asleep);
        foreach (var child in _children)
            if (!child.IsDormant) child.SetAsleep(host, asleep);
    }

    public int SiblingIndex => Parent is null ? Host?.RootIndexOf(this) ?? 0 : Parent._children.IndexOf(this);

    public SceneObject AddChild(string name)
    {
        var child = new SceneObject(name);
        child.SetParent(this);
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// On an active object the component is awakened and, if enabled, enabled before this returns.
    /// Otherwise that waits until RefreshActive finds the object active.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject is not null) throw new InvalidOperationException("Component already belongs to an object.");
        component.Bind(this);
        _components.Add(component);
        if (Host is not null)
        {
            Host.Register(component);
            if (ActiveInHierarchy)
            {
                Host.Awaken(component);
                // Checked again because code run by Awaken may have deactivated the object or
                // disabled or destroyed the component.
                if (component.Enabled && ActiveInHierarchy && !component.IsDestroyed) Host.Enable(component);
            }
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Outside a scene ActiveInHierarchy is false for every object, so this test is skipped
        // there and only the children's own flags count.
        if (!includeInactive && !ActiveInHierarchy && IsInScene) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child.ActiveSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (!includeInactive && !ActiveInHierarchy && IsInScene) return list;
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectComponents(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name, depth first ("a/b" walks a path).</summary>
    public SceneObject? Find(string name)
    {
        // A path matches direct children only and takes the first match at each step, without
        // going back: if two children are named "a" and only the second holds "b", "a/b" gives
        // null.
        if (name.Contains('/'))
        {
            var current = this;
            foreach (var part in name.Split('/'))
            {
                current = current._children.FirstOrDefault(c => c.Name == part);
                if (current is null) return null;
            }
            return current;
        }
        // Each child's whole subtree is searched before its next sibling, so a deep match under
        // the first child beats a direct second child.
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var deeper = child.Find(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Moves the object under a new parent (null: a root of the parent's scene), as the last sibling.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be moved under its own descendant.");
        var host = parent?.Host ?? Host;
        var wasAsleep = IsAsleep;
        DetachFromParent();
        Parent = parent;
        if (parent is not null) parent._children.Add(this);
        else host?.AddRootInternal(this);
        AttachTo(host);
        FollowNewParent(wasAsleep);
        RefreshActive();
    }

    internal void SetParentAsRoot(Host host)
    {
        var wasAsleep = IsAsleep;
        DetachFromParent();
        Parent = null;
        host.AddRootInternal(this);
        AttachTo(host);
        FollowNewParent(wasAsleep);
        RefreshActive();
    }

    // Dormancy belongs to a place under a scroll view's content: a moved object wakes, unless its new parent sleeps.
    private void FollowNewParent(bool wasAsleep)
    {
        if (IsDormant) SetDormant(false);
        var asleep = IsAsleep;
        if (asleep != wasAsleep && Host is { } host) SetAsleep(host, asleep);
    }

    private void DetachFromParent()
    {
        if (Parent is not null) Parent._children.Remove(this);
        else Host?.RemoveRootInternal(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? Host?.RootsInternal;
        if (list is null) return;
        list.Remove(this);
        // The index counts positions after the removal: in [A, B, C], moving A to 2 leaves [B, C]
        // and gives [B, C, A]. Clamping lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsLastSibling
    {
        get
        {
            var list = Parent?._children ?? Host?.RootsInternal;
            return list is not null && list.Count > 0 && list[^1] == this;
        }
    }

    private void AttachTo(Host? host)
    {
        // An equal host ends the walk, so components are not registered twice when an object moves
        // within its scene.
        if (host is null || Host == host) return;
        Host = host;
        foreach (var c in _components) host.Register(c);
        foreach (var child in _children) child.AttachTo(host);
    }

    /// <summary>Recomputes the active-in-hierarchy flag down the tree and runs the enable/disable handlers.</summary>
    internal void RefreshActive()
    {
        var shouldBeActive = _activeSelf && IsInScene && (Parent is null || Parent.ActiveInHierarchy) && !IsDestroyed;
        if (shouldBeActive == ActiveInHierarchy)
        {
            // An active node still visits its children, while an unchanged inactive one stops
            // here, since nothing below it can be active.
            if (shouldBeActive) foreach (var child in _children.ToArray()) child.RefreshActive();
            return;
        }
        // Stored before any handler runs, so handlers see the new state and a nested SetActive
        // compares against it.
        ActiveInHierarchy = shouldBeActive;
        // Not null here: becoming active requires a host, and becoming inactive means the object
        // was active and so had one.
        var host = Host!;
        if (shouldBeActive)
        {
            // Iterates over a copy because handlers may add or remove components, which would make
            // enumerating the live list throw.
            foreach (var c in _components.ToArray())
            {
                // A handler may have deactivated this object; the nested RefreshActive has then
                // already disabled what was enabled, so the rest must not be enabled.
                if (!ActiveInHierarchy) break;
                if (c.IsDestroyed) continue;
                host.Awaken(c);
                if (c.Enabled && ActiveInHierarchy && !c.IsDestroyed) host.Enable(c);
            }
            foreach (var child in _children.ToArray())
                if (ActiveInHierarchy) child.RefreshActive();
        }
        else
        {
            // Components not yet awake are skipped, and an object's own components are disabled
            // before its children's.
            foreach (var c in _components.ToArray())
                if (c.Enabled && c.IsAwake && !c.IsDestroyed) host.Disable(c);
            foreach (var child in _children.ToArray()) child.RefreshActive();
        }
    }

    /// <summary>
    /// Clears the active flag directly, so no disable handlers run from here. Parent is cleared
    /// only after detaching, which needs it to find the list.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        ActiveInHierarchy = false;
        DetachFromParent();
        Parent = null;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>Size of this object's rectangle in reference pixels, from the root down.</summary>
    public Vector2 Size => WorldRect.Size;

    /// <summary>The object's rectangle in root space (reference pixels, bottom-left origin), scale applied.</summary>
    public RectF WorldRect
    {
        get
        {
            if (Parent is null)
            {
                var root = Host?.RootSize ?? new Vector2(1280, 720);
                var local = Rect.ComputeLocalRect(root);
                return ApplyScale(local);
            }
            var parentRect = Parent.WorldRect;
            var parentScale = Parent.LossyScale;
            // Uses the parent's unscaled size because the parent's scale is multiplied in below; a
            // scaled size would count it twice. With the parent at X 100 and scale 2, a child at X
            // 10 and width 30 lands at X 120 with width 60.
            var rect = Rect.ComputeLocalRect(Parent.LayoutSize);
            rect = ApplyScale(rect);
            return new RectF(parentRect.X + rect.X * parentScale.X, parentRect.Y + rect.Y * parentScale.Y, rect.Width * parentScale.X, rect.Height * parentScale.Y);
        }
    }

    /// <summary>Own size before any scale: the space children are laid out in (stays valid at scale 0).</summary>
    private Vector2 LayoutSize => Rect.ComputeLocalRect(Parent?.LayoutSize ?? Host?.RootSize ?? new Vector2(1280, 720)).Size;

    public Vector2 LossyScale
    {
        get
        {
            var s = new Vector2(Rect.LocalScale.X, Rect.LocalScale.Y);
            return Parent is null ? s : s * Parent.LossyScale;
        }
    }

    private RectF ApplyScale(RectF rect)
    {
        var scale = new Vector2(Rect.LocalScale.X, Rect.LocalScale.Y);
        if (scale == Vector2.One) return rect;
        // The pivot point stays fixed while the size changes: X 10, width 100, pivot 0.5 and scale
        // 2 put the pivot at 60, so the result has X -40 and width 200.
        var pivot = new Vector2(rect.X + rect.Width * Rect.Pivot.X, rect.Y + rect.Height * Rect.Pivot.Y);
        var w = rect.Width * scale.X;
        var h = rect.Height * scale.Y;
        return new RectF(pivot.X - w * Rect.Pivot.X, pivot.Y - h * Rect.Pivot.Y, w, h);
    }

    public override string ToString() => Name;
}
