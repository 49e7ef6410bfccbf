/*
 * Checks that the manager keeps an AR space virtual when the platform is a Mac.
 */
using Talven.AppState;

namespace Talven.Tests.Ar;

public class ArManagerMacTests : ArManagerTestBase
{
    public ArManagerMacTests() : base(PlatformState.Type.Mac)
    {
    }

    [Fact]
    public void An_AR_space_stays_virtual_on_a_Mac() => Assert.False(Manager.CheckIfShouldSwapToARMode(CurrentSpace(ar: true)));
}
