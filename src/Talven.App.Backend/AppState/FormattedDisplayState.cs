using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>The display name of one content viewer (not a singleton).</summary>
public class FormattedDisplayState : StateHolder<FormattedDisplayState>
{
    public StateField<string?> FormattedDisplayName = new(null);
}
