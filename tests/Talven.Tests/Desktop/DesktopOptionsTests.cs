/*
 * Pins down how the desktop program's command line is parsed, including which combinations of
 * options are refused. Each test passes an argument array to DesktopOptions.Parse and checks
 * either the resulting properties or that an ArgumentException is thrown. No program is started
 * and the paths are only text.
 */
using Talven.Desktop;
using Talven.Platform.Processes;

namespace Talven.Tests.Desktop;

public class DesktopOptionsTests
{
    /// <summary>
    /// Three settings leave two entries, because the second ffmpeg path replaces the first.
    /// </summary>
    [Fact]
    public void ProgramPathsAreTakenPerNameAndTheLastOneWins()
    {
        var o = DesktopOptions.Parse(["--program", "ffmpeg=/opt/a/ffmpeg", "--program", "pdftoppm=/opt/p=q/pdftoppm", "--program", "ffmpeg=/opt/b/ffmpeg"]);

        Assert.Equal(2, o.ProgramPaths.Count);
        Assert.Equal("/opt/b/ffmpeg", o.ProgramPaths[ExternalProgram.Ffmpeg]);
        Assert.Equal("/opt/p=q/pdftoppm", o.ProgramPaths[ExternalProgram.Pdftoppm]); // only the first '=' splits
        Assert.Empty(DesktopOptions.Parse([]).ProgramPaths);
    }

    /// <summary>
    /// The rows are a missing '=', an empty path, an empty name, an unknown program and a known
    /// name in the wrong case, so names are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("ffmpeg")]
    [InlineData("ffmpeg=")]
    [InlineData("=/opt/ffmpeg")]
    [InlineData("bash=/bin/bash")]
    [InlineData("FFMPEG=/opt/ffmpeg")]
    public void AMalformedOrUnknownProgramSettingIsRefusedNamingTheKnownOnes(string setting)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--program", setting]));
        Assert.Contains("ffmpeg, ffprobe, pdftoppm, chromium-headless-shell", e.Message);
    }

    [Fact]
    public void AProgramOptionWithoutAValueIsRefused() =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--program"]));

    [Fact]
    public void TheApplicationIsTheDefaultAndAModelStillOpensTheEngineDemo()
    {
        // No demo means the application itself; giving a model selects the engine demo without
        // --demo.
        Assert.Null(DesktopOptions.Parse([]).Demo);
        Assert.Equal("engine", DesktopOptions.Parse(["--model", "/tmp/a.glb"]).Demo);
        Assert.Equal("engine", DesktopOptions.Parse(["--demo", "engine"]).Demo);
        Assert.Equal("demo", DesktopOptions.Parse(["--sign-in", "demo"]).SignIn);
    }

    /// <summary>
    /// An unknown name is refused, and even the accepted "demo" is refused together with
    /// --no-server, another demo or an outside server address.
    /// </summary>
    [Theory]
    [InlineData("--sign-in", "someone")]
    [InlineData("--sign-in", "demo", "--no-server")]
    [InlineData("--sign-in", "demo", "--demo", "ui")]
    [InlineData("--sign-in", "demo", "--server", "http://127.0.0.1:5000")]
    public void AScriptedSignInNeedsTheEmbeddedServersApplication(params string[] args) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

    /// <summary>
    /// --join alone or with the players demo is refused; the accepted row combines it with the
    /// space demo and a server address.
    /// </summary>
    [Theory]
    [InlineData(false, "--join")]
    [InlineData(false, "--join", "--demo", "players")]
    [InlineData(true, "--demo", "space", "--join", "--server", "http://127.0.0.1:5000")]
    public void Joining_a_listed_session_belongs_to_the_space_demo(bool valid, params string[] args)
    {
        if (valid) Assert.True(DesktopOptions.Parse(args).Join);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }
}
