using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI.GUIItems;

namespace Lumetta.Scenes;

/// <summary>
/// The next-video preview of the player: a card in the top right corner with the countdown on a bright
/// pill above a video tile. Built hidden; its group fades it in near the end of a playlist video.
/// </summary>
public static class NextVideoItemTemplate
{
    public const string Name = "NextVideoPreview";
    public static readonly Vector2 Size = new(470, 460);
    private const float LabelHeight = 96f;

    /// <summary>Builds the preview under <paramref name="parent"/>; <paramref name="screenGroup"/> is the player screen, whose alpha lets the thumbnail load.</summary>
    public static NextVideoGUIItem Build(SceneObject parent, CanvasGroup screenGroup)
    {
        var root = Ui.Child(parent, Name, new Vector2(1f, 1f), Size, new Vector2(-48, -40));
        root.Rect.Pivot = new Vector2(1f, 1f);
        var group = root.AddComponent(new CanvasGroup { Alpha = 0, Interactable = false, BlocksRaycasts = false });

        var pill = Ui.Child(root, "Countdown", new Vector2(0.5f, 1f), new Vector2(Size.X, LabelHeight), Vector2.Zero);
        pill.Rect.Pivot = new Vector2(0.5f, 1f);
        var pillFill = Ui.Fill(pill, Palette.Accent, cornerRadius: LabelHeight / 2, gradientBottom: Color.FromHex("#F2527F"));
        pillFill.RaycastTarget = false;
        pillFill.OutlineWidth = 5f;
        pillFill.OutlineColor = Color.White;
        var labelObject = Ui.Stretched(pill, "Label");
        labelObject.Rect.Stretch(left: 28, right: 28);
        var label = Ui.Label(labelObject, string.Empty, 44, Color.White);
        label.Wrap = false;
        label.AutoShrink = true;

        var item = VideoItemTemplate.CreateBaseItem(root, false, VideoGUIItem.ParentScreen.VideoPlayer);
        item.ParentCanvasGroup = screenGroup;
        var itemRect = item.GameObject.Rect;
        itemRect.AnchorMin = itemRect.AnchorMax = new Vector2(0.5f, 0f);
        itemRect.Pivot = new Vector2(0.5f, 0f);
        itemRect.SizeDelta = new Vector2(Size.X - 20, Size.Y - LabelHeight - 24);
        itemRect.AnchoredPosition = Vector2.Zero;
        // The preview only plays; sharing stays with the grids.
        item.GameObject.Find("ShareButton")?.SetActive(false);
        item.GameObject.SetActive(true);

        var preview = root.AddComponent(new NextVideoGUIItem { CanvasGroup = group, TimeToNextVideo = label, VideoItem = item });
        RemoteSettingsWiring.CountdownSeconds(root, preview);
        return preview;
    }

    /// <summary>Fills <paramref name="row"/> with <paramref name="count"/> video tiles for the suggestions.</summary>
    public static VideoGUIItem[] BuildSuggestions(SceneObject row, int count, CanvasGroup screenGroup)
    {
        var items = new VideoGUIItem[count];
        for (var i = 0; i < count; i++)
        {
            var item = VideoItemTemplate.CreateBaseItem(row, false, VideoGUIItem.ParentScreen.VideoPlayer);
            item.ParentCanvasGroup = screenGroup;
            item.GameObject.Name = "Suggestion" + i;
            item.GameObject.SetActive(true);
            items[i] = item;
        }
        return items;
    }
}
