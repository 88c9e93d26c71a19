/*
 * Builds a full-screen root with one icon pinned to its top-right corner, then hands that icon to
 * the InternetConnectionVerificationGUI on the root. MainScene instantiates the template under its
 * canvas.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;

namespace Lumetta.Scenes;

/// <summary>The connection indicator: a "no internet" symbol in the top-right corner that never takes taps.</summary>
public static class InternetConnectionVerificationTemplate
{
    public const string Name = "ConnectionIndicator";
    public static readonly Vector2 IconSize = new(104, 104);

    public static Template Create() => Template.Of<InternetConnectionVerificationGUI>(Name, Build);

    private static SceneObject Build()
    {
        var root = new SceneObject(Name);
        root.Rect.Stretch();
        var iconObject = Ui.Child(root, "NoInternetImage", new Vector2(1f, 1f), IconSize, new Vector2(-48, -48));
        // Created disabled, so the symbol stays hidden until something enables the icon. Taps in
        // the corner go past it because RaycastTarget is off.
        var icon = iconObject.AddComponent(new VectorIcon
        {
            Kind = IconKind.NoConnection,
            Color = Palette.Accent,
            RaycastTarget = false,
            Thickness = 12,
            Enabled = false,
        });
        root.AddComponent(new InternetConnectionVerificationGUI { No_internet_conection_Image = icon });
        return root;
    }
}
