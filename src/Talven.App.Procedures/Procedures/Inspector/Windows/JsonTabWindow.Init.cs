namespace Talven.Procedures.Inspector;

public partial class JsonTabWindow
{
    /// <summary>Sets up the frames, then follows their layout requests and the undo stack once per initialisation.</summary>
    protected override async Task Initialize(object? dataObject, string? dataId)
    {
        await base.Initialize(dataObject, dataId);
        SetupFrames(dataObject, dataId);
        FocusHandler.ClearFocus();
        foreach (var frame in Frames) frame.OnRequestLayout += OnFrameRequestLayout;
        if (UndoStack is { } stack) SubscribeToUndoStack(stack);
    }

    /// <summary>Every frame starts without an object.</summary>
    public virtual void SetupFrames(object? dataObject, string? dataId)
    {
        foreach (var frame in Frames) frame.Initialize(null, null, null);
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        foreach (var frame in Frames) frame.Deinitialize();
    }

    private void OnFrameRequestLayout(LayoutLevel level, bool forceExtraLayout) => RequestLayout(level, forceExtraLayout);
}
