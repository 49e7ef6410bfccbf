/*
 * Checks that waking a PlatformSpecificSetup publishes the platform state, adds analytics entries,
 * runs queued callbacks and keeps chosen objects across scene loads. Create configures the
 * component while its object is inactive, so activation is the moment when all this happens.
 * Whatever the set-up reads, such as the device model, paths and package file, must therefore be
 * in place before Create is called. Results are read from the static State, the shared analytics
 * entries and the log.
 */
using Talven.App.Startup;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.Foundation.Runtime;
using static Talven.AppState.PlatformState;

namespace Talven.Tests.App.Startup;

public class PlatformSpecificSetupTests : RuntimeTestBase
{
    /// <summary>
    /// The before callback runs after Configure but ahead of waking, which makes it the place to
    /// fill lists that are read during Awake.
    /// </summary>
    private static PlatformSpecificSetup Create(PlatformState.Type type, bool simulateIphone = false, Action<PlatformSpecificSetup>? before = null)
    {
        var so = new SceneObject("Setup");
        so.SetActive(false);
        var setup = so.AddComponent<PlatformSpecificSetup>();
        setup.Configure(type, SubState.Virtual, simulateIphone);
        before?.Invoke(setup);
        so.SetActive(true);
        return setup;
    }

    /// <summary>
    /// When no entry has the key, FirstOrDefault yields an empty pair whose Value is null, so
    /// callers test for absence by comparing with null.
    /// </summary>
    private static object? Entry(string key) => BaseAnalyticsEvent.AlwaysIncludeEntries.FirstOrDefault(e => e.Key == key).Value;

    [Fact]
    public void QueuedCallbacksRunOnceInOrderAfterThePlatformIsPublishedAndLaterOnesRunAtOnce()
    {
        var calls = new List<string>();
        // Queued while no set-up exists. The assertions inside the callback fail if it runs before
        // the state and the analytics entry are in place.
        PlatformSpecificSetup.RunWhenPlatformReady(s =>
        {
            Assert.NotNull(TalvenStateManager.GetSingleton<PlatformState>());
            Assert.Equal("pc", Entry("Platform"));
            calls.Add("first");
        });
        PlatformSpecificSetup.RunWhenPlatformReady(_ => calls.Add("second"));
        var setup = Create(PlatformState.Type.PC);
        Assert.Equal(new[] { "first", "second" }, calls);
        PlatformSpecificSetup.RunWhenPlatformReady(s => calls.Add(s == setup ? "late" : "wrong"));
        Assert.Equal(new[] { "first", "second", "late" }, calls);
        // Further steps would reveal a queue that is run again: the count must stay at three.
        Host.Step(3);
        Assert.Equal(3, calls.Count);
        Assert.Same(SceneManager.PersistentScene, setup.SceneObject.Scene);
    }

    [Theory]
    [InlineData(PlatformState.Type.Unknown, "PC", false, false, true, false, false, false, false)]
    [InlineData(PlatformState.Type.VR, "Pico 4", false, false, false, true, true, false, false)]
    // In the editor a headset counts as the Quest, whatever the model.
    [InlineData(PlatformState.Type.VR, "Pico 4", true, false, false, true, true, false, true)]
    [InlineData(PlatformState.Type.VR, "Oculus Quest 3", false, false, false, true, false, false, true)]
    [InlineData(PlatformState.Type.PC, "Oculus Quest 3", false, false, true, false, false, false, false)]
    [InlineData(PlatformState.Type.iOS, "iPad13,4", false, false, true, true, false, true, false)]
    [InlineData(PlatformState.Type.PC, "PC", true, true, true, false, false, false, false)]
    public void ThePlatformFlagsFollowTheTypeTheDeviceAndTheEditor(PlatformState.Type type, string model, bool editor, bool iphone, bool twoD, bool ar, bool pico,
        bool ipad, bool quest)
    {
        Application.DeviceModel = model;
        Application.IsEditor = editor;
        // The iPhone simulation is requested for each row, yet only the PC row in the editor
        // reports an iPhone. The PC rows outside the editor and the VR row inside it must ignore
        // the request.
        Create(type, simulateIphone: true);
        var state = PlatformSpecificSetup.State!;
        Assert.Equal(iphone, state.IsIphone.Value);
        Assert.Equal(twoD, state.Is2dPlatform.Value);
        Assert.Equal(ar, state.IsARSupported.Value);
        Assert.Equal(pico, state.IsPicoHeadset.Value);
        Assert.Equal(quest, state.IsOculusQuest.Value);
        Assert.Equal(ipad, state.IsIpad.Value);
        Assert.Equal(editor, state.IsEditor.Value);
        // Goes one way only: a type other than iOS must not report iOS, which includes the PC that
        // simulates an iPhone.
        Assert.False(state.IsIOS.Value && type != PlatformState.Type.iOS);
    }

