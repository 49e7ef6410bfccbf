using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>Progress of one loading system (not a singleton).</summary>
public class LoadingSystemState : StateHolder<LoadingSystemState>
{
    public StateField<bool> IsLoading = new(false);
    public StateField<float> Progress = new(0f);
}
