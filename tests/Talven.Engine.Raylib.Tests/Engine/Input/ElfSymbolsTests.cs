/*
 * Runs ElfSymbols.Read over the libraylib.so in the test output's linux-x64 folder, whole and cut
 * short, and over plain text: the whole file must yield every wanted name, the others an empty
 * result instead of an exception.
 */
using Talven.Engine.RaylibBackend;

namespace Talven.Tests.Engine.Input;

/// <summary>The symbol reader the window's input hook finds the windowing layer's setters with.</summary>
public class ElfSymbolsTests
{
    private static readonly string[] Wanted = { "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCharCallback", "glfwSetCursorPosCallback", "GetWindowHandle" };

    private static byte[] ShippedLibrary() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so"));

    [Fact]
    public void The_shipped_window_library_names_every_setter_the_input_hook_needs()
    {
        var found = ElfSymbols.Read(ShippedLibrary(), Wanted);
        // Both sides are sorted, so the order of the result's keys does not matter.
        Assert.Equal(Wanted.Order(), found.Keys.Order());
        Assert.All(found.Values, v => Assert.NotEqual(0ul, v));
        // Two names sharing one value would pass the checks above, so the five must also differ.
        Assert.Equal(5, found.Values.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(4096)]
    public void A_file_cut_short_yields_no_symbols_and_no_error(int length)
    {
        var cut = ShippedLibrary().AsSpan(0, length);
        Assert.Empty(ElfSymbols.Read(cut, Wanted));
    }

    [Fact]
    public void A_file_that_is_no_elf_yields_no_symbols()
    {
        var text = "GetWindowHandle glfwSetKeyCallback and more text than an ELF header holds"u8.ToArray();
        Assert.Empty(ElfSymbols.Read(text, Wanted));
    }
}
