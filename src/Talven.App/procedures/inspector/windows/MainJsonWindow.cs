namespace Talven.Procedures.Inspector;

/// <summary>The main inspector window: its first frame shows the edited object.</summary>
public class MainJsonWindow : JsonTabWindow
{
    public MainJsonWindow(JsonEditorManager manager) : base(manager)
    {
    }

    /// <summary>Every frame starts empty; the first shows the object.</summary>
    public virtual void SetupFrames(object? dataObject, string? dataId)
    {
        foreach (var frame in Frames) frame.SetRootObject(null);
        if (Frames.Count > 0) Frames[0].SetRootObject(dataObject, dataId);
    }
}
