using Lumetta.Engine;
using Lumetta.Engine.Hosting;

namespace Lumetta.GUI.GUIItems;

/// <summary>
/// A recyclable list item. Items are cloned from a template item with <see cref="CloneItemAndReparent"/>,
/// which takes a pooled item first, and go back with <see cref="SendToCache"/>. Pooled items are inactive
/// and parked under <see cref="GUIItemPool"/>; the pool never destroys them. One pool per item class.
/// </summary>
public abstract class BaseGUIItem<T> : Component where T : BaseGUIItem<T>
{
    private static Stack<T>? _cachedItems;

    static BaseGUIItem()
    {
        // The pool holds objects of one host; a new host starts with an empty pool.
        StaticState.Register(typeof(BaseGUIItem<T>), () => _cachedItems = null, nameof(_cachedItems));
    }

    /// <summary>Set while the item sits in the pool.</summary>
    protected bool IsCached { get; private set; }

    public bool IsInCache => IsCached;

    /// <summary>Builds a fresh copy when the pool has none; set on template-built items by their template.</summary>
    public Template? ItemTemplate { get; set; }

    public static int CachedItemCount => _cachedItems?.Count ?? 0;

    /// <summary>
    /// Called on a template item: a pooled item, or a fresh copy of the template, placed under the template's
    /// parent (a pooled item keeps its local position, rotation and scale); activated when <paramref name="setActive"/>.
    /// </summary>
    public T CloneItemAndReparent(bool setActive)
    {
        var parent = GameObject.Parent;
        var item = GetFromCache();
        if (item is null)
        {
            var template = ItemTemplate ?? throw new InvalidOperationException($"[{typeof(T).Name}] The template item '{Name}' has no ItemTemplate to clone.");
            var obj = template.Build();
            obj.SetActive(false);
            if (parent is not null) obj.SetParent(parent);
            else Host?.AddRoot(obj);
            item = obj.GetComponent<T>() ?? throw new InvalidOperationException($"[{typeof(T).Name}] Template '{template.Name}' builds no {typeof(T).Name}.");
            item.ItemTemplate = template;
        }
        else
        {
            if (parent is not null) item.GameObject.SetParent(parent);
            else Host?.AddRoot(item.GameObject);
        }
        if (item != this) item.ApplyTemplateSettings((T)this);
        if (setActive) item.GameObject.SetActive(true);
        return item;
    }

    /// <summary>A pooled item that still exists, or none; its cached flag is cleared.</summary>
    public virtual T? GetFromCache()
    {
        var pool = _cachedItems;
        if (pool is null) return null;
        while (pool.Count > 0)
        {
            var item = pool.Pop();
            if (!item.Exists || item.Host != Host) continue;
            item.IsCached = false;
            return item;
        }
        return null;
    }

    /// <summary>Clears the item and parks it in the pool, once.</summary>
    public virtual void SendToCache()
    {
        if (IsCached) return;
        ClearGuiItem();
        (_cachedItems ??= new Stack<T>()).Push((T)this);
        GameObject.SetActive(false);
        IsCached = true;
        if (Host is { } host && GameObject.Exists) GameObject.SetParent(GUIItemPool.RootFor(host));
    }

    /// <summary>Releases what the item holds (textures, handlers). Nothing by default.</summary>
    public virtual void ClearGuiItem() { }

    /// <summary>Takes the template item's scene-configured values; a clone must behave like its template.</summary>
    protected virtual void ApplyTemplateSettings(T templateItem) { }
}
