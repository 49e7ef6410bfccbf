using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Common.Procedures;

public partial class ContentBehaviour
{
    /// <summary>
    /// The hands shown at this object's grab points, under the given transform: a copy of the player's template, or a
    /// plain emulator when it has none; none when the object belongs to no procedure viewer.
    /// </summary>
    public HandEmulator? SetupHandEmulator(Transform transform)
    {
        var player = _procedureViewer ? _procedureViewer!.procedurePlayer : null;
        if (!_procedureViewer) return null;
        HandEmulator emulator;
        if (player && player!.HandEmulatorTemplate) emulator = Instantiate(player.HandEmulatorTemplate!, transform);
        else
        {
            var holder = new SceneObject("HandEmulator");
            holder.Transform.SetParent(transform, false);
            emulator = holder.AddComponent<HandEmulator>();
        }
        emulator.ActiveObject = transform;
        return emulator;
    }
}
