/*
 * Adds videos to a procedure's list through the shared video importer, either from a local file or
 * from a file picked in the content library.
 */
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;

namespace Talven.Procedures.EditorViews;

/// <summary>The procedure's videos: a new one from a video file or from the content library.</summary>
public class DisplayVideoList : DisplayBaseContentList<VideoContentConfiguration>
{
    public override async Task NewElementFromFile()
    {
        if (_tracker is { } list) await ProcedureContentImport.VideoImport.DoNewElementClicked(list);
    }

    /// <summary>
    /// The spawn task is kept in LastAction, so the work begun by the callback can be followed.
    /// </summary>
    public override void NewElementFromBackend() => ContentRowMenus.OpenLibrary(ContentType.Video, file => LastAction = SpawnFromBackend(file));

    public async Task SpawnFromBackend(BackendFileInfo file)
    {
        // The list is read when the file arrives, not when the library opened.
        if (_tracker is { } list) await ProcedureContentImport.VideoImport.DoNewBackendElement(list, file, LocalizedBundle.CommonBundleName);
    }
}
