/*
 * Creates the basic objects and components that the templates are composed of. Stretched and Child
 * add a new object under a parent, while Canvas, Fill and Label add components to an object that
 * already exists. Each returns what it worked on, so callers can go on adjusting it, for example
 * by setting an outline.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;

namespace Lumetta.Scenes;

/// <summary>Small builders for the scene trees made in code.</summary>
public static class Ui
{
    /// <summary>A root drawing surface scaled from a 1920x1080 reference layout.</summary>
    public static SceneObject Canvas(SceneObject root, int sortingOrder)
    {
        root.AddComponent(new Canvas { SortingOrder = sortingOrder });
        root.AddComponent(new CanvasScaler { ReferenceResolution = new Vector2(1920, 1080), MatchWidthOrHeight = 0.5f });
        return root;
    }

    public static SceneObject Stretched(SceneObject parent, string name)
    {
        var obj = parent.AddChild(name);
        obj.Rect.Stretch();
        return obj;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var obj = parent.AddChild(name);
        obj.Rect.At(anchor, size, position);
        return obj;
    }

    public static Image Fill(SceneObject obj, Color color, float cornerRadius = 0, Color? gradientBottom = null)
    {
        // RaycastTarget keeps its default here; callers switch it off when the fill is only
        // decoration.
        var image = obj.AddComponent(new Image { Color = color, CornerRadius = cornerRadius, GradientBottom = gradientBottom });
        return image;
    }

    public static Text Label(SceneObject obj, string content, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        // Labels ignore raycasts, so a tap on a caption reaches the button graphic behind it.
        var text = obj.AddComponent(new Text { Content = content, FontSize = size, Color = color, Alignment = alignment, Bold = bold, RaycastTarget = false });
        return text;
    }
}
