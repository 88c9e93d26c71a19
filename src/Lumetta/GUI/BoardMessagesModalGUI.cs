using System.Collections;
using Lumetta.Engine.Input;
using Lumetta.Engine.UI;
using Lumetta.Infra;

namespace Lumetta.GUI;

/// <summary>The general message window: a message and one button that closes it.</summary>
public sealed class BoardMessagesModalGUI : ModalGUIController
{
    private Text? _infoBoarText;
    private Text? _closeButtonText;
    private bool _closeRequested;

    public Text? InfoBoarText
    {
        get => _infoBoarText;
        set => _infoBoarText = value;
    }

    public Text? CloseButtonText
    {
        get => _closeButtonText;
        set => _closeButtonText = value;
    }

    /// <summary>
    /// Opens the window with an already translated message and button label. A single-instance window that
    /// is open already gets the new texts. Without a panel root or a template nothing is shown.
    /// </summary>
    public static Future ShowMessageDialog(string message, string closeButtonLabel)
    {
        if (PanelController.Instance is not { } panels)
            return new Future { Exception = new InvalidOperationException("[BoardMessagesModalGUI] No panel root to open the message on.") };
        var future = panels.ShowModalWindow<BoardMessagesModalGUI>(out var window);
        window?.SetInfoMessage(message, closeButtonLabel);
        return future;
    }

    public void SetInfoMessage(string message, string closeButtonLabel)
    {
        if (_infoBoarText is not null) _infoBoarText.Content = message;
        if (_closeButtonText is not null) _closeButtonText.Content = closeButtonLabel;
    }

    /// <summary>The close button; Escape does the same.</summary>
    public void onButtonClickCloseBoardInfoMessage()
    {
        if (_closeRequested) return;
        _closeRequested = true;
        ResolveModalWindow();
    }

    protected override void InitDialogTasks()
    {
    }

    protected override IEnumerator ResolveModalWindowTasks()
    {
        yield break;
    }

    protected override void Update()
    {
        base.Update();
        HandleEscapeInput();
    }

    public override void HandleEscapeInput()
    {
        if (Inputs.BackReleased) onButtonClickCloseBoardInfoMessage();
    }
}
