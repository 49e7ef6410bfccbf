using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Foundation.Runtime;
using Talven.UI.PopupSystem;

namespace Talven.Common;

/// <summary>
/// Resets shared UI state as spaces come and go: an activated space clears the tag selection and rebuilds the popup
/// system, a closed one clears the popups, except after a failed load, whose error popup must stay in view.
/// </summary>
public class ContentSpaceSetupManager : MonoSingleton<ContentSpaceSetupManager>
{
    private ContentSpaceManager? _contentSpaceManager;
    private bool _loadingFailed;

    public bool LoadingFailed => _loadingFailed;

    protected override void Start()
    {
        _contentSpaceManager = ContentSpaceManager.ExistingInstance;
        if (_contentSpaceManager is null) return;
        _contentSpaceManager.OnContentSpaceActivatedEvent += OnSpaceActivated;
        _contentSpaceManager.OnContentSpaceDeactivatedEvent += OnSpaceDeactivated;
        _contentSpaceManager.ContentSpaceLoadFailed += OnSpaceLoadFailed;
    }

    private void OnSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason reason, string title, string message) => _loadingFailed = true;

    private void OnSpaceActivated()
    {
        ContentSystemManager.Instance?.TagCollection.ResetSelection();
        PopupManager.ExistingInstance?.SetupPopupSystem();
        _loadingFailed = false;
    }

    private void OnSpaceDeactivated()
    {
        if (!_loadingFailed) PopupManager.ExistingInstance?.ClearPopups();
    }

    protected override void OnDestroy()
    {
        if (_contentSpaceManager is { } spaces && spaces)
        {
            spaces.OnContentSpaceActivatedEvent -= OnSpaceActivated;
            spaces.OnContentSpaceDeactivatedEvent -= OnSpaceDeactivated;
            spaces.ContentSpaceLoadFailed -= OnSpaceLoadFailed;
        }
        base.OnDestroy();
    }
}
