using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers;

/// <summary>Holds a browser bar's controls; a browser's template fills it and browser code reads it.</summary>
public class WebBrowserBar : Component
{
    public InputField? _addressBar;
    public Button? _backBtn;
    public Button? _forwardBtn;

    public InputField? AddressBar => _addressBar;
    public Button? BackBtn => _backBtn;
    public Button? ForwardBtn => _forwardBtn;
}
