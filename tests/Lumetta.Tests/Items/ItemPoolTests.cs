/*
 * Checks how pooled items are handed out, taken back and forgotten. CloneItemAndReparent takes an
 * item from the pool if it can and otherwise builds one; SendToCache clears the item, deactivates
 * it and moves it under the pool root. The pool is shared by the templates of one item type, and
 * its count is read through a static member, so the last test checks that it does not outlive its
 * host.
 */
using System.Numerics;
using Lumetta.GUI.GUIItems;
using Lumetta.Tests.GuiUtils;

namespace Lumetta.Tests.Items;

/// <summary>The recycling pool: items come back as the same objects and are never destroyed by it.</summary>
[Collection("Engine")]
public sealed class ItemPoolTests
{
    private static PoolItem TemplateItem(SmallScene scene, string parentName)
    {
        var parent = scene.Child(parentName);
        var obj = PoolItem.Template.Instantiate(parent);
        obj.SetActive(false);
        return obj.GetComponent<PoolItem>()!;
    }

    [Fact]
    public void A_pooled_item_comes_back_as_the_same_object_under_the_asking_templates_parent()
    {
        using var scene = new SmallScene();
        var homeTemplate = TemplateItem(scene, "Home");
        var playerTemplate = TemplateItem(scene, "Player");

        var item = homeTemplate.CloneItemAndReparent(true);
        Assert.Equal(homeTemplate.GameObject.Parent, item.GameObject.Parent);
        item.GameObject.Rect.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        item.SendToCache();
        // The repeated call must change nothing: the item is cleared once and counted once.
        item.SendToCache();

        Assert.True(item.Cached);
        Assert.Equal(1, item.ClearCount);
        Assert.Equal(1, PoolItem.CachedItemCount);
        Assert.False(item.GameObject.ActiveSelf);
        Assert.Equal(GUIItemPool.RootName, item.GameObject.Parent!.Name);
        // A destruction put off to the end of the frame would show after this step.
        scene.Host.Step();
        Assert.True(item.Exists);

        var again = playerTemplate.CloneItemAndReparent(true);
        Assert.Same(item, again);
        Assert.False(again.Cached);
        Assert.True(again.GameObject.ActiveInHierarchy);
        Assert.Equal(playerTemplate.GameObject.Parent, again.GameObject.Parent);
        // The scale set before pooling survives, so reuse does not reset the transform.
        Assert.Equal(0.5f, again.GameObject.Rect.LocalScale.X);
        Assert.Equal(0, PoolItem.CachedItemCount);
    }

    [Fact]
    public void Destroyed_pooled_items_are_skipped_and_an_empty_pool_builds_a_fresh_copy()
    {
        using var scene = new SmallScene();
        var template = TemplateItem(scene, "Grid");
        var first = template.CloneItemAndReparent(true);
        var second = template.CloneItemAndReparent(false);
        Assert.NotSame(first, second);
        Assert.False(second.GameObject.ActiveSelf);

        first.SendToCache();
        second.SendToCache();
        // The destroyed item was pooled last and is still known to the pool, which has to pass
        // over it and return the first.
        scene.Host.DestroyImmediate(second.GameObject);

        Assert.Same(first, template.CloneItemAndReparent(true));
        var fresh = template.CloneItemAndReparent(true);
        Assert.NotSame(first, fresh);
        Assert.NotSame(second, fresh);
        Assert.Same(PoolItem.Template, fresh.ItemTemplate);
    }

    [Fact]
    public void A_new_host_starts_with_an_empty_pool()
    {
        using (var scene = new SmallScene())
        {
            TemplateItem(scene, "Grid").CloneItemAndReparent(true).SendToCache();
            Assert.Equal(1, PoolItem.CachedItemCount);
        }
        // Read after the host is disposed: the item pooled above must be gone from the count.
        Assert.Equal(0, PoolItem.CachedItemCount);
    }
}
