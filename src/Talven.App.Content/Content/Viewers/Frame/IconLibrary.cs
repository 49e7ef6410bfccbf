using Talven.Content.Spaces;
using Talven.Foundation.Runtime;
using Talven.Engine;

namespace Talven.Content.Viewers.Frame;

/// <summary>The icon of each content type that has one, for lists, menus and title bars.</summary>
public class IconLibrary : MonoSingleton<IconLibrary>
{
    public Sprite? image;
    public Sprite? video;
    public Sprite? model;
    public Sprite? document;
    public Sprite? text;
    public Sprite? emptyViewer;
    public Sprite? drawing;
    public Sprite? iotDashboard;
    public Sprite? webBrowser;
    public Sprite? portal;
    public Sprite? procedure;

    public Dictionary<ContentType, Sprite?> ContentTypeSprites { get; private set; } = new();

    protected override void Start() => Rebuild();

    public void Rebuild() => ContentTypeSprites = new Dictionary<ContentType, Sprite?>
    {
        [ContentType.Image] = image,
        [ContentType.Video] = video,
        [ContentType.Model] = model,
        [ContentType.Document] = document,
        [ContentType.Text] = text,
        [ContentType.EmptyViewer] = emptyViewer,
        [ContentType.Drawing] = drawing,
        [ContentType.IotDashboard] = iotDashboard,
        [ContentType.WebBrowser] = webBrowser,
        [ContentType.Portal] = portal,
        [ContentType.Procedure] = procedure,
    };

    /// <summary>The type's icon, or none for a type without one (the portal viewer's ContentSpaceSave among them).</summary>
    public Sprite? GetContentTypeIcon(ContentType contentType)
    {
        Log.Info("[Viewers] asking for icon type: " + contentType);
        return ContentTypeSprites.TryGetValue(contentType, out var sprite) ? sprite : null;
    }
}
