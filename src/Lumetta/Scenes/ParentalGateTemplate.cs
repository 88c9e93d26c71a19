/*
 * Builds the gate window from top to bottom: badge, title, question, answer boxes, message line
 * and number pad. Create wraps the private Build in a template, and Build puts a ParentalGateGUI
 * on the window's root. That component receives the texts it has to fill, and the pad's clicks are
 * routed to its handlers. Key and KeyObject share the work for the pad: KeyObject places and
 * paints a button, and Key adds a digit and its listener.
 */
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI.Parents;

namespace Lumetta.Scenes;

/// <summary>
/// The grown-ups' gate: a padlock card over a dimmed screen with the question, three answer boxes, a line
/// for the tries, and a number pad (1 to 9, then delete, 0). Tall enough for the pad, narrow enough for
/// portrait windows.
/// </summary>
public static class ParentalGateTemplate
{
    public const string Name = "ParentalGateWindow";
    public static readonly Vector2 CardSize = new(980, 930);
    public static readonly Vector2 KeySize = new(170, 100);
    public const float KeyGap = 16f;
    private const float PadTop = -460f;

    public static Template Create() => Template.Of<ParentalGateGUI>(Name, Build);

    private static SceneObject Build()
    {
        var window = CardWindow.Dimmed(Name, CardSize, cardDrop: -25);
        ParentsBadges.Lock(window.Card, Palette.InkSoft);
        window.Title("Gate_Title", top: -95, height: 80, fontSize: 56);
        var question = window.TextLine("Question", string.Empty, -178, 96, 120, 40, Palette.Ink);

        var slots = new Text[ParentalGateQuestion.DigitCount];
        for (var i = 0; i < slots.Length; i++)
        {
            // With three boxes, i - 1 gives x offsets of -116, 0 and 116, which leaves 20 between
            // boxes 96 wide. The row is centred for three, so another DigitCount needs a new
            // offset here.
            var box = Ui.Child(window.Card, "Slot" + i, new Vector2(0.5f, 1f), new Vector2(96, 96), new Vector2((i - 1) * 116, -290));
            var fill = Ui.Fill(box, Palette.SkyBottom, cornerRadius: 24);
            fill.OutlineWidth = 5f;
            fill.OutlineColor = Palette.InkSoft;
            fill.RaycastTarget = false;
            slots[i] = Ui.Label(box, string.Empty, 60, Palette.Ink);
        }
        var message = window.TextLine("Message", string.Empty, -398, 52, 120, 34, Palette.InkSoft);

        var close = Ui.Child(window.Card, "CloseButton", new Vector2(1f, 1f), new Vector2(104, 104), new Vector2(-32, -32));
        var closeFill = Ui.Fill(close, Palette.Accent, cornerRadius: 52);
        var closeButton = close.AddComponent(new Button { TargetGraphic = closeFill });
        var closeIcon = Ui.Child(close, "Icon", new Vector2(0.5f, 0.5f), new Vector2(50, 50), Vector2.Zero);
        closeIcon.AddComponent(new VectorIcon { Kind = IconKind.Close, Color = Color.White, RaycastTarget = false, Thickness = 10 });

        // Must exist before the pad, since the keys attach their listeners to this instance;
        // PadButtons is therefore filled in afterwards.
        var gui = window.Root.AddComponent(new ParentalGateGUI { QuestionText = question, MessageText = message, SlotTexts = slots });
        var pad = new List<Button>();
        // Counts from 1 to get a phone-style layout: 5 gives column 4 % 3 = 1 and row 4 / 3 = 1,
        // the middle key; 9 gives column 2, row 2.
        for (var digit = 1; digit <= 9; digit++) pad.Add(Key(window.Card, gui, digit, (digit - 1) % 3, (digit - 1) / 3));
        pad.Add(Key(window.Card, gui, 0, 1, 3));
        var delete = KeyObject(window.Card, "DeleteKey", 0, 3, Palette.Card, out var deleteFill);
        deleteFill.OutlineWidth = 5f;
        deleteFill.OutlineColor = Palette.InkSoft;
        var deleteIcon = Ui.Child(delete.GameObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(54, 54), Vector2.Zero);
        deleteIcon.AddComponent(new VectorIcon { Kind = IconKind.Back, Color = Palette.Ink, RaycastTarget = false, Thickness = 9 });
        delete.OnClick.AddListener(gui.onButtonClick_Delete);
        pad.Add(delete);
        // The order is fixed: digits 1 to 9 at indexes 0 to 8, then 0 at index 9 and delete at
        // index 10.
        gui.PadButtons = [.. pad];
        closeButton.OnClick.AddListener(gui.onButtonClick_Cancel);
        return window.Root;
    }

    private static Button Key(SceneObject card, ParentalGateGUI gui, int digit, int column, int row)
    {
        var button = KeyObject(card, "Key" + digit, column, row, Palette.Sun, out _);
        Ui.Label(Ui.Stretched(button.GameObject, "Label"), digit.ToString(System.Globalization.CultureInfo.InvariantCulture), 56, Palette.Ink);
        // The lambda captures this call's own parameter. Written inside the for loop in Build, it
        // would capture the shared loop variable, and the nine keys would all send 10.
        button.OnClick.AddListener(() => gui.onButtonClick_Digit(digit));
        return button;
    }

    private static Button KeyObject(SceneObject card, string name, int column, int row, Color fill, out Image background)
    {
        // Columns lie at -186, 0 and 186 around the card's middle; rows go down from -460 in steps
        // of 116, so row 3 is at -808. A fifth row would not fit in the card's height of 930.
        var position = new Vector2((column - 1) * (KeySize.X + KeyGap), PadTop - row * (KeySize.Y + KeyGap));
        var key = Ui.Child(card, name, new Vector2(0.5f, 1f), KeySize, position);
        // The lower end of the gradient is the fill at 92 percent brightness with its alpha
        // unchanged. The image is also handed out so that the delete key can add an outline.
        background = Ui.Fill(key, fill, cornerRadius: KeySize.Y / 2, gradientBottom: new Color(fill.R * 0.92f, fill.G * 0.92f, fill.B * 0.92f, fill.A));
        return key.AddComponent(new Button { TargetGraphic = background });
    }
}
