using Talven.Engine;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>A switch on a hand pointer: while blocked its hand-pose configuration uses only object overrides.</summary>
public class XrKit_PointerHandPoseBlocker : Component
{
    private readonly object _gate = new();
    private Action<bool>? _poseBlockUpdated;

    public event Action<bool>? PoseBlockUpdated
    {
        add { lock (_gate) _poseBlockUpdated += value; }
        remove { lock (_gate) _poseBlockUpdated -= value; }
    }

    public bool BlockPose
    {
        set
        {
            Action<bool>? handlers;
            lock (_gate) handlers = _poseBlockUpdated;
            handlers?.Invoke(value);
        }
    }
}
