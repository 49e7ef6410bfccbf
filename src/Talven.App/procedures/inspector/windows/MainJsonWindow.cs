namespace Talven.Procedures.Inspector;

/// <summary>The main inspector window: its first frame shows the edited object.</summary>
public class MainJsonWindow : JsonTabWindow
{
    public MainJsonWindow(JsonEditorManager manager) : base(manager)
    {
    }

    /// <summary>Every frame starts empty; the first shows the object.</summary>
    public override void SetupFrames(object? dataObject, string? dataId)
    {
        base.SetupFrames(dataObject, dataId);
        if (Frames.Count > 0) Frames[0].SetRootObject(dataObject, dataId);
    }
}
