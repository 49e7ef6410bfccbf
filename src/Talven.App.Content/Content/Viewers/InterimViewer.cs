using System.Numerics;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>
/// The viewer of a content type whose own viewer is not there yet: a flat panel in the frame's blue with the
/// item's title, not drawable, with its record as it came.
/// </summary>
public class InterimViewer : Component, IViewer
{
    public const string PlaceholderName = "Placeholder";

    private IContentViewer? _frame;
    private bool _shown = true;

    public BoxCollider? ContentCollider => null;
    public int Layer => SceneObject.Layer;
    public Vector3 ContentSize { get; set; } = new(0.8f, 0.5f, 0.01f);

    public bool contentShown
    {
        get => _shown;
        set
        {
            _shown = value;
            foreach (var child in Transform.Children) child.SceneObject.SetActive(value);
        }
    }

    public void UpdateViewerStates()
    {
    }

    public ContentViewerSetup GetSpecificContentViewerSetup() =>
        _frame?.GetContentViewerSetup() ?? throw new InvalidOperationException("The viewer has no frame yet.");

    public virtual void Setup(Transform contentParent, IContentViewer viewerRoot, ContentSetup contentSetup, out TalvenHttpError? setupError)
    {
        _frame = viewerRoot;
        contentSetup.Viewer = this;
        setupError = null;
    }

    public virtual void LoadContent(ContentSetup setup, Action contentLoadedSuccessfully, Action<TalvenHttpError> contentLoadError)
    {
        ShowPlaceholder(_frame?.CurrentTitle ?? "");
        contentLoadedSuccessfully();
    }

    public virtual bool Is3DViewer() => false;
    public bool HasBackfacingBackground() => false;
    public virtual Vector3 GetContentSize() => ContentSize;
    public Vector3 GetBoundsSize() => GetContentSize();

    public virtual void DestroyViewer()
    {
    }

    public void ValidateAgainstEnvironment()
    {
    }

    public bool IsDrawable() => false;

    protected void ShowPlaceholder(string title)
    {
        if (Transform.Find(PlaceholderName) is not null) return;
        var panel = Primitives.Create(PrimitiveType.Quad);
        panel.Name = PlaceholderName;
        panel.Transform.SetParent(Transform, false);
        panel.Transform.LocalScale = new Vector3(ContentSize.X, ContentSize.Y, 1f);
        panel.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = PlaceholderName, Color = ViewerColors.Blue };
        var label = new SceneObject(PlaceholderName + " Title");
        label.Transform.SetParent(Transform, false);
        label.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
        var text = label.AddComponent<TextRenderer>();
        text.Text = title;
        text.CharacterSize = 0.08f;
        text.MaxWidth = ContentSize.X - 0.1f;
        text.Color = Color.White;
    }
}
