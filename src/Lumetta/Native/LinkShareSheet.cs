using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.Graphics;
using Lumetta.GUI;

namespace Lumetta.Native;

/// <summary>The desktop's share sheet for links: the in-app share panel, or WhatsApp's web share address.</summary>
public static class LinkShareSheet
{
    public const string WhatsAppShareUrl = "https://api.whatsapp.com/send?text=";

    /// <summary>Opens the share panel with the picture, the message and the link.</summary>
    public static void ShareImage(Texture2D? picture, string message, string link)
    {
        if (PanelController.Instance is not { } panels)
        {
            Log.Warning("[LinkShareSheet] No panel root to show the share panel on.");
            return;
        }
        var future = panels.ShowModalWindow<LinkSharePanelGUI>(out var panel);
        if (future.HasException || panel is null) return;
        panel.Show(picture, message, link);
    }

    /// <summary>Opens WhatsApp's composer with the message (the picture stays behind: the web address takes text only).</summary>
    public static void ShareImageWhatsApp(Texture2D? picture, string message) =>
        Application.OpenURL(WhatsAppShareUrl + Uri.EscapeDataString(message));
}
