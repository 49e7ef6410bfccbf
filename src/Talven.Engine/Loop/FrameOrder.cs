namespace Talven.Engine;

/// <summary>
/// The frame in one table: which engine system runs in which phase, and in what order within it
/// (lower first). Every hook registers with one of these, so the order is read here, not in seven files.
/// Around the phases the loop runs Start calls, FixedUpdate, Update, routines, LateUpdate, deferred
/// destroys and the main-thread queue (see <see cref="EngineLoop.Step"/>).
/// </summary>
public static class FrameOrder
{
    // FramePhase.Input: keys and mouse, then the XR devices (and the poses that follow them), then
    // the input toolkit's controllers read from those devices.
    public const int InputPoll = 0;
    public const int XRDevices = 10;
    public const int ToolkitDevices = 20;

    // FramePhase.FixedStep
    public const int Physics = 0;

    // FramePhase.PreUpdate: pointer events before anything else reads the frame's input.
    public const int ToolkitFocusAndEvents = -200;
    public const int UIEvents = -100;
    // Transform gizmos pick after the UI has said whether the pointer is over it.
    public const int Gizmos = -90;
    // The in-process room network delivers the frame's messages before the room clients read them.
    public const int RoomNetwork = -110;
    public const int RoomService = -100;
    public const int Tweens = 0;

    // FramePhase.PostLateUpdate: poses are final, so sample animation, then lay out canvases and place sounds.
    public const int Animation = 0;
    public const int ToolkitSolversAndCursors = 50;
    public const int UICanvases = 100;
    public const int Audio = 100;
    // Room clients write their streams once the frame's poses are set.
    public const int RoomStreams = -100;

    // FramePhase.Render: the UI's draw lists are built before the cameras draw.
    public const int UIDraw = -100;
    public const int Render = 0;

    // FramePhase.EndOfFrame: present last, after screenshots and read-backs.
    public const int Present = 1000;
}
