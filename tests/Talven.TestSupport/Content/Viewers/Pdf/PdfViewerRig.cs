using Talven.Assets;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Pdf;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Content.Viewers.Pdf;

/// <summary>A document viewer and its panel from their templates, on a file in the host's data folder, with a bare frame.</summary>
internal sealed class PdfViewerRig : IDisposable
{
    public readonly List<(int Old, int New)> Changes = new();
    public int Loaded;
    public TalvenHttpError? Error;

    private PdfViewerRig(PdfViewer viewer, ContentPDFControlUI panel, ViewerRoot frame, Transform contentParent)
    {
        Viewer = viewer;
        Panel = panel;
        Frame = frame;
        ContentParent = contentParent;
    }

    public PdfViewer Viewer { get; }
    public ContentPDFControlUI Panel { get; }
    public ViewerRoot Frame { get; }
    public Transform ContentParent { get; }

    /// <summary>Loads the file with the stored page; the panel is set up as the frame does once the document is open.</summary>
    public static PdfViewerRig Load(EngineTestHost host, byte[] file, int storedPage = 0)
    {
        var path = Path.Combine(host.DataFolder, "document-" + Guid.NewGuid().ToString("N") + ".pdf");
        File.WriteAllBytes(path, file);
        var frame = new SceneObject("Frame").AddComponent<ViewerRoot>();
        var parent = new SceneObject("Content").Transform;
        var viewer = EngineObject.Instantiate(MediaViewerAssets.BuildPdfViewer(), parent, false).GetComponent<PdfViewer>()!;
        var entry = new ContentSetup { CachePath = path, Title = "Document" };
        viewer.Setup(parent, null!, entry, out _);
        viewer.PdfViewerSetup = new PdfViewerSetup { Page = storedPage };
        var panel = EngineObject.Instantiate(MediaViewerAssets.BuildPdfControlUI()).GetComponent<ContentPDFControlUI>()!;
        var rig = new PdfViewerRig(viewer, panel, frame, parent);
        viewer.CurrentPageChanged += (_, o, n) => rig.Changes.Add((o, n));
        viewer.LoadContent(entry, () => rig.Loaded++, e => rig.Error = e);
        // The document opens off the main thread; the panel is set up once it is open, as the frame's own one is.
        host.RunUntil(() => viewer.PageCount > 0 || rig.Error is not null, 10000, "the document to open");
        if (rig.Error is null) panel.Setup(frame, frame.SceneObject, viewer);
        return rig;
    }

    public void WaitForReady(EngineTestHost host) => host.RunUntil(() => Viewer.PdfReady && Loaded == 1, 5000, "the first page");

    /// <summary>A document of landscape or portrait pages, each with its number.</summary>
    public static byte[] Document(int pages, double width = 842, double height = 595) => TestDocuments.Pages(pages, width, height);

    public void Dispose() => Viewer.DestroyViewer();
}
