using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;

namespace Talven.Common;

/// <summary>On a content error panel: a button that opens the content list, where the failed item can be removed.</summary>
public class ContentErrorFunctions : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    [SerializeField] internal Button? _manageContentButton;
    private CommonWristMenuSetup? _wristMenu;

    protected override void Start()
    {
        _manageContentButton?.OnClick.AddListener(ManageContent);
        _wristMenu = Services?.Get<CommonWristMenuSetup>();
    }

    public void ManageContent()
    {
        if (_wristMenu is { } menu && menu) menu.FunctionsOnEnvironmentListEvent();
    }
}
