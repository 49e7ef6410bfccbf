using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>The structure tree window ("TOPHIERARCHY"); shown only while the current setup uses the top level.</summary>
public class TopHierarchyWindow : JsonTabWindow
{
    public const string Id = "TOPHIERARCHY";
    public const string ContentFrameId = "TOPHIERARCHYCONTENT";

    public TopHierarchyWindow(JsonEditorManager manager) : base(manager) => WindowID = Id;

    /// <summary>The frame's icon image, when the window has one.</summary>
    public Image? FrameIcon { get; set; }

    /// <summary>The title bar's text, when the window has one.</summary>
    public Label? TitleText { get; set; }

    public string? Title => TitleText?.Text;

    public void SetTitle(string? title)
    {
        if (TitleText is not null) TitleText.Text = title ?? "";
    }

    /// <summary>The frame that shows the given mode's top level, or none.</summary>
    public JsonWindowFrame? GetFrameFromMode(WindowSetupMode mode)
    {
        foreach (var frame in Frames)
            if (frame.WindowMode == mode) return frame;
        return null;
    }

    public override void SetActiveIfValid()
    {
        if (Manager.Editor?.CurrentWindowSetup is { UseTopLevel: true }) base.SetActiveIfValid();
    }

    /// <summary>Shows the icon exactly when a sprite is given.</summary>
    public void SetIcon(Sprite? sprite)
    {
        if (FrameIcon is null) return;
        FrameIcon.Sprite = sprite;
        FrameIcon.SceneObject.SetActive(sprite is not null);
    }
}
