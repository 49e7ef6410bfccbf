using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Streaming.Browser;

namespace Talven.Tests.Streaming.Browser;

/// <summary>A shared browser in a frame of its own, loaded as the frame loads it, with its controls under a UI root.</summary>
public sealed class BrowserRig
{
    public sealed class Frame : ViewerRoot
    {
        public void UseViewer(IViewer viewer) => Viewer = viewer;
    }

    public BrowserRig(Frame frame, WebBrowserViewer viewer)
    {
        FrameRoot = frame;
        Viewer = viewer;
    }

    public Frame FrameRoot { get; }
    public WebBrowserViewer Viewer { get; }
    public WebBrowserUI Controls => Viewer.Controls!;
    public List<(WebBrowserViewer.WebBrowserRole Old, WebBrowserViewer.WebBrowserRole New)> Changes { get; } = new();
    public int Loaded { get; private set; }

    /// <summary>The frame's edit menu, when the rig was made with one.</summary>
    public Talven.Content.Viewers.Frame.ContentEditMenu ReleaseMenu { get; private init; } = null!;

    /// <summary>Builds and loads a browser frame; with a manager it registers there.</summary>
    public static BrowserRig Load(string id, InternetBrowserManager? manager = null, string? url = null, string? title = null, string name = "Browser", bool withEditMenu = false)
    {
        var frameObject = new SceneObject(name + " Frame");
        frameObject.AddComponent<BoxCollider>();
        var frame = frameObject.AddComponent<Frame>();
        frame.UniqueID = id;
        frame.ContentViewerSetup = new WebBrowserViewerSetup { Url = url, WebPageTitle = title };
        var ui = SceneObject.CreateWithTransform<Talven.Engine.UI.RectTransform>(name + " UI");
        frame.SetUIRoot((Talven.Engine.UI.RectTransform)ui.Transform);
        ((Talven.Engine.UI.RectTransform)ui.Transform).SizeDelta = new System.Numerics.Vector2(1600f, 1080f);
        Talven.Content.Viewers.Frame.ContentEditMenu? menu = null;
        if (withEditMenu)
        {
            var menuObject = new SceneObject(name + " Edit Menu");
            menuObject.Transform.SetParent(ui.Transform, false);
            menu = menuObject.AddComponent<Talven.Content.Viewers.Frame.ContentEditMenu>();
        }
        var parent = new SceneObject(name + " Content").Transform;
        parent.SetParent(frame.Transform, false);
        var viewer = EngineObject.Instantiate(WebBrowserViewerAssets.BuildViewer(), parent, false).GetComponent<WebBrowserViewer>()!;
        viewer._internetBrowserManager = manager;
        frame.UseViewer(viewer);
        var entry = new ContentSetup { ContentType = ContentType.WebBrowser, Title = name };
        var rig = new BrowserRig(frame, viewer) { ReleaseMenu = menu! };
        viewer.WebBrowserRoleChanged += (o, n) => rig.Changes.Add((o, n));
        viewer.Setup(parent, frame, entry, out _);
        viewer.LoadContent(entry, () => rig.Loaded++, _ => { });
        return rig;
    }
}
