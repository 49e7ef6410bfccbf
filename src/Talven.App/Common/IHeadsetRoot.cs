namespace Talven.Common;

/// <summary>
/// The headset scene's composition root, as the personal wrist menu keeps it: the root caches itself under this,
/// so a menu initialised by another root can tell.
/// </summary>
public interface IHeadsetRoot
{
}
