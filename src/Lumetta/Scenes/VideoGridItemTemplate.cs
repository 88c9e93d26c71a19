using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI.GUIItems;

namespace Lumetta.Scenes;

/// <summary>
/// The home screen's video grid, built under scroll content: a grid layout that grows with its rows, the
/// inactive template video item, and the poster and reconnect tiles that share the grid with the videos.
/// </summary>
public static class VideoGridItemTemplate
{
    public const string Name = "VideoGrid";
    public static readonly Vector2 CellSize = VideoItemTemplate.DefaultSize;
    public static readonly Vector2 Spacing = new(36, 36);

    public static VideoGridGUIItem Build(SceneObject parent)
    {
        var gridObject = parent.AddChild(Name);
        gridObject.Rect.AnchorMin = new Vector2(0f, 1f);
        gridObject.Rect.AnchorMax = new Vector2(1f, 1f);
        gridObject.Rect.Pivot = new Vector2(0.5f, 1f);
        gridObject.Rect.SizeDelta = new Vector2(0, CellSize.Y);
        gridObject.AddComponent(new GridLayoutGroup
        {
            CellSize = CellSize,
            Spacing = Spacing,
            ChildAlignment = TextAnchor.UpperCenter,
            ResizeContentHeight = true,
            Padding = new Padding { Left = 24, Right = 24, Top = 24, Bottom = 48 },
        });

        // "-" sorts the special tiles before the "{index:00000}_" video items.
        var poster = Tile(gridObject, "-PosterButton", IconKind.Poster, Palette.Sun, Palette.Orange);
        var reconnect = Tile(gridObject, "-ReconnectButton", IconKind.Refresh, Palette.Mint, Color.FromHex("#57CC99"));
        reconnect.GameObject.SetActive(false);
        var template = VideoItemTemplate.CreateBaseItem(gridObject, showDownloadButtons: true, VideoGUIItem.ParentScreen.HomeUI);
        template.GameObject.Name = VideoItemTemplate.Name;

        return gridObject.AddComponent(new VideoGridGUIItem
        {
            BaseVideoGUIItem = template,
            PosterButton = poster,
            ReconnectButton = reconnect,
        });
    }

    // A card-sized button with a big icon on a warm gradient.
    private static Button Tile(SceneObject grid, string name, IconKind icon, Color top, Color bottom)
    {
        var obj = grid.AddChild(name);
        var fill = Ui.Fill(obj, top, cornerRadius: VideoItemTemplate.CardRadius, gradientBottom: bottom);
        var button = obj.AddComponent(new Button { TargetGraphic = fill });
        var iconObject = Ui.Child(obj, "Icon", new Vector2(0.5f, 0.5f), new Vector2(150, 150), Vector2.Zero);
        iconObject.AddComponent(new VectorIcon { Kind = icon, Color = Color.White, RaycastTarget = false, Thickness = 14 });
        return button;
    }
}
