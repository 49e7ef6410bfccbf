using Talven.Backend.Connection;

namespace Talven.ContentSystem.Tags;

/// <summary>
/// The content system manager as the tag collection sees it: the owner whose settings-ready and pause
/// events the collection follows, and the backend client it fetches the tags with. It lives above the
/// tags, so the collection knows it only through this.
/// </summary>
public interface ITagCollectionOwner
{
    /// <summary>The tag collection the owner hands out.</summary>
    TagCollectionManager? TagCollection { get; }

    /// <summary>Raised on application pause and when focus is lost.</summary>
    event Action<bool>? ApplicationPaused;

    /// <summary>The backend client the tags are fetched with (the content system's storage manager).</summary>
    BackendConnection? TagBackend => null;

    /// <summary>Raised after the workspace's application settings are set; an owner without settings never raises it.</summary>
    event Action? OnSettingsReadyAndInitialized
    {
        add { }
        remove { }
    }
}
