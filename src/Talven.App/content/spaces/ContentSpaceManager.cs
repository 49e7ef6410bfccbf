using Talven.Foundation.Runtime;

namespace Talven.Content.Spaces;

/// <summary>
/// The content-space scene singleton, as far as the shared UI needs it today: the event that a space load
/// failed or was abandoned. Loading itself lands with the content-space work.
/// </summary>
public class ContentSpaceManager : MonoSingleton<ContentSpaceManager>
{
    public enum ContentSpaceLoadFailedReason
    {
        UserCancelled = 0,
        Error = 1,
    }

    public event Action<ContentSpaceLoadFailedReason, string, string>? ContentSpaceLoadFailed;

    /// <summary>Tells every listener that a load failed (reason, title, message).</summary>
    public void RaiseContentSpaceLoadFailed(ContentSpaceLoadFailedReason reason, string title, string message) =>
        ContentSpaceLoadFailed?.Invoke(reason, title, message);
}
