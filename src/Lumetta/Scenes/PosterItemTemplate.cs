/*
 * Builds one poster tile for the gallery grid and caches its template, which the callback
 * registered with StaticState drops. CreateBaseItem makes an inactive tile and ties it to the
 * window that owns the grid. In Build the layers of the thumbnail are added from back to front:
 * placeholder colour, icon, picture, then spinner. The PosterGUIItem is created after them, since
 * it needs the picture, button and loading controller.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.UI;
using Lumetta.GUI;
using Lumetta.GUI.GUIItems;

namespace Lumetta.Scenes;

/// <summary>A gallery tile: a white rounded card holding the poster's thumbnail, with a spinner while it loads.</summary>
public static class PosterItemTemplate
{
    public const string Name = "PosterItem";
    public static readonly Vector2 CellSize = new(300, 375);
    public const float Inset = 12f;

    private static readonly Color Placeholder = Color.FromHex("#FFE3D3");
    private static Template? _template;

    static PosterItemTemplate()
    {
        // After this callback has run, Create builds a new template and does not return the cached
        // one.
        StaticState.Register(typeof(PosterItemTemplate), () => _template = null, nameof(_template));
    }

    public static Template Create() => _template ??= Template.Of<PosterGUIItem>(Name, Build);

    /// <summary>Builds an inactive template tile under <paramref name="parent"/>, ready for <c>CloneItemAndReparent</c>.</summary>
    public static PosterGUIItem CreateBaseItem(SceneObject parent, PosterModalGUI window)
    {
        var obj = Create().Build();
        obj.SetActive(false);
        obj.SetParent(parent);
        var item = obj.GetComponent<PosterGUIItem>()!;
        // Set here and not in Build, because Build takes no arguments and cannot know which window
        // the tile belongs to.
        item.ParentModalGUI = window;
        return item;
    }

    private static SceneObject Build()
    {
        var root = new SceneObject(Name);
        root.Rect.At(new Vector2(0.5f, 0.5f), CellSize, Vector2.Zero);
        var card = VideoItemTemplate.Card(root);
        var button = root.AddComponent(new Button { TargetGraphic = card });

        var frame = Ui.Stretched(root, "Thumbnail");
        // With an inset of 12 on each side, a 300 x 375 cell leaves 276 x 351 for the picture.
        frame.Rect.Stretch(Inset, Inset, Inset, Inset);
        Ui.Fill(frame, Placeholder, cornerRadius: VideoItemTemplate.PictureRadius).RaycastTarget = false;
        var icon = Ui.Child(frame, "PlaceholderIcon", new Vector2(0.5f, 0.5f), new Vector2(110, 110), Vector2.Zero);
        icon.AddComponent(new VectorIcon { Kind = IconKind.Poster, Color = Color.White with { A = 0.85f }, RaycastTarget = false });
        // Starts with alpha 0, so the placeholder and its icon show through until the alpha is
        // raised.
        var picture = Ui.Stretched(frame, "Picture").AddComponent(new RawImage
        {
            CornerRadius = VideoItemTemplate.PictureRadius,
            ScaleMode = ScaleMode.Fill,
            Color = Color.White with { A = 0f },
            RaycastTarget = false,
        });

        var loadingObject = Ui.Stretched(frame, "Loading");
        var spinnerObject = Ui.Child(loadingObject, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(84, 84), Vector2.Zero);
        // This image is fully clear and only gives the controller its LoadingSprite. The visible
        // ring is the VectorIcon on the same object, so switching that object on or off affects
        // both.
        var spinner = spinnerObject.AddComponent(new Image { Color = Color.Clear, RaycastTarget = false });
        spinnerObject.AddComponent(new VectorIcon { Kind = IconKind.Spinner, Color = Palette.Accent, Thickness = 10, RaycastTarget = false });
        spinnerObject.SetActive(false);
        var loading = loadingObject.AddComponent(new LoadingController { LoadingSprite = spinner });

        var item = root.AddComponent(new PosterGUIItem
        {
            Thumbnail = picture,
            Button = button,
            LoadingController = loading,
            ItemTemplate = _template,
        });
        button.OnClick.AddListener(item.onButtonClick_OpenPosterUI);
        return root;
    }
}
