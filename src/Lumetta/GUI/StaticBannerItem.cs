using Lumetta.Engine;
using Lumetta.Engine.UI;
using Lumetta.GUI.Parents;
using Lumetta.Infra;

namespace Lumetta.GUI;

/// <summary>A fixed banner or button that opens a web page with the program's campaign parameters.</summary>
public sealed class StaticBannerItem : Component
{
    public const string UTM_Medium = "static_banner";

    private string _targetUrl = string.Empty;
    private Button? _button;

    public string TargetUrl
    {
        get => _targetUrl;
        set => _targetUrl = value;
    }

    /// <summary>The banner's button; the one on the same object unless set.</summary>
    public Button? Button
    {
        get => _button;
        set => _button = value;
    }

    /// <summary>Opens the page once a grown-up has passed the gate; a banner without an address does nothing.</summary>
    public void onButtonClick_OpenBannerUrl()
    {
        if (string.IsNullOrEmpty(_targetUrl)) return;
        var url = _targetUrl;
        ParentalGate.Run(() => GameController.OpenURLWithUtmParameters(url, UTM_Medium));
    }

    protected override void Awake()
    {
        _button ??= GetComponent<Button>();
        _button?.OnClick.AddListener(onButtonClick_OpenBannerUrl);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(onButtonClick_OpenBannerUrl);
}
