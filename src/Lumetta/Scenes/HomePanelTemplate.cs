/*
 * Builds a plain title screen: a sky gradient with a rounded bar across the top that carries the
 * name and a star icon. Create hands Build to a Template typed on SimpleGUI, the component Build
 * puts on the root last.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI;

namespace Lumetta.Scenes;

/// <summary>The home state's screen: the sky background with the title bar.</summary>
public static class HomePanelTemplate
{
    public static Template Create() => Template.Of<SimpleGUI>("HomeScreen", Build);

    private static SceneObject Build()
    {
        var panel = new SceneObject("HomeScreen");
        panel.Rect.Stretch();
        Ui.Fill(panel, Palette.SkyTop, gradientBottom: Palette.SkyBottom).RaycastTarget = false;

        var bar = Ui.Child(panel, "TitleBar", new Vector2(0.5f, 1f), new Vector2(1840, 150), new Vector2(0, -30));
        // The top-centre pivot hangs the bar from its upper edge, so -30 is the gap above it.
        bar.Rect.Pivot = new Vector2(0.5f, 1f);
        Ui.Fill(bar, Palette.Card with { A = 0.85f }, cornerRadius: 48).RaycastTarget = false;
        var title = Ui.Stretched(bar, "Title");
        title.Rect.Stretch(left: 70);
        Ui.Label(title, "Lumetta", 84, Palette.Ink, TextAnchor.MiddleLeft);

        var sun = Ui.Child(bar, "Sun", new Vector2(1f, 0.5f), new Vector2(110, 110), new Vector2(-80, 0));
        sun.AddComponent(new VectorIcon { Kind = IconKind.Star, Color = Palette.Sun, RaycastTarget = false });

        panel.AddComponent<SimpleGUI>();
        return panel;
    }
}
