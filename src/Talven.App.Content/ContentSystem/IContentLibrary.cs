using Talven.Backend.Records;
using Talven.Content.Spaces;

namespace Talven.ContentSystem;

/// <summary>The shared content library window: it opens on one kind of content and hands the picked file back.</summary>
public interface IContentLibrary
{
    void OpenBrowser(ContentType contentType, bool procedureContent, Action<BackendFileInfo>? spawnCallback, bool includeSharedWorkSpace,
        Action? closedCallback);
}
