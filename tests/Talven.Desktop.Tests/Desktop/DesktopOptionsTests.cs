using Talven.Desktop;
using Talven.Platform.Processes;

namespace Talven.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void ProgramPathsAreTakenPerNameAndTheLastOneWins()
    {
        var o = DesktopOptions.Parse(["--program", "ffmpeg=/opt/a/ffmpeg", "--program", "pdftoppm=/opt/p=q/pdftoppm", "--program", "ffmpeg=/opt/b/ffmpeg"]);

        Assert.Equal(2, o.ProgramPaths.Count);
        Assert.Equal("/opt/b/ffmpeg", o.ProgramPaths[ExternalProgram.Ffmpeg]);
        Assert.Equal("/opt/p=q/pdftoppm", o.ProgramPaths[ExternalProgram.Pdftoppm]); // only the first '=' splits
        Assert.Empty(DesktopOptions.Parse([]).ProgramPaths);
    }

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
    public void ServerSettingsSplitAtTheFirstEqualsAndAKeyIsNeeded()
    {
        var o = DesktopOptions.Parse(["--server-setting", "Version:Watermark=Local=1", "--server-setting", "version:watermark=Demo", "--server-setting", "Demo:Email="]);
        Assert.Equal(2, o.ServerSettings.Count);
        Assert.Equal("Demo", o.ServerSettings["Version:Watermark"]);
        Assert.Equal("", o.ServerSettings["Demo:Email"]);
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--server-setting", "=Local"]));
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--server-setting", "Local"]));
    }

    [Fact]
    public void AProgramOptionWithoutAValueIsRefused() =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--program"]));

    [Fact]
    public void TheApplicationIsTheDefaultAndAModelStillOpensTheEngineDemo()
    {
        Assert.Null(DesktopOptions.Parse([]).Demo);
        Assert.Equal("engine", DesktopOptions.Parse(["--model", "/tmp/a.glb"]).Demo);
        Assert.Equal("engine", DesktopOptions.Parse(["--demo", "engine"]).Demo);
        Assert.Equal("demo", DesktopOptions.Parse(["--sign-in", "demo"]).SignIn);
        Assert.Equal(Talven.Common.BrowserMode.ExistingSpace, DesktopOptions.Parse(["--sign-in", "demo", "--lobby-page", "ExistingSpace"]).LobbyPage);
        Assert.True(DesktopOptions.Parse(["--sign-in", "demo", "--avatar-editor"]).AvatarEditor);
        Assert.True(DesktopOptions.Parse(["--sign-in", "demo", "--equipment-browser"]).EquipmentBrowser);
        Assert.Equal("new", DesktopOptions.Parse(["--sign-in", "demo", "--builder-menu", "new"]).BuilderMenu);
        Assert.Equal("open", DesktopOptions.Parse(["--sign-in", "demo", "--builder-menu", "open"]).BuilderMenu);
        Assert.True(DesktopOptions.Parse(["--sign-in", "demo", "--offline-menu"]).OfflineMenu);
    }

    [Fact]
    public void A_test_repository_must_hold_its_blueprints()
    {
        string repo = Path.Combine(Path.GetTempPath(), "talven-repo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(repo);
        try
        {
            Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--test-repo", repo]));
            Directory.CreateDirectory(Path.Combine(repo, "Test_Blueprints"));
            Assert.Equal(repo, DesktopOptions.Parse(["--test-repo", repo]).TestRepo);
        }
        finally
        {
            Directory.Delete(repo, true);
        }
    }

    [Theory]
    [InlineData("demo2", null)]
    [InlineData("demo3", null)]
    [InlineData("demo2", "space")]
    [InlineData("demo", "space")]
    public void A_sign_in_names_a_seeded_demo_user_in_the_application_or_the_space_demo(string user, string? demo)
    {
        var o = DesktopOptions.Parse(demo is null ? ["--sign-in", user] : ["--sign-in", user, "--demo", demo]);
        Assert.Equal(user, o.SignIn);
        Assert.Equal(demo, o.Demo);
    }

    [Theory]
    [InlineData("--sign-in", "demo4")]
    [InlineData("--sign-in", "password", "--demo", "space")]
    [InlineData("--sign-in", "demo2", "--demo", "space", "--lobby-page", "ExistingSpace")]
    [InlineData("--sign-in", "someone")]
    [InlineData("--sign-in", "demo", "--no-server")]
    [InlineData("--sign-in", "demo", "--demo", "ui")]
    [InlineData("--sign-in", "demo", "--server", "http://127.0.0.1:5000", "--no-server")]
    [InlineData("--sign-in", "demo2", "--demo", "space", "--server", "http://127.0.0.1:5000")]
    [InlineData("--sign-in", "demo2", "--server", "ftp://127.0.0.1:5000")]
    [InlineData("--lobby-page", "ExistingSpace")]
    [InlineData("--sign-in", "password", "--lobby-page", "ExistingSpace")]
    [InlineData("--sign-in", "demo", "--lobby-page", "Saved")]
    [InlineData("--sign-in", "demo", "--lobby-page", "2")]
    [InlineData("--avatar-editor")]
    [InlineData("--sign-in", "password", "--equipment-browser")]
    [InlineData("--sign-in", "demo", "--avatar-editor", "--equipment-browser")]
    [InlineData("--builder-menu", "new")]
    [InlineData("--sign-in", "demo", "--builder-menu", "edit")]
    [InlineData("--sign-in", "demo", "--builder-menu", "open", "--avatar-editor")]
    [InlineData("--offline-menu")]
    [InlineData("--sign-in", "demo", "--offline-menu", "--avatar-editor")]
    public void AScriptedSignInNeedsTheEmbeddedServersApplication(params string[] args) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

    // A second user on this machine signs in on the first program's server, which the program did not start.
    [Theory]
    [InlineData("demo2", "--sign-in", "demo2", "--server", "http://127.0.0.1:5000")]
    [InlineData("demo", "--server", "http://127.0.0.1:5000/", "--sign-in", "demo", "--lobby-page", "ExistingSpace")]
    [InlineData("demo3", "--sign-in", "demo3", "--server", "https://backend.example/", "--avatar-editor")]
    [InlineData("password", "--sign-in", "password", "--server", "http://127.0.0.1:5000")]
    [InlineData("sso", "--sign-in", "sso", "--server", "http://127.0.0.1:5000")]
    public void A_scripted_sign_in_may_go_to_another_programs_server(string user, params string[] args)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Equal(user, o.SignIn);
        Assert.NotNull(o.ServerAddress);
        Assert.Null(o.Demo);
    }

    [Fact]
    public void AProcedureFolderTakesALanguage()
    {
        var options = DesktopOptions.Parse(["--procedure", "/tmp/p", "--language", "de_de"]);
        Assert.Equal(("/tmp/p", "de_de"), (options.ProcedureFolder, options.Language));
        Assert.False(options.Play);
        Assert.True(DesktopOptions.Parse(["--procedure", "/tmp/p", "--play"]).Play);
        Assert.True(DesktopOptions.Parse(["--procedure", "/tmp/p", "--info-bar"]).InfoBar);
    }

    [Theory]
    [InlineData("--language", "de_de")]
    [InlineData("--play")]
    [InlineData("--info-bar")]
    [InlineData("--procedure", "/tmp/p", "--play", "--info-bar")]
    [InlineData("--procedure", "/tmp/p", "--demo", "ui")]
    [InlineData("--procedure", "/tmp/p", "--sign-in", "demo")]
    public void AProcedureFolderShowsNothingElse(params string[] args) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

    [Fact]
    public void TheToolsDemoRunsOnTheSimulatedHeadsetAndMayEndWhenReady()
    {
        var o = DesktopOptions.Parse(["--demo", "tools", "--xr", "simulate", "--until-ready"]);
        Assert.Equal(("tools", "simulate", true), (o.Demo, o.Xr, o.UntilReady));
        Assert.Contains("--xr simulate", Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--demo", "tools"])).Message);
    }

    [Fact]
    public void ServerSettingsAndASecondsLimitAreTaken()
    {
        var o = DesktopOptions.Parse(["--server-setting", "Storage:DownloadDelayMilliseconds=800", "--server-setting", "Tips:DefaultDuration=a=b", "--seconds", "2.5"]);
        Assert.Equal("800", o.ServerSettings["Storage:DownloadDelayMilliseconds"]);
        Assert.Equal("a=b", o.ServerSettings["Tips:DefaultDuration"]);
        Assert.Equal(2.5, o.Seconds);
    }

    [Theory]
    [InlineData("--server-setting", "=1")]
    [InlineData("--server-setting", "Storage")]
    [InlineData("--server-setting", "A=1", "--no-server")]
    [InlineData("--server-setting", "A=1", "--server", "http://127.0.0.1:5000")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "-3")]
    [InlineData("--seconds", "soon")]
    public void MalformedServerSettingsAndSecondsAreRefused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

    [Theory]
    [InlineData(true, "--demo", "arcamera", "--ar-camera", "code.png")]
    [InlineData(false, "--ar-camera", "code.png")]
    [InlineData(false, "--demo", "xr", "--ar-camera", "code.png")]
    [InlineData(false, "--demo", "arcamera", "--ar-camera")]
    public void ACameraFileGoesWithTheArCameraDemo(bool valid, params string[] args)
    {
        if (valid) Assert.Equal("code.png", DesktopOptions.Parse(args).ArCameraPath);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData(true, "--demo", "qr", "--xr", "simulate", "--until-ready")]
    [InlineData(false, "--demo", "qr")]
    [InlineData(false, "--demo", "qr", "--until-ready")]
    public void TheQrDemoRunsOnTheSimulatedHeadset(bool valid, params string[] args)
    {
        if (valid) Assert.Equal("qr", DesktopOptions.Parse(args).Demo);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData(true, "--demo", "space", "--screenshot", "a.png", "--screenshot-mid-load")]
    [InlineData(false, "--demo", "space", "--screenshot-mid-load")]
    [InlineData(false, "--demo", "ui", "--screenshot", "a.png", "--screenshot-mid-load")]
    public void AMidLoadPictureNeedsAScreenshotOfTheSpaceDemo(bool valid, params string[] args)
    {
        if (valid) Assert.True(DesktopOptions.Parse(args).ScreenshotMidLoad);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData(true, "--demo", "space", "--until-ready")]
    [InlineData(true, "--demo", "space", "--join", "--frames", "3000", "--until-ready")]
    [InlineData(true, "--procedure", "/tmp/p", "--until-ready")]
    [InlineData(true, "--demo", "browser", "--until-ready")]
    [InlineData(true, "--demo", "inspector", "--until-ready")]
    [InlineData(false, "--until-ready")]
    [InlineData(false, "--demo", "ui", "--until-ready")]
    public void EndingWhenReadyNeedsADemoThatLoadsOrAProcedure(bool valid, params string[] args)
    {
        if (valid) Assert.True(DesktopOptions.Parse(args).UntilReady);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData(false, "--join")]
    [InlineData(false, "--join", "--demo", "players")]
    [InlineData(true, "--demo", "space", "--join", "--server", "http://127.0.0.1:5000")]
    public void Joining_a_listed_session_belongs_to_the_space_demo(bool valid, params string[] args)
    {
        if (valid) Assert.True(DesktopOptions.Parse(args).Join);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData(false, "--open-animation-menus")]
    [InlineData(false, "--demo", "ui", "--open-animation-menus")]
    [InlineData(true, "--demo", "space", "--open-animation-menus")]
    [InlineData(true, "--demo", "space", "--join", "--open-animation-menus")]
    public void Opening_the_animation_menus_belongs_to_the_space_demo(bool valid, params string[] args)
    {
        if (valid) Assert.True(DesktopOptions.Parse(args).OpenAnimationMenus);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData(false, "--change-viewers")]
    [InlineData(false, "--demo", "media", "--change-viewers")]
    [InlineData(false, "--demo", "space", "--join", "--change-viewers")]
    [InlineData(false, "--demo", "space", "--open-animation-menus", "--change-viewers")]
    [InlineData(true, "--demo", "space", "--change-viewers")]
    public void Changing_the_viewers_belongs_to_the_space_demos_session_host(bool valid, params string[] args)
    {
        if (valid) Assert.True(DesktopOptions.Parse(args).ChangeViewers);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData(false, "--select", "Demo model")]
    [InlineData(false, "--demo", "ui", "--select", "Demo model")]
    [InlineData(false, "--demo", "space", "--select")]
    [InlineData(false, "--demo", "space", "--select", " ")]
    [InlineData(true, "--demo", "space", "--select", "Demo model")]
    public void Selecting_an_item_belongs_to_the_space_demo_and_names_the_item(bool valid, params string[] args)
    {
        if (valid) Assert.Equal("Demo model", DesktopOptions.Parse(args).Select);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData(false, "--builder-select", "ContentConfigurations.0")]
    [InlineData(false, "--demo", "space", "--builder-select", "ContentConfigurations.0")]
    [InlineData(false, "--demo", "inspector", "--builder-select", " ")]
    [InlineData(true, "--demo", "inspector", "--builder-select", "ContentConfigurations.0")]
    public void Selecting_a_row_address_belongs_to_the_inspector_demo(bool valid, params string[] args)
    {
        if (valid) Assert.Equal("ContentConfigurations.0", DesktopOptions.Parse(args).BuilderSelect);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData(false, "--builder-edit-model", "0")]
    [InlineData(false, "--demo", "inspector", "--builder-edit-model", "0")]
    [InlineData(false, "--demo", "builder", "--builder-edit-model", "-1")]
    [InlineData(false, "--demo", "builder", "--builder-edit-model", "x")]
    [InlineData(false, "--demo", "builder", "--builder-edit-model", "0", "--builder-select", "ContentConfigurations.0")]
    [InlineData(true, "--demo", "builder", "--builder-edit-model", "2")]
    public void Editing_a_model_belongs_to_the_builder_demo_and_takes_a_record_index(bool valid, params string[] args)
    {
        if (valid) Assert.Equal(2, DesktopOptions.Parse(args).BuilderEditModel);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData(false, "--open", "library")]
    [InlineData(false, "--demo", "ui", "--open", "tips")]
    [InlineData(false, "--demo", "space", "--open", "drawers")]
    [InlineData(false, "--demo", "space", "--open")]
    [InlineData(false, "--demo", "space", "--join", "--open", "portals")]
    [InlineData(false, "--demo", "space", "--select", "Demo model", "--open", "portals")]
    [InlineData(true, "--demo", "space", "--open", "portals")]
    public void Opening_a_wrist_window_belongs_to_the_space_demo_and_names_a_known_window(bool valid, params string[] args)
    {
        if (valid) Assert.Equal("portals", DesktopOptions.Parse(args).Open);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData(false, "--wrist-event", "OnTextClickEvent")]
    [InlineData(false, "--demo", "space", "--wrist-event", "OnFlyEvent")]
    [InlineData(false, "--demo", "space", "--wrist-event")]
    [InlineData(false, "--demo", "space", "--open", "tips", "--wrist-event", "OnTextClickEvent")]
    [InlineData(true, "--demo", "space", "--wrist-event", "OnTextClickEvent")]
    public void A_wrist_event_belongs_to_the_space_demo_and_names_a_known_event(bool valid, params string[] args)
    {
        if (valid) Assert.Equal("OnTextClickEvent", DesktopOptions.Parse(args).WristEvent);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Fact]
    public void TheMicrophoneIsAToneOrNothingAndAnUnknownOneIsRefused()
    {
        Assert.Equal("tone", DesktopOptions.Parse(["--microphone", "tone"]).Microphone);
        Assert.Null(DesktopOptions.Parse([]).Microphone);
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--microphone", "/dev/dsp"]));
        Assert.Contains("known: tone", e.Message);
    }

    [Theory]
    [InlineData(false, "--highlight")]
    [InlineData(false, "--demo", "media", "--highlight")]
    [InlineData(false, "--demo", "space", "--change-viewers", "--highlight")]
    [InlineData(true, "--demo", "space", "--highlight")]
    public void Highlighting_belongs_to_the_space_demo(bool valid, params string[] args)
    {
        if (valid) Assert.True(DesktopOptions.Parse(args).Highlight);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData(false, "--space-report")]
    [InlineData(false, "--demo", "lists", "--space-report")]
    [InlineData(false, "--demo", "space", "--draw", "--space-report")]
    [InlineData(true, "--demo", "space", "--space-report", "--until-ready")]
    public void The_space_report_belongs_to_the_space_demo(bool valid, params string[] args)
    {
        if (valid) Assert.True(DesktopOptions.Parse(args).SpaceReport);
        else Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Theory]
    [InlineData(new[] { "tvq://abc" }, "tvq://abc", null, null, false)]
    [InlineData(new[] { "RUNTEST|u|p|w|t|o" }, "RUNTEST|u|p|w|t|o", null, null, false)]
    [InlineData(new[] { "--deep-link", "talvenxr://open?id=demo-launch" }, null, "talvenxr://open?id=demo-launch", null, false)]
    [InlineData(new[] { "--sign-in", "demo", "--pin", "tv-2468", "--pin-start" }, null, null, "tv-2468", true)]
    [InlineData(new[] { "--sign-in", "demo", "--pin", "TV2468" }, null, null, "TV2468", false)]
    public void Launch_links_and_training_codes_are_taken(string[] args, string? link, string? deepLink, string? pin, bool start)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Equal((link, deepLink, pin, start), (o.LaunchLink, o.DeepLink, o.Pin, o.PinStart));
    }

    [Theory]
    [InlineData(new[] { "--deep-link", "not a link" }, "--deep-link needs an absolute link")]
    [InlineData(new[] { "--sign-in", "demo", "--pin", "T-2468" }, "--pin needs a training code")]
    [InlineData(new[] { "--sign-in", "demo", "--pin", "TV-24A8" }, "--pin needs a training code")]
    [InlineData(new[] { "--pin", "TV-2468" }, "it needs --sign-in demo")]
    [InlineData(new[] { "--pin-start" }, "--pin-start presses Start")]
    [InlineData(new[] { "tvq://a", "tvq://b" }, "Give one launch link")]
    [InlineData(new[] { "tvq://a", "--demo", "space" }, "signs in by itself")]
    public void Bad_launch_options_are_refused_with_what_they_need(string[] args, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_space_demo_starts_on_a_named_space_and_plays_its_procedure_to_a_step()
    {
        var o = DesktopOptions.Parse(["--demo", "space", "--space", "Procedure space", "--play", "--play-to", "3"]);
        Assert.Equal(("Procedure space", true, 3), (o.Space, o.Play, o.PlayTo));
        // A joiner plays too (while it is the master) and may wait for a step.
        var joiner = DesktopOptions.Parse(["--demo", "space", "--join", "--play", "--play-to", "4", "--until-ready"]);
        Assert.Equal((true, true, 4), (joiner.Join, joiner.Play, joiner.PlayTo));
    }

    [Theory]
    [InlineData("needs --demo space", "--space", "Procedure space")]
    [InlineData("a joiner joins", "--demo", "space", "--join", "--space", "Procedure space")]
    [InlineData("needs the title", "--demo", "space", "--space", " ")]
    [InlineData("goes with --procedure FOLDER, or with --demo space", "--demo", "lists", "--play")]
    [InlineData("needs --demo space", "--procedure", "folder", "--play", "--play-to", "2")]
    [InlineData("counted from 1", "--demo", "space", "--play", "--play-to", "0")]
    [InlineData("counted from 1", "--demo", "space", "--play", "--play-to", "two")]
    public void Space_and_play_options_out_of_place_are_refused_saying_why(string message, params string[] args)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