    [Fact]
    public void AnUnknownPlatformWarnsOnEveryRead()
    {
        var setup = Create(PlatformState.Type.Unknown);
        Assert.Equal(PlatformState.Type.Unknown, setup.PlatformType);
        Assert.Equal(PlatformState.Type.Unknown, setup.PlatformType);
        // Exactly two, one for each read above, so neither Configure nor waking may log this
        // warning itself.
        Assert.Equal(2, Lines.Count(l => l.Type == LogType.Warning && l.Text.StartsWith("[PlatformSpecificSetup] Platform is set to unknown")));
        Assert.False(PlatformSpecificSetup.State!.IsProcedureBuilderSupportedOnPlatform.Value);
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, PlatformState.Type.PC, "ffmpeg.exe", false)]
    [InlineData(RuntimePlatform.LinuxPlayer, PlatformState.Type.PC, "ffmpeg", false)]
    [InlineData(RuntimePlatform.OSXPlayer, PlatformState.Type.Mac, "ffmpeg", true)]
    public void ToolPathsLieBesideTheProgramAndCarryTheExtensionOnlyOnWindows(RuntimePlatform runtime, PlatformState.Type type, string file, bool mac)
    {
        Application.Platform = runtime;
        Application.DataPath = Host.DataFolder;
        Create(type);
        // On the Mac the tools lie in MacOS/Resources under the data path, elsewhere in
        // StreamingAssets. "ffmpeg" gains ".exe" in the Windows case alone.
        string folder = mac ? Path.Combine(Host.DataFolder, "MacOS", "Resources") : Path.Combine(Host.DataFolder, "StreamingAssets");
        Assert.Equal(Path.Combine(folder, file), PlatformSpecificSetup.GetContentProcessingBinaryPath("ffmpeg"));
    }

    /// <summary>
    /// An empty method, JSON cut off in the middle and a missing file must all leave the entry out,
    /// and none of them may stop the set-up.
    /// </summary>
    [Theory]
    [InlineData("{\"packageMethod\":\"store\"}", "store")]
    [InlineData("{\"packageMethod\":\"\"}", null)]
    [InlineData("{\"packageMethod\":", null)]
    [InlineData(null, null)]
    public void PackageInfoIsAddedWhenTheFileNamesAMethod(string? json, string? expected)
    {
        Application.StreamingAssetsPath = Path.Combine(Host.DataFolder, "sa");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        // The entries are static and outlive a test, so one left by an earlier case would make the
        // null cases fail.
        BaseAnalyticsEvent.RemovePersistentEntry("PackageInfo");
        if (json is not null) File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, PlatformSpecificSetup.PackageInfoFileName), json);
        Create(PlatformState.Type.PC);
        Assert.Equal(expected, Entry("PackageInfo"));
    }

    [Fact]
    public void KeptObjectsSurviveLoadsAndAreSearchedInListOrder()
    {
        var empty = new SceneObject("Empty");
        var holder = new SceneObject("Holder");
        var audio = holder.AddComponent<AudioSource>();
        // The list begins with a null and an object without the component. The search has to pass
        // over both to reach the AudioSource on the third, and it gives null when no listed object
        // has the type.
        var setup = Create(PlatformState.Type.PC, before: s => s.ObjectsToKeepAfterLoad.AddRange(new[] { null, empty, holder }));
        Assert.Same(audio, setup.GetSetupObjectWithComponent<AudioSource>());
        Assert.Null(setup.GetSetupObjectWithComponent<Camera>());
        Assert.Same(SceneManager.PersistentScene, holder.Scene);
    }
}
