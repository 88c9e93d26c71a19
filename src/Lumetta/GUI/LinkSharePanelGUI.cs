/*
 * Fills an already laid out share window and answers its buttons, while opening, closing and the
 * opener's future stay with ModalGUIController. Show stores the link and fills the controls; the
 * Open and Copy handlers then work from that stored link and do nothing while it is empty.
 * InitDialogTasks runs inside InitModalWindow just before the object is activated, and touches
 * only the title and the scale, so it never overwrites what Show has set.
 */
using System.Collections;
using System.Numerics;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Tweening;
using Lumetta.Engine.UI;
using Lumetta.GUI.Parents;
using Lumetta.Native;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI;

/// <summary>
/// The share panel of a link: the picture, the message with the link, and buttons to open the link or copy
/// it. The close button and the back key close it.
/// </summary>
public sealed class LinkSharePanelGUI : ModalGUIController
{
    public const string I18Title = "Share_Title";
    public const string I18Copied = "Share_Copied";

    private string _link = string.Empty;

    public RawImage? Picture { get; set; }
    public Text? MessageText { get; set; }
    public Text? LinkText { get; set; }
    public Text? TitleText { get; set; }
    public SceneObject? TransformToTweenTransition { get; set; }

    /// <summary>The link shown; empty until <see cref="Show"/>.</summary>
    public string Link => _link;

    public void Show(Texture2D? picture, string message, string link)
    {
        _link = link;
        if (Picture is not null)
        {
            Picture.Texture = picture;
            // Without a picture the image is disabled, so no untextured rectangle is drawn.
            Picture.Enabled = picture is not null;
        }
        if (MessageText is not null) MessageText.Content = message;
        if (LinkText is not null) LinkText.Content = link;
        Log.Info($"[LinkSharePanelGUI] Sharing {link}");
    }

    public void onButtonClick_Open()
    {
        if (_link.Length == 0) return;
        // The callback captures this copy, so the gate opens the link that was shown at the press
        // even if Show replaces the field before the callback runs.
        var link = _link;
        ParentalGate.Run(() => Application.OpenURL(link));
    }

    public void onButtonClick_Copy()
    {
        if (_link.Length == 0) return;
        // The title doubles as the confirmation and changes only when the clipboard took the link.
        if (ClipboardText.TrySet(_link) && TitleText is not null) TitleText.Content = Translations.Translate(I18Copied);
    }

    public void onButtonClick_Close() => ResolveModalWindow();

    protected override void InitDialogTasks()
    {
        if (TitleText is not null) TitleText.Content = Translations.Translate(I18Title);
        if (TransformToTweenTransition is { } spring)
        {
            // Starts at 2% of full size, so the window is already tiny when InitModalWindow
            // activates it and springs up to 1 over 0.5 seconds.
            spring.Rect.LocalScale = new Vector3(0.02f);
            spring.TweenScale(1f, 0.5f).SetEase(Ease.OutElastic, 0.2f, 0.3f).SetUpdate(true);
        }
    }

    protected override IEnumerator ResolveModalWindowTasks()
    {
        // Ends at once, so ResolveTask goes straight on to finishing the future and destroying the
        // window.
        yield break;
    }
}
