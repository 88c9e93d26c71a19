/*
 * Builds the section's window and hands its changing parts to a ParentsSectionGUI on the root.
 * Build first creates a button and a label for each entry of ScreenTimeController.LimitChoices,
 * then the component, and then the click listeners, which need that component. Buttons, labels and
 * choices are matched by index, so their order has to stay the same throughout.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI.Parents;

namespace Lumetta.Scenes;

/// <summary>
/// The parents' section: a padlock card over a dimmed screen with today's viewing time, the six daily limits
/// as pills in two rows, and "+15 min today".
/// </summary>
public static class ParentsSectionTemplate
{
    public const string Name = "ParentsSectionWindow";
    public static readonly Vector2 CardSize = new(980, 800);
    public static readonly Vector2 ChoiceSize = new(250, 100);
    public const float ChoiceGap = 24f;

    public static Template Create() => Template.Of<ParentsSectionGUI>(Name, Build);

    private static SceneObject Build()
    {
        var window = CardWindow.Dimmed(Name, CardSize);
        ParentsBadges.Lock(window.Card, Palette.InkSoft);
        window.Title("Parents_Title", top: -95, height: 80, fontSize: 56);
        var watched = window.TextLine("Watched", string.Empty, -185, 60, 160, 42, Palette.Ink);
        window.TextLine("LimitLabel", "Parents_Limit", -265, 56, 160, 38, Palette.InkSoft);

        var buttons = new List<Button>();
        var labels = new List<Text>();
        for (var i = 0; i < ScreenTimeController.LimitChoices.Length; i++)
        {
            var minutes = ScreenTimeController.LimitChoices[i];
            // The integer division runs first, so i / 3 is the row and i % 3 the column. Choice 4
            // gives x = (1 - 1) * 274 = 0 and y = -340 - 1 * 124 = -464, the middle of the second
            // row.
            var position = new Vector2((i % 3 - 1) * (ChoiceSize.X + ChoiceGap), -340 - i / 3 * (ChoiceSize.Y + ChoiceGap));
            var choice = Ui.Child(window.Card, "Limit" + minutes, new Vector2(0.5f, 1f), ChoiceSize, position);
            var fill = Ui.Fill(choice, Palette.Card, cornerRadius: ChoiceSize.Y / 2);
            fill.OutlineWidth = 5f;
            fill.OutlineColor = Palette.InkSoft;
            var button = choice.AddComponent(new Button { TargetGraphic = fill });
            // Added in the same pass as the button, which keeps labels[i] on buttons[i].
            labels.Add(DialogParts.Label(Ui.Stretched(choice, "Label"), string.Empty, DialogParts.ButtonFontSize, Palette.Ink));
            buttons.Add(button);
        }

        var extend = DialogParts.PillButton(window.Card, "ExtendButton", new Vector2(0.5f, 0f), new Vector2(460, DialogParts.ButtonHeight), new Vector2(0, 60),
            Palette.Mint, Palette.Ink, IconKind.Play, "Parents_Extend", out _);

        // Takes the same anchor and offset as the extend button, so the two overlap if both are
        // shown. The component gets references to both.
        var noLimit = DialogParts.Label(Ui.Child(window.Card, "NoLimit", new Vector2(0.5f, 0f), new Vector2(820, 110), new Vector2(0, 60)),
            "Parents_NoLimit", 38, Palette.InkSoft);

        var close = Ui.Child(window.Card, "CloseButton", new Vector2(1f, 1f), new Vector2(104, 104), new Vector2(-32, -32));
        var closeFill = Ui.Fill(close, Palette.Accent, cornerRadius: 52);
        var closeButton = close.AddComponent(new Button { TargetGraphic = closeFill });
        var closeIcon = Ui.Child(close, "Icon", new Vector2(0.5f, 0.5f), new Vector2(50, 50), Vector2.Zero);
        closeIcon.AddComponent(new VectorIcon { Kind = IconKind.Close, Color = Color.White, RaycastTarget = false, Thickness = 10 });

        // The unselected colours repeat the fill and ink used in the loop above, so a new pill
        // already looks unselected. Change them in both places. The close button is passed in
        // here, whereas the limit and extend buttons get their listeners below.
        var gui = window.Root.AddComponent(new ParentsSectionGUI
        {
            WatchedText = watched,
            LimitButtons = [.. buttons],
            LimitLabels = [.. labels],
            ExtendButton = extend,
            NoLimitText = noLimit,
            CloseButton = closeButton,
            SelectedColor = Palette.Accent,
            UnselectedColor = Palette.Card,
            SelectedInk = Color.White,
            UnselectedInk = Palette.Ink,
        });
        for (var i = 0; i < buttons.Count; i++)
        {
            // Declared inside the loop so that each lambda keeps its own value; capturing i and
            // reading the array on click would use i after the loop had ended, which is past the
            // last index.
            var minutes = ScreenTimeController.LimitChoices[i];
            buttons[i].OnClick.AddListener(() => gui.onButtonClick_Limit(minutes));
        }
        extend.OnClick.AddListener(gui.onButtonClick_Extend);
        return window.Root;
    }
}
