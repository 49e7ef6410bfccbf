/*
 * Checks the static Application class: its default facts, where its folders and device id come
 * from, and the events and hooks it raises. Each test holds a TempDataFolder, which points the
 * data path at a folder of its own and captures log lines. Since this state is shared by the whole
 * process, tests call StaticResets.ResetAll, both to check what a reset clears and to keep
 * handlers from reaching other tests. Environment variables are not covered by that reset, so the
 * tests that change them restore them in a finally block.
 */
using Talven.Engine;

namespace Talven.Tests.Engine;

public sealed class ApplicationTests : IDisposable
{
    private readonly TempDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Defaults_describe_a_headless_run_on_this_machine()
    {
        Assert.Equal("TalvenXR", Application.ProductName);
        Assert.False(string.IsNullOrWhiteSpace(Application.CompanyName));
        Assert.False(string.IsNullOrWhiteSpace(Application.Version));
        // A plus sign would mean that build metadata was still attached to the version number.
        Assert.DoesNotContain("+", Application.Version);
        Assert.Equal("Null", Application.GraphicsApi);
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.False(Application.IsEditor);
        Assert.True(Application.IsFocused);
        Assert.False(Application.IsPaused);
        Assert.Equal(Environment.UserName, Application.SystemUserName);
        Assert.True(Application.SystemMemorySizeMB > 0);
        Assert.False(string.IsNullOrWhiteSpace(Application.DeviceModel));
        Assert.False(string.IsNullOrWhiteSpace(Application.CpuArchitecture));
        // The platform depends on the machine running the test, so it is checked only where the
        // answer is known.
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(RuntimePlatform.LinuxPlayer, Application.Platform);
            Assert.Equal("linux", Application.PlatformId);
        }
    }

    [Fact]
    public void Facts_are_settable_and_reset_puts_them_back()
    {
        Application.Platform = RuntimePlatform.IPhonePlayer;
        Application.DeviceModel = "iPad13,4";
        Application.Version = "2.3.4";
        Application.GraphicsApi = "OpenGL";
        Application.TargetFrameRate = 72;
        Application.InternetReachability = NetworkReachability.NotReachable;
        Application.IsDebugBuild = true;
        // PlatformId is derived from Platform, so setting the one changes the other.
        Assert.Equal("ios", Application.PlatformId);
        Assert.Equal("iPad13,4", Application.DeviceModel);

        StaticResets.ResetAll();

        // The platform, model and version have machine-dependent defaults, so the test can only
        // say that the assigned values are gone. The facts below have fixed defaults and are
        // compared exactly.
        Assert.NotEqual(RuntimePlatform.IPhonePlayer, Application.Platform);
        Assert.NotEqual("iPad13,4", Application.DeviceModel);
        Assert.NotEqual("2.3.4", Application.Version);
        Assert.Equal("Null", Application.GraphicsApi);
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        Assert.False(Application.IsDebugBuild);
    }

    [Fact]
    public void Data_folder_comes_from_assignment_then_environment_then_local_app_data()
    {
        // The temporary folder assigned the path, and an assigned path wins over the other
        // sources.
        Assert.Equal(_folder.Path, Application.PersistentDataPath);

        string fromEnvironment = Path.Combine(_folder.Path, "env");
        string? before = Environment.GetEnvironmentVariable("TALVEN_DATA");
        try
        {
            Environment.SetEnvironmentVariable("TALVEN_DATA", fromEnvironment);
            // Assigning null removes the assigned path, so the next read falls through to the
            // environment variable. That read also creates the folder, as the check below shows.
            Application.PersistentDataPath = null!;
            Assert.Equal(fromEnvironment, Application.PersistentDataPath);
            Assert.True(Directory.Exists(fromEnvironment));

            Environment.SetEnvironmentVariable("TALVEN_DATA", null);
            // Reset makes the path resolve afresh. With neither an assignment nor the variable
            // left, only the local application data folder remains.
            Application.Reset();
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            Assert.Equal(Path.Combine(local, "TalvenXR"), Application.PersistentDataPath);
        }
        finally
        {
            // The variable belongs to the process, so its earlier value must come back even if an
            // assertion fails. A null value removes it again.
            Environment.SetEnvironmentVariable("TALVEN_DATA", before);
        }
    }

    [Fact]
    public void The_temporary_cache_folder_exists_before_anything_uses_it()
    {
        // A fresh machine has no cache folder yet; a caller that makes a subfolder in it must not fail.
        string cache = Path.Combine(_folder.Path, "fresh", "cache");
        Application.TemporaryCachePath = cache;
        Assert.True(Directory.Exists(cache));

        string? before = Environment.GetEnvironmentVariable("TMPDIR");
        try
        {
            // The trailing separator matches the form in which .NET returns the temp path.
            string temp = Path.Combine(_folder.Path, "tmp") + Path.DirectorySeparatorChar;
            Directory.CreateDirectory(temp);
            Environment.SetEnvironmentVariable("TMPDIR", temp);
            // Null drops the assigned folder, and the next read is built from TMPDIR instead.
            Application.TemporaryCachePath = null!;
            Assert.Equal(Path.Combine(temp, "TalvenXR"), Application.TemporaryCachePath);
            Assert.True(Directory.Exists(Application.TemporaryCachePath));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TMPDIR", before);
        }
    }

    [Fact]
    public void Device_id_is_a_guid_made_once_and_kept_in_the_data_folder()
    {
        string id = Application.DeviceUniqueIdentifier;
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, Application.DeviceUniqueIdentifier);

        // Restart drops the in-memory state but keeps the folder, so an equal id afterwards must
        // have been read from disk.
        _folder.Restart();
        Assert.Equal(id, Application.DeviceUniqueIdentifier);

        // The id belongs to the data folder: switching to another folder on the same machine gives
        // another id.
        using var other = new TempDataFolder();
        Assert.NotEqual(id, Application.DeviceUniqueIdentifier);

        // A damaged id file gets a new id that then stays.
        File.WriteAllText(other.File("device-id.txt"), "not a guid");
        // Without this restart the id already in memory would hide the damaged file.
        other.Restart();
        string fresh = Application.DeviceUniqueIdentifier;
        Assert.True(Guid.TryParse(fresh, out _));
        // The second restart proves that the replacement id was saved and not merely made up for
        // this run.
        other.Restart();
        Assert.Equal(fresh, Application.DeviceUniqueIdentifier);
    }

    [Fact]
    public void OpenURL_records_and_raises_and_survives_a_failing_handler()
    {
        var seen = new List<string>();
        // The failing handler is registered first on purpose. A plain event call would stop at its
        // exception and never reach the second handler, so each one has to be called on its own.
        Application.UrlOpenRequested += _ => throw new InvalidOperationException("no browser");
        Application.UrlOpenRequested += seen.Add;

        Application.OpenURL("https://example.org/help");
        Assert.Equal("https://example.org/help", Application.LastOpenedUrl);
        Assert.Equal(new[] { "https://example.org/help" }, seen);
        Assert.Contains(_folder.Lines, l => l.Type == LogType.Exception);

        // A blank address is ignored: it neither replaces the last address nor reaches the
        // handlers.
        Application.OpenURL("  ");
        Assert.Equal("https://example.org/help", Application.LastOpenedUrl);
        Assert.Single(seen);
    }

    [Fact]
    public void Before_first_scene_load_hooks_run_once_in_order()
    {
        var order = new List<int>();
        Application.RegisterBeforeFirstSceneLoad(() => order.Add(1));
        // The broken hook sits between two good ones to show that its exception does not stop
        // those after it.
        Application.RegisterBeforeFirstSceneLoad(() => throw new InvalidOperationException("broken hook"));
        Application.RegisterBeforeFirstSceneLoad(() => order.Add(3));

        Application.RunBeforeFirstSceneLoad();
        // The second call must do nothing, or the list below would hold 1, 3, 1, 3.
        Application.RunBeforeFirstSceneLoad();

        Assert.Equal(new[] { 1, 3 }, order);
        Assert.True(Application.HasRunBeforeFirstSceneLoad);

        StaticResets.ResetAll();
        Assert.False(Application.HasRunBeforeFirstSceneLoad);
        // The flag is clear again, so this call really runs; the unchanged list shows that there
        // was nothing left to run.
        Application.RunBeforeFirstSceneLoad();
        Assert.Equal(new[] { 1, 3 }, order); // hooks were cleared
    }

    [Fact]
    public void Quit_asks_the_listener_and_reset_clears_quit_state()
    {
        int asked = 0;
        Application.QuitRequested += () => asked++;
        Application.Quit();
        Assert.Equal(1, asked);

        Application.IsQuitting = true;
        // The reset has to clear the flag and drop the QuitRequested handler. The second Quit then
        // finds no listener, and the count stays at 1.
        StaticResets.ResetAll();
        Assert.False(Application.IsQuitting);
        Application.Quit();
        Assert.Equal(1, asked);
    }

    [Theory]
    [InlineData(new[] { true, true }, true)]
    [InlineData(new[] { true, false, true }, false)]
    [InlineData(new bool[0], true)]
    public void A_quit_request_goes_on_unless_a_handler_refuses_and_every_handler_is_asked(bool[] answers, bool quits)
    {
        // Handlers left by other code would change both counts, so the test starts from a clean
        // state.
        StaticResets.ResetAll();
        int requested = 0, asked = 0;
        Application.QuitRequested += () => requested++;
        // The loop variable is new in each round, so each handler returns its own answer.
        foreach (bool answer in answers) Application.WantsToQuit += () => { asked++; return answer; };

        Application.Quit();

        Assert.Equal(quits ? 1 : 0, requested);
        Assert.Equal(answers.Length, asked);
        StaticResets.ResetAll();
    }

    [Fact]
    public void A_throwing_quit_handler_does_not_keep_the_application_running()
    {
        StaticResets.ResetAll();
        int requested = 0;
        Application.QuitRequested += () => requested++;
        // An exception counts as no objection; otherwise one broken handler could block quitting
        // for good.
        Application.WantsToQuit += () => throw new InvalidOperationException("broken handler");

        Application.Quit();

        Assert.Equal(1, requested);
        StaticResets.ResetAll();
    }
}
