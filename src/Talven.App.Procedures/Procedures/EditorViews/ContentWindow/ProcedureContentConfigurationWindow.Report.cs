using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Files;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.EditorViews;

// The report of a replaced model: what the new model lacks, adds or moves compared with the old one.
public partial class ProcedureContentConfigurationWindow
{
    public const string ReportCopiedMessage = "Report copied to clipboard";

    /// <summary>Where the copied report goes: the system clipboard unless set.</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>The height of the frame's area; the frame's parent rectangle unless set.</summary>
    public Func<float>? FrameParentHeight { get; set; }

    public void UpdateReportDisplay()
    {
        if (_replaceReport is not { HasContent: true } report)
        {
            _reportView?.SetActive(false);
            ReportButtonActive = false;
            return;
        }
        if (_contentNameText is not null) _contentNameText.Text = _modelContentReport?.Metadata?.ContentName ?? "";
        if (_reportText is not null) _reportText.Text = report.FilterReport(_reportPrecision) ?? "";
        ReportButtonActive = true;
        if (_reportViewRoot is { } root)
        {
            float preferred = _reportText?.PreferredHeight ?? 0f;
            root.OffsetMin = new System.Numerics.Vector2(root.OffsetMin.X, GetReportBottomOffset(GetFrameParentHeight(), preferred));
        }
        // Twice: the view ends as it was, and whichever call showed it rebuilt its layout.
        OnShowReportClicked();
        OnShowReportClicked();
    }

    /// <summary>The report root's lower offset: the text keeps its room below the minimum height, never less than the margin.</summary>
    public float GetReportBottomOffset(float frameHeight, float preferredTextHeight) =>
        MathF.Max(_reportViewRootBottomMargin, frameHeight - _reportViewRootMinimumHeight - preferredTextHeight);

    private float GetFrameParentHeight()
    {
        if (FrameParentHeight is { } source) return source();
        return ActiveFrame?.FrameParent?.Transform is RectTransform rect ? rect.Rect.Height : 0f;
    }

    public void ShowReport()
    {
        _reportView?.SetActive(true);
        if (_reportView?.Transform is RectTransform rect) RefreshContentSizeFitter(rect);
    }

    public void OnShowReportClicked()
    {
        if (_reportView is not { } view) return;
        view.SetActive(!view.ActiveSelf);
        if (view.ActiveSelf && view.Transform is RectTransform rect) RefreshContentSizeFitter(rect);
    }

    public void OnCloseReportClicked() => _reportView?.SetActive(false);

    public void OnCopyReportToClipboard()
    {
        if (_replaceReport is not { HasContent: true }) return;
        (Clipboard ?? UIEnvironment.Clipboard).Text = ModelReplaceReport.RemoveTags(_reportText?.Text ?? "");
        PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings { Message = ReportCopiedMessage, MessageType = PopupManager.MessageType.message });
    }

    /// <summary>Lays the rectangle out children first, so that each parent measures laid-out children.</summary>
    public static void RefreshContentSizeFitter(RectTransform rect)
    {
        foreach (var child in rect.Children)
            if (child is RectTransform childRect) RefreshContentSizeFitter(childRect);
        if (rect.SceneObject.GetComponent<LayoutGroup>() is { } group)
        {
            group.CalculateLayoutInputHorizontal();
            group.SetLayoutHorizontal();
            group.CalculateLayoutInputVertical();
            group.SetLayoutVertical();
        }
        if (rect.SceneObject.GetComponent<ContentSizeFitter>() is { } fitter)
        {
            fitter.SetLayoutHorizontal();
            fitter.SetLayoutVertical();
        }
    }
}
