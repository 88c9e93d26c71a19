/*
 * Supplies the pool tests with a bare item whose clearings can be counted and whose cached state
 * can be read.
 */
using Lumetta.Engine;
using Lumetta.GUI.GUIItems;

namespace Lumetta.Tests.Items;

/// <summary>A minimal pooled item that counts its clearings.</summary>
internal sealed class PoolItem : BaseGUIItem<PoolItem>
{
    /// <summary>
    /// The factory reads this same field, so it must not run before the field is assigned.
    /// </summary>
    public static readonly Template Template = Template.Of<PoolItem>("PoolItem", () =>
    {
        var obj = new SceneObject("PoolItem");
        obj.AddComponent(new PoolItem { ItemTemplate = Template });
        return obj;
    });

    public int ClearCount { get; private set; }

    public bool Cached => IsCached;

    public override void ClearGuiItem() => ClearCount++;
}
