/*
 * Adds images to the procedure by handing the list's tracker to the image importer; without a
 * tracker nothing is added.
 */
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;

namespace Talven.Procedures.EditorViews;

/// <summary>The procedure's images: a new one from an image file or from the content library.</summary>
public class DisplayImageList : DisplayBaseContentList<ImageContentConfiguration>
{
    public override async Task NewElementFromFile()
    {
        if (_tracker is { } list) await ProcedureContentImport.ImageImport.DoNewElementClicked(list);
    }

    /// <summary>
    /// The library calls back with the picked file. The callback does not await the import, so its
    /// task is kept in LastAction.
    /// </summary>
    public override void NewElementFromBackend() => ContentRowMenus.OpenLibrary(ContentType.Image, file => LastAction = SpawnFromBackend(file));

    public async Task SpawnFromBackend(BackendFileInfo file)
    {
        if (_tracker is { } list) await ProcedureContentImport.ImageImport.DoNewBackendElement(list, file, LocalizedBundle.CommonBundleName);
    }
}
