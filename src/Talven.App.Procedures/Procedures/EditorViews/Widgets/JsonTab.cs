using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>A tab of the editor dock: shows whether its window mode is the editor's, and switches to it when clicked.</summary>
public class JsonTab : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    [SerializeField] internal Button? _tabButton;
    [SerializeField] internal SceneObject? _activeBackground;
    public WindowSetupMode WindowMode;
    private IWindowSetupHost? _subscribedEditor;

    protected override void OnEnable()
    {
        _tabButton?.OnClick.AddListener(OnTabClicked);
        _subscribedEditor = EditorWindowSetups.Find(Services);
        if (_subscribedEditor is not null) _subscribedEditor.OnWindowModeChanged += RefreshTabState;
        RefreshTabState();
    }

    protected override void OnDisable()
    {
        _tabButton?.OnClick.RemoveListener(OnTabClicked);
        if (_subscribedEditor is not null) _subscribedEditor.OnWindowModeChanged -= RefreshTabState;
        _subscribedEditor = null;
    }

    public void RefreshTabState() =>
        _activeBackground?.SetActive(EditorWindowSetups.Find(Services)?.CurrentWindowSetup is { } setup && setup.Mode == WindowMode);

    private void OnTabClicked() => _ = OnTabButtonClicked();

    /// <summary>Switches the editor to this tab's mode; a failing switch is logged and changes nothing else.</summary>
    public Task OnTabButtonClicked()
    {
        try
        {
            EditorWindowSetups.Find(Services)?.SetWindowMode(WindowMode);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return Task.CompletedTask;
    }
}
