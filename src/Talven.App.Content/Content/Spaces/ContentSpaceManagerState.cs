/*
 * Carries the space's load step, a fast-load flag and the session entry step as state fields that
 * others can read or subscribe to; they start at Unloaded, false and None until a writer sets
 * them.
 */
using Talven.Foundation.State;

namespace Talven.Content.Spaces;

/// <summary>Load progress of the current space, published by the space manager.</summary>
public class ContentSpaceManagerState : StateHolder<ContentSpaceManagerState>
{
    public enum SpaceLoadState
    {
        Unloaded = 0,
        Unloading = 1,
        Loading = 2,
        Loaded = 3,
        AnchorsSnapped = 4,
    }

    public enum EEnterSessionState
    {
        None = 0,
        Entering = 1,
        Entered = 2,
    }

    public StateField<SpaceLoadState> LoadState = new(SpaceLoadState.Unloaded);
    public StateField<bool> ForceFastLoad = new(false);
    public StateField<EEnterSessionState> EnterSessionState = new(EEnterSessionState.None);
}
