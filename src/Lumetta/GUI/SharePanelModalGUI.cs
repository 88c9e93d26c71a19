using System.Collections;
using Lumetta.Engine;
using Lumetta.Engine.Graphics;
using Lumetta.Engine.Hosting;
using Lumetta.Engine.Input;
using Lumetta.Engine.Net;
using Lumetta.Engine.UI;
using Lumetta.GUI.Parents;
using Lumetta.Native;
using Lumetta.Services.Clipboard;
using Translations = Lumetta.Localization.Localization;

namespace Lumetta.GUI;

/// <summary>
/// The share sheet of the desktop: the picture, the message with its link, a QR code of the link so a
/// parent can open it on a phone, and buttons that copy the link to the clipboard or open it in the browser.
/// </summary>
public sealed class SharePanelModalGUI : ModalGUIController
{
    private Action<string>? _onFinished;
    private Texture2D? _qrTexture;
    private bool _closeRequested;
    private string _result = "Dismissed";

    static SharePanelModalGUI()
    {
        StaticState.Register(typeof(SharePanelModalGUI), () => ClosedOnFrame = -1, nameof(ClosedOnFrame));
    }

    /// <summary>The frame a share panel closed in, so a window under it leaves that frame's back key alone.</summary>
    public static int ClosedOnFrame { get; private set; } = -1;

    public RawImage? PictureImage { get; set; }
    public Text? MessageText { get; set; }
    public RawImage? QrCodeImage { get; set; }
    public Button? CopyButton { get; set; }
    public Button? OpenButton { get; set; }

    public string Message { get; private set; } = string.Empty;

    /// <summary>The link of the message (its last web address); empty when it has none.</summary>
    public string Link { get; private set; } = string.Empty;

    /// <summary>The picture file written for the share, if any.</summary>
    public string? AttachmentPath { get; private set; }

    public override string GetScreenName() => "Share UI";

    /// <summary>Opens the panel; <paramref name="onFinished"/> hears how it ended ("Copied", "Opened", "Dismissed").</summary>
    public static SharePanelModalGUI? Show(Texture2D? picture, string message, string? attachmentPath, Action<string>? onFinished)
    {
        if (PanelController.Instance is not { } panels) return null;
        panels.ShowModalWindow<SharePanelModalGUI>(out var panel);
        panel?.SetContent(picture, message, attachmentPath, onFinished);
        return panel;
    }

    public void SetContent(Texture2D? picture, string message, string? attachmentPath, Action<string>? onFinished)
    {
        Message = message;
        Link = FindLink(message);
        AttachmentPath = attachmentPath;
        _onFinished = onFinished;
        if (PictureImage is not null)
        {
            PictureImage.Texture = picture;
            PictureImage.Color = picture is null ? Color.White with { A = 0f } : Color.White;
        }
        if (MessageText is not null) MessageText.Content = message;
        _qrTexture?.Destroy();
        _qrTexture = Link.Length > 0 ? QrCodeTexture.Create(Link) : null;
        if (QrCodeImage is not null)
        {
            QrCodeImage.Texture = _qrTexture;
            QrCodeImage.GameObject.SetActive(_qrTexture is not null);
        }
        if (CopyButton is not null) CopyButton.Interactable = Link.Length > 0;
        if (OpenButton is not null) OpenButton.Interactable = Link.Length > 0;
    }

    public static string FindLink(string message)
    {
        var words = message.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        for (var i = words.Length - 1; i >= 0; i--)
        {
            if (WebAddress.IsRequestable(words[i]))
                return words[i];
        }
        return string.Empty;
    }

    public void onButtonClick_CopyLink()
    {
        if (Link.Length == 0) return;
        var clipboard = Host?.Services.Find<IClipboard>();
        if (clipboard is null && Host is { } host) host.Services.Add<IClipboard>(clipboard = new MemoryClipboard());
        clipboard?.SetText(Link);
        _result = "Copied";
        ToastController.ShowShort(Translations.Translate("Share_Copied"));
    }

    public void onButtonClick_OpenLink()
    {
        if (Link.Length == 0) return;
        var link = Link;
        ParentalGate.Run(() =>
        {
            Application.OpenURL(link);
            _result = "Opened";
        });
    }

    public void onButtonClick_Close()
    {
        if (_closeRequested) return;
        _closeRequested = true;
        ClosedOnFrame = Time.FrameCount;
        ResolveModalWindow();
    }

    protected override void InitDialogTasks()
    {
    }

    protected override IEnumerator ResolveModalWindowTasks()
    {
        _onFinished?.Invoke(_result);
        _onFinished = null;
        yield break;
    }

    protected override void Update()
    {
        base.Update();
        if (Inputs.BackReleased) onButtonClick_Close();
    }

    protected override void OnDestroy()
    {
        _qrTexture?.Destroy();
        _qrTexture = null;
        base.OnDestroy();
    }
}
