using Talven.Engine;

namespace Talven.Desktop;

/// <summary>
/// How long a run's frame or time limit waits for a scripted sign-in still under way. The bound counts from the
/// script's last stage, in real time and in frames together: a busy machine gives the program fewer frames a
/// second, and a script moves on only in frames. While the local server still starts, the script cannot move on,
/// and the server's own bound (its start going silent) holds instead.
/// </summary>
public sealed class ScriptedSignInBound(TimeSpan wait, int waitFrames)
{
    private readonly FrameTimeBound _bound = new(wait, waitFrames);
    private int? _steps;

    /// <summary>True while the limit still waits: the script moved on (or the server still starts) within the bound.</summary>
    public bool Waits(TimeSpan elapsed, int frame, int steps, bool serverStarting)
    {
        if (_steps != steps || serverStarting)
        {
            _bound.Renew(elapsed, frame);
            _steps = steps;
        }
        return !_bound.Passed(elapsed, frame);
    }
}
