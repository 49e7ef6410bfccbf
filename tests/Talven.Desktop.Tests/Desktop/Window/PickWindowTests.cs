namespace Talven.Tests.Engine.Desktop;

/// <summary>The builder's colour picking drawn and read back by the window back end (--demo pick).</summary>
public sealed class PickWindowTests
{
    [Fact]
    public void The_front_most_part_is_picked_a_passed_one_lets_the_click_through_and_culling_is_kept()
    {
        string dll = DesktopProgram.Dll();
        string dir = Directory.CreateTempSubdirectory("talven-pick-").FullName;
        try
        {
            using var display = VirtualDisplay.Acquire();
            var (code, output) = DesktopProgram.Run("dotnet", $"\"{dll}\" --frames 12 --no-server --demo pick", dir, display.Display, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"the program exited with {code}:\n{output}");
            Assert.Contains("[PickCheck] centre: Near", output);
            Assert.Contains("[PickCheck] through: Far", output);
            Assert.Contains("[PickCheck] inside back-culled: none", output);
            Assert.Contains("[PickCheck] inside double-sided: Room", output);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
