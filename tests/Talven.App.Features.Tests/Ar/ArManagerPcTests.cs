/*
 * Checks that on a PC the manager declines AR mode for an AR space, and that loading one changes
 * no mode and leaves no room.
 */
using Talven.AppState;

namespace Talven.Tests.Ar;

public class ArManagerPcTests : ArManagerTestBase
{
    public ArManagerPcTests() : base(PlatformState.Type.PC)
    {
    }

    [Fact]
    public void An_AR_space_stays_virtual_on_a_desktop()
    {
        EngineContext();
        var space = CurrentSpace(ar: true);

        Assert.False(Manager.CheckIfShouldSwapToARMode(space));
        Manager.OnSpaceLoaded(space);
        // A few frames give a wrongly started switch time to show.
        Host.Step(5);

        Assert.Equal(PlatformState.SubState.Virtual, Platform.PlatformSubState.Value);
        Assert.False(Manager._lightSetup!.ActiveSelf);
        Assert.Equal(0, Leaves);
    }
}
