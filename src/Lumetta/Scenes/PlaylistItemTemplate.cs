/*
 * Builds the object tree of one playlist tile and keeps its template in a static field. The first
 * Create makes the template and later calls return that same one until the callback registered
 * with StaticState empties the field. CreateBaseItem builds an inactive tile from it under a given
 * parent. Build makes the card, picture, texts and buttons first, then the PlaylistGUIItem that
 * holds them, and connects the clicks last, because the listeners are methods of that item.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.UI;
using Lumetta.GUI.GUIItems;

namespace Lumetta.Scenes;

/// <summary>
/// A playlist tile: a white rounded card with the playlist's rounded 16:9 picture, its name and episodes
/// label under it, and a round play button on the picture. The card stretches to its grid cell.
/// </summary>
public static class PlaylistItemTemplate
{
    public const string Name = "PlaylistItem";
    public static readonly Vector2 DefaultSize = new(420, 400);
    public const float TitleFontSize = 40f;
    public const float EpisodesFontSize = 30f;

    private static Template? _template;

    static PlaylistItemTemplate()
    {
        // The registered callback empties the cache, so the next Create makes a new template and
        // does not hand back the one from before.
        StaticState.Register(typeof(PlaylistItemTemplate), () => _template = null, nameof(_template));
    }

    public static Template Create() => _template ??= Template.Of<PlaylistGUIItem>(Name, Build);

    /// <summary>Builds an inactive template item under <paramref name="parent"/>, ready for <c>CloneItemAndReparent</c>.</summary>
    public static PlaylistGUIItem CreateBaseItem(SceneObject parent)
    {
        var obj = Create().Build();
        // Switched off before it gets a parent, so the base tile is at no moment active among the
        // parent's children.
        obj.SetActive(false);
        obj.SetParent(parent);
        return obj.GetComponent<PlaylistGUIItem>()!;
    }

    private static SceneObject Build()
    {
        var root = new SceneObject(Name);
        root.Rect.At(new Vector2(0.5f, 0.5f), DefaultSize, Vector2.Zero);
        var card = VideoItemTemplate.Card(root);
        var select = root.AddComponent(new Button { TargetGraphic = card });

        var frame = VideoItemTemplate.PictureFrame(root, "Thumbnail");
        // The picture and the icon ignore the pointer, so a press on them still counts for the
        // card's button.
        var picture = frame.AddComponent(new Image { Color = Palette.Sun, CornerRadius = VideoItemTemplate.PictureRadius, RaycastTarget = false });

        var iconObject = Ui.Child(frame, "Icon", new Vector2(0.5f, 0.5f), new Vector2(120, 120), Vector2.Zero);
        var icon = iconObject.AddComponent(new VectorIcon { Kind = IconKind.Play, Color = Color.White with { A = 0.92f }, RaycastTarget = false });

        var play = VideoItemTemplate.RoundButton(frame, "PlayButton", IconKind.Play, Palette.Accent, new Vector2(1f, 0f), new Vector2(-10, 10));

        var titleObject = root.AddChild("Title");
        titleObject.Rect.AnchorMin = Vector2.Zero;
        titleObject.Rect.AnchorMax = new Vector2(1f, 0f);
        titleObject.Rect.Pivot = new Vector2(0.5f, 0f);
        // The anchors span the card's width, so the size here is relative: at the default 420 the
        // title is 420 - 40 = 380 wide. It covers heights 56 to 112 above the bottom edge, just
        // over the episodes line, which covers 14 to 54.
        titleObject.Rect.SizeDelta = new Vector2(-40, 56);
        titleObject.Rect.AnchoredPosition = new Vector2(0, 56);
        var title = Ui.Label(titleObject, string.Empty, TitleFontSize, Palette.Ink);
        title.Wrap = false;
        title.AutoShrink = true;

        var episodesObject = root.AddChild("Episodes");
        episodesObject.Rect.AnchorMin = Vector2.Zero;
        episodesObject.Rect.AnchorMax = new Vector2(1f, 0f);
        episodesObject.Rect.Pivot = new Vector2(0.5f, 0f);
        episodesObject.Rect.SizeDelta = new Vector2(-40, 40);
        episodesObject.Rect.AnchoredPosition = new Vector2(0, 14);
        var episodes = Ui.Label(episodesObject, string.Empty, EpisodesFontSize, Palette.InkSoft);
        episodes.Wrap = false;
        episodes.AutoShrink = true;

        // ItemTemplate takes the cached field at the moment Build runs. CreateBaseItem calls
        // Create first, so the field is already set for its tile.
        var item = root.AddComponent(new PlaylistGUIItem
        {
            ThumbnailImage = picture,
            FallbackIcon = icon,
            TitleText = title,
            EpisodesText = episodes,
            PlayButtonObject = play.GameObject,
            SelectPlaylistButton = select,
            ItemTemplate = _template,
        });
        select.OnClick.AddListener(item.onButtonClick_SelectPlaylist);
        play.OnClick.AddListener(item.onButtonClick_PlayPlaylist);
        return root;
    }
}
