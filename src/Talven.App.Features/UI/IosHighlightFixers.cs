using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.UI;

/// <summary>Waits for the platform when enabled and reads whether it is iOS; the highlight fix it carries is not started.</summary>
public abstract class IosHighlightFixerBase : Component
{
    public bool IsIOS { get; private set; }

    protected override void OnEnable() => FindPlatformAsync().Forget("[UI]", "Looking up the platform");

    private async Task FindPlatformAsync()
    {
        try { IsIOS = (await TalvenStateManager.GetSingletonAsync<PlatformState>(this)).IsIOS.Value; }
        catch (OperationCanceledException) { }
    }
}

/// <summary>For one control.</summary>
public class IosSelectableHighlightFixer : IosHighlightFixerBase
{
}

/// <summary>For every toggle of a group.</summary>
public class IosToggleGroupHighlightFixer : IosHighlightFixerBase
{
}
