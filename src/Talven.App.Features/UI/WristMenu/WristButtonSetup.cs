using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.UI.WristMenu;

/// <summary>Decides whether a wrist button's object is shown, on enable and whenever a content space becomes active.</summary>
public abstract class WristButtonSetup : Component
{
    private ContentSpaceManager? _spaceManager;

    public abstract void Setup();

    protected override void Awake()
    {
        _spaceManager = ContentSpaceManager.ExistingInstance;
        if (_spaceManager is not null) _spaceManager.OnContentSpaceActivatedEvent += OnContentSpaceActivated;
    }

    protected override void OnEnable() => Setup();

    protected override void OnDestroy()
    {
        if (_spaceManager is not null && _spaceManager) _spaceManager.OnContentSpaceActivatedEvent -= OnContentSpaceActivated;
    }

    private void OnContentSpaceActivated() => Setup();
}
