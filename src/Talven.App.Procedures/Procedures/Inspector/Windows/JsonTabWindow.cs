namespace Talven.Procedures.Inspector;

/// <summary>A window of several frames that shows the one of the editor's current mode.</summary>
public partial class JsonTabWindow : JsonWindow
{
    public JsonTabWindow(JsonEditorManager manager) : base(manager)
    {
    }

    public override JsonWindowFrame? ActiveFrame
    {
        get
        {
            if (Manager.Editor?.CurrentWindowSetup is not { } setup) return base.ActiveFrame;
            foreach (var frame in Frames)
                if (frame.WindowMode == setup.Mode) return frame;
            return null;
        }
    }

    /// <summary>Re-reads the root of every frame that shows one, each asking for a structure layout.</summary>
    public override void ForceRefresh()
    {
        foreach (var frame in Frames)
        {
            if (frame.RootTracker is not { } root) continue;
            root.InvalidateValue();
            RequestLayout(LayoutLevel.Structure);
        }
    }

    /// <summary>The inactive frames hear of a change first, then the shown one.</summary>
    public override void OnRefreshDisplay(List<string> address)
    {
        var active = ActiveFrame;
        foreach (var frame in Frames)
            if (!ReferenceEquals(frame, active)) frame.OnRefreshDisplay(address);
        active?.OnRefreshDisplay(address);
    }

    /// <summary>Each frame shows or hides itself for the session's new mode.</summary>
    public override void RefreshOnWindowModeChange()
    {
        base.RefreshOnWindowModeChange();
        var mode = Manager.Editor?.CurrentWindowSetup?.Mode;
        foreach (var frame in Frames) frame.RefreshOnWindowModeChange(mode);
    }

    public override JsonWindowFrame? GetFrameFromId(string? frameId)
    {
        foreach (var frame in Frames)
            if (frame.FrameID == frameId) return frame;
        return null;
    }

    /// <summary>The frame of that id; the editor switches to the frame's mode.</summary>
    public override JsonWindowFrame? ActivateFrameByName(string? frameId)
    {
        var frame = GetFrameFromId(frameId);
        if (frame is not null) Manager.Editor?.SetWindowMode(frame.WindowMode);
        return frame;
    }
}
