using System.Globalization;
using Lumetta.Engine;
using Lumetta.Engine.Diagnostics;
using Lumetta.Engine.UI;
using Lumetta.Infra;

namespace Lumetta.GUI;

/// <summary>A text dialog that answers with the index its pressed option button passes.</summary>
public sealed class DialogGUIController : BaseGUIController
{
    private Future<int>? _currentFuture;

    public Text? ContentLabel { get; set; }

    public Button? OptionSelectedButton { get; set; }

    public SceneObject? ButtonsGrid { get; set; }

    public Color OkButtonColor { get; set; } = Color.Red;

    public Color OtherButtonColor { get; set; } = Color.Red;

    public Future<int>? CurrentFuture => _currentFuture;

    /// <summary>Shows the dialog with its text; the option buttons come with the template.</summary>
    public Future<int> InitDialog(string contentText, string? okMsg = null, string? cancelMsg = null, params string[] otherMessages)
    {
        SendToFront();
        _currentFuture = new Future<int>();
        if (ContentLabel is not null) ContentLabel.Content = contentText;
        GameObject.SetActive(true);
        return _currentFuture;
    }

    /// <summary>Bound to the option buttons: answers with the option's index and closes the dialog.</summary>
    public void ResolveDialog(string selectedValue)
    {
        _currentFuture ??= new Future<int>();
        if (int.TryParse(selectedValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            _currentFuture.Value = value;
        }
        else
        {
            // A button configured with a non-number must not leave the opener waiting for ever.
            var message = $"[DialogGUIController] Invalid option value: \"{selectedValue}\"";
            Log.Error(message, this);
            _currentFuture.Exception = new FormatException(message);
        }
        if (GameObject.Exists) Host?.Destroy(GameObject);
    }

    public void onDialogURLClick()
    {
    }
}
