namespace Talven.Tests.Engine.Core;

public class MachineLoadTests
{
    // Quiet bound and load factor in, grown bound out (seconds): grown by the load, but a failing wait still ends well
    // inside the run's ten-minute hang bound, and a bound already past the cap stays as the test wrote it.
    [Theory]
    [InlineData(30, 1, 30)]
    [InlineData(30, 3, 90)]
    [InlineData(90, 7, 240)]
    [InlineData(10, 20, 200)]
    [InlineData(600, 5, 600)]
    public void A_grown_bound_follows_the_load_within_the_cap(int quietSeconds, double factor, int grownSeconds) =>
        Assert.Equal(TimeSpan.FromSeconds(grownSeconds), MachineLoad.Grown(TimeSpan.FromSeconds(quietSeconds), factor));
}
