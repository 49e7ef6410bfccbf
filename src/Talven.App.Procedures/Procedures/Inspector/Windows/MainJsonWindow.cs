namespace Talven.Procedures.Inspector;

/// <summary>The main inspector window: its first frame shows the edited object.</summary>
public class MainJsonWindow : JsonTabWindow
{
    public MainJsonWindow(JsonEditorManager manager) : base(manager)
    {
    }

    public const int ReportFrameIndex = 4;

    /// <summary>Makes the report frame's "being made" placeholder, shown until a report replaces it.</summary>
    public Func<object>? ReportPlaceholder { get; set; }

    /// <summary>Every frame starts empty; the first shows the object, the fifth the report's placeholder.</summary>
    public override void SetupFrames(object? dataObject, string? dataId)
    {
        base.SetupFrames(dataObject, dataId);
        if (Frames.Count > 0) Frames[0].SetRootObject(dataObject, dataId);
        if (Frames.Count > ReportFrameIndex && ReportPlaceholder is { } placeholder) Frames[ReportFrameIndex].SetRootObject(placeholder(), "");
    }
}
