using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;

namespace Talven.UI.Lists;

/// <summary>A titled section of a list: a header (title, optional icon) over a container of rows it owns.</summary>
public class SectionListEntry : AbstractListEntry
{
    public const int DefaultPadding = 30;

    public RectTransform? ChildContainer;
    public SceneObject? HeaderContainer;
    public Label? Title;
    public SceneObject? IconHolder;
    public Image? Icon;
    public VerticalLayoutGroup? VerticalLayoutGroup;
    public ContentSizeFitter? ContentSizeFitter;
    public ContentSizeFitter? GroupContentSizeFitter;
    public int Padding = DefaultPadding;
    public ContentSizeFitter? ParentContentSizeFitter;

    private readonly List<AbstractListEntry> _children = new();

    public IReadOnlyList<AbstractListEntry> Children
    {
        get
        {
            _children.RemoveAll(c => !c);
            return _children;
        }
    }

    public string TitleText => Title?.Text ?? "";

    public bool HasHeader => HeaderContainer is { } header && header.ActiveSelf;

    public bool HasIcon => IconHolder is { } holder && holder.ActiveSelf;

    protected override void Awake() => RefreshUi();

    public void SetTitle(string title)
    {
        if (Title is not null) Title.Text = title;
        HeaderContainer?.SetActive(true);
        RefreshUi();
    }

    public void SetIcon(Sprite icon)
    {
        IconHolder?.SetActive(true);
        if (Icon is not null) Icon.Sprite = icon;
        RefreshUi();
    }

    /// <summary>No padding without a header; the title starts right of a shown icon.</summary>
    public override void RefreshUi()
    {
        if (VerticalLayoutGroup is not null)
        {
            int padding = HasHeader ? Padding : 0;
            VerticalLayoutGroup.Padding = new RectOffset(padding, padding, padding, padding);
        }
        if (HasIcon && Title is not null && IconHolder!.Transform is RectTransform holder)
            Title.Rect().AnchoredPosition = new System.Numerics.Vector2(holder.AnchoredPosition.X + holder.SizeDelta.X, Title.Rect().AnchoredPosition.Y);
    }

    /// <summary>Adds a row object made from the template as the last child of the container.</summary>
    public SceneObject AddChild(SceneObject template)
    {
        var parent = ChildContainer ?? Transform;
        var row = Instantiate(template, parent);
        row.Transform.SetAsLastSibling();
        row.SetActive(true);
        if (row.GetComponent<AbstractListEntry>() is { } entry) _children.Add(entry);
        return row;
    }

    /// <summary>Adds a row made from the template; returns the row's component of the template's type.</summary>
    public T AddChild<T>(T template) where T : Component
    {
        var row = AddChild(template.SceneObject);
        return row.GetComponent<T>()!;
    }

    /// <summary>
    /// Re-fits the section over two frame ends; the waits run on the shared runner so that they finish even when
    /// the section is deactivated in between.
    /// </summary>
    public void ForceRefreshLayout()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (ChildContainer is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(ChildContainer);
        if (Transform is RectTransform own) LayoutRebuilder.ForceRebuildLayoutImmediate(own);
        if (ContentSizeFitter is { } fitter) CoroutineRunner.StartCoroutine(ToggleFitter(fitter));
    }

    /// <summary>Off at the end of the next frame, on again at the end of the one after.</summary>
    public static System.Collections.IEnumerator ToggleFitter(ContentSizeFitter fitter)
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        if (fitter) fitter.Enabled = false;
        yield return WaitForEndOfFrame.Instance;
        if (fitter) fitter.Enabled = true;
    }
}
