using Talven.Engine.Testing;
using Talven.Tests.Foundation;

namespace Talven.Tests.Avatars;

/// <summary>An engine host, its log and an avatar on the code-built rig; initialised unless asked not to be.</summary>
public abstract class AvatarRigTestBase : IDisposable
{
    protected readonly EngineTestHost Host = new();
    protected readonly LogCapture Logs = new(reset: false);
    protected readonly AvatarRig Rig;

    protected AvatarRigTestBase(bool initialize = true, Action? before = null)
    {
        before?.Invoke();
        Rig = new AvatarRig(Host);
        if (initialize) Rig.Initialize();
    }

    public void Dispose() => Host.Dispose();
}
