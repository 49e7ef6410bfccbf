using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers;

/// <summary>Holds a browser bar's controls; a browser's template fills it and browser code reads it.</summary>
public class WebBrowserBar : Component
{
    [SerializeField] internal InputField? _addressBar;
    [SerializeField] internal Button? _backBtn;
    [SerializeField] internal Button? _forwardBtn;

    public InputField? AddressBar => _addressBar;
    public Button? BackBtn => _backBtn;
    public Button? ForwardBtn => _forwardBtn;
}
