using Talven.App.Startup;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Common;

/// <summary>On a content error panel: a button that opens the content list, where the failed item can be removed.</summary>
public class ContentErrorFunctions : Component
{
    public Button? _manageContentButton;
    private CommonWristMenuSetup? _wristMenu;

    protected override void Start()
    {
        _manageContentButton?.OnClick.AddListener(ManageContent);
        _wristMenu = CommonSetupScript.StaticReference?.WristMenu;
    }

    public void ManageContent()
    {
        if (_wristMenu is { } menu && menu) menu.FunctionsOnEnvironmentListEvent();
    }
}
