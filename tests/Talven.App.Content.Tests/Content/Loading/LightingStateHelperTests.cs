using System.Numerics;
using Talven.Content.Loading;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Loading;

public class LightingStateHelperTests : RuntimeTestBase
{
    private const string Topic = "[LightingStateHelper] ";

    /// <summary>The scene manager's three functions; each load or unload finishes when the test says so.</summary>
    private sealed class BasicLighting
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Set only by a call made while Hold is true, and replaced by each further one, so a test
        /// finishes the latest call.
        /// </summary>
        public TaskCompletionSource? Pending;
        /// <summary>
        /// Read through a lambda when the lighting asks, so a test can change it after
        /// registration.
        /// </summary>
        public bool NeedsCombined;
        public bool Hold;

        public BasicLighting(LightingState lighting) => lighting.RecordLoaderAndUnloaderFunctions(() => Call("load"), () => Call("unload"), () => NeedsCombined);

        /// <summary>
        /// The call is noted before its task is returned, so a test can see that work was requested
        /// while it is still unfinished.
        /// </summary>
        private Task Call(string what)
        {
            Calls.Add(what);
            if (!Hold) return Task.CompletedTask;
            Pending = new TaskCompletionSource();
            return Pending.Task;
        }
    }

    private readonly LightingState _lighting = new();
    private readonly BasicLighting _basic;

    /// <summary>
    /// Registers the functions before each test, since probe changes go through them.
    /// </summary>
    public LightingStateHelperTests() => _basic = new BasicLighting(_lighting);

    /// <summary>
    /// A direction texture is what makes a lightmap directional.
    /// </summary>
    private static LightmapData Map(bool directional) => new() { LightmapDir = directional ? new Texture2D(2, 2) : null };

    /// <summary>
    /// The positions differ so that each probe is distinct. The name matters, because the lighting
    /// looks for its marker there.
    /// </summary>
    private static void ProbeGroup(string name, int probes)
    {
        var group = new SceneObject(name).AddComponent<LightProbeGroup>();
        for (int i = 0; i < probes; i++) group.ProbePositions.Add(new Vector3(i, 0, 0));
    }

    /// <summary>
    /// The basic map is not directional, yet the first row ends in the combined mode, so only maps
    /// added after the recording count. In the second row, one added map without directions is
    /// enough to rule that mode out.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true }, LightmapsMode.CombinedDirectional)]
    [InlineData(new[] { true, false, true }, LightmapsMode.NonDirectional)]
    [InlineData(new bool[0], LightmapsMode.CombinedDirectional)] // nothing added: the mode stays
    public void TheEnvironmentsOwnLightmapsDecideTheModeAfterTheBasicOnes(bool[] added, LightmapsMode expected)
    {
        LightmapSettings.Lightmaps = new[] { Map(false) };
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        // Recording has to come before the new maps are appended, as it fixes which ones belong to
        // the base scene.
        _lighting.RecordBasicLightingState();
        // With nothing added, the mode starts as combined although the basic map is not
        // directional; a mode derived from that map would differ and fail the test.
        LightmapSettings.LightmapsMode = added.Length == 0 ? LightmapsMode.CombinedDirectional : LightmapsMode.NonDirectional;
        LightmapSettings.Lightmaps = LightmapSettings.Lightmaps.Concat(added.Select(Map)).ToArray();
        _lighting.UpdateLightmaps();
        Assert.Equal(expected, LightmapSettings.LightmapsMode);
    }

    [Fact]
    public void RestoringPutsBackTheRecordedModeOrWithoutARecordDerivesItAndLoadsTheBasicProbes()
    {
        LightmapSettings.Lightmaps = new[] { Map(true) };
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        // Nothing has been recorded, so the mode is worked out from the current maps. The one map
        // is directional, which gives the combined mode in place of the one set above.
        _lighting.RestoreBasicLightingState();
        Assert.Equal(LightmapsMode.CombinedDirectional, LightmapSettings.LightmapsMode);
        Assert.Equal(new[] { "load" }, _basic.Calls);

        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        _lighting.RecordBasicLightingState();
        LightmapSettings.Lightmaps = new[] { Map(true), Map(true) };
        _lighting.UpdateLightStateAfterLoad();
        Assert.Equal(LightmapsMode.CombinedDirectional, LightmapSettings.LightmapsMode);
        // The maps are still all directional, so only the recorded value can bring the mode back
        // to non-directional.
        _lighting.RestoreBasicLightingState();
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
        Assert.False(_lighting.InScene);
    }

    [Fact]
    public void UnloadingAnEnvironmentSceneRestoresTheBasicLighting()
    {
        SceneManager.Register("Reception", -1, _ => { });
        SceneManager.Register("LitHall", -1, _ => { });
        SceneManager.LoadScene("Reception");
        // Loaded additively, so the base scene stays and there is lighting to go back to.
        SceneManager.LoadScene("LitHall", LoadSceneMode.Additive);
        _lighting.UpdateLightStateAfterLoad();
        Assert.True(_lighting.InScene);
        // The update has already loaded the basic probes, as no group is marked; clearing leaves
        // only what the unload causes.
        _basic.Calls.Clear();

        ModelViewerUtility.UnloadScene("LitHall", _lighting);
        // The unload takes frames to finish, and the lighting is restored along with it.
        Host.Step(10);
        Assert.Null(SceneManager.GetSceneByName("LitHall"));
        Assert.False(_lighting.InScene);
        Assert.Equal(new[] { "load" }, _basic.Calls);
    }

    [Fact]
    public void AMarkedGroupInAnyCaseUnloadsTheBasicProbesAndOnlyThenEntersSceneProbeMode()
    {
        ProbeGroup("Basic", 4);
        // The marker stands in the middle of the name and in capitals, so the search covers the
        // whole name and ignores case.
        ProbeGroup("Hall_TALVEN_probes", 2);
        // Must be set before the update, or the unload would complete at once and the state in
        // between could not be seen.
        _basic.Hold = true;
        _lighting.UpdateLightStateAfterLoad();
        Assert.Equal(new[] { "unload" }, _basic.Calls);
        Assert.True(_lighting.HasSceneProbes);
        // Having scene probes is known at once, but the mode waits for the unload, so that both
        // probe sets are not taken for one while the basic ones are still there.
        Assert.False(_lighting.InSceneProbeMode);
        Assert.Contains(Topic + "Found talven marker in lightprobegroup name. Including all lightprobes minus the default one", Texts);
        _basic.Pending!.SetResult();
        // The code after the awaited unload runs in a later frame and not inside SetResult.
        Host.Step(2);
        Assert.True(_lighting.InSceneProbeMode);
    }

    [Fact]
    public void SwitchableProbesSwitchEachWayOnlyFromTheOtherModeAndNotAfterRestoring()
    {
        ProbeGroup("talven probes", 1);
        _lighting.UpdateLightStateAfterLoad();
        Host.Step(2);
        _basic.Calls.Clear();
        // Of the four requests only two cause work: the first asks for the mode already in use and
        // the third repeats the second.
        _lighting.RequestSceneProbesInScene(); // already on the scene's probes
        _lighting.RequestBasicProbesInScene();
        _lighting.RequestBasicProbesInScene();
        _lighting.RequestSceneProbesInScene();
        Assert.Equal(new[] { "load", "unload" }, _basic.Calls);

        _lighting.RestoreBasicLightingState();
        // Restoring loads the basic probes itself, so the list is cleared to show that later
        // requests are ignored.
        _basic.Calls.Clear();
        _lighting.RequestBasicProbesInScene();
        _lighting.RequestSceneProbesInScene();
        Assert.Empty(_basic.Calls);
    }

    [Fact]
    public void AMarkedGroupNeedingCombinedLightingKeepsTheBasicProbesAndCannotSwitch()
    {
        ProbeGroup("Talven", 1);
        _basic.NeedsCombined = true;
        _basic.Hold = true;
        _lighting.UpdateLightStateAfterLoad();
        // The need for combined lighting reverses the choice: the basic probes are loaded, not
        // unloaded, although the group is marked.
        Assert.Equal(new[] { "load" }, _basic.Calls);
        // The message speaks of what is loaded, so it may appear only after the load has finished.
        Assert.DoesNotContain(Texts, t => t.Contains("Including all currently loaded"));
        _basic.Pending!.SetResult();
        Host.Step(2);
        Assert.Contains(Topic + "Found talven marker in lightprobegroup name. Including all currently loaded lightprobes including the default", Texts);
        Assert.False(_lighting.HasSceneProbes);
        // Without switchable scene probes the request is dropped, and the single call is still the
        // load from above.
        _lighting.RequestSceneProbesInScene();
        Assert.Single(_basic.Calls);
    }

    [Fact]
    public void WithoutAMarkedGroupTheBasicProbesLoadAndStayAlone()
    {
        // The name lacks the marker, so the group's probes are not treated as the environment's
        // own.
        ProbeGroup("Hall probes", 3);
        _lighting.UpdateLightStateAfterLoad();
        Host.Step(2);
        Assert.Equal(new[] { "load" }, _basic.Calls);
        Assert.False(_lighting.HasSceneProbes);
        Assert.False(_lighting.InSceneProbeMode);
        Assert.Contains(Topic + "No lightprobegroup found with marker talven. Using base scene lightprobes only", Texts);
    }

    /// <summary>
    /// In the first row, red has 1 above and 0 below: average 0.5, half difference 0.5. Blue has 0
    /// and 0.2, giving 0.1 and -0.1, so the second value turns negative when the bottom is
    /// brighter. Equal colours give no difference at all.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 0f, 0.4f, 0.2f)]
    [InlineData(0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f)]
    public void TheFlatColourIsTheAverageWithTheHalfDifferenceAlongUp(float tr, float tg, float tb, float br, float bg, float bb)
    {
        // The alphas differ and must not show up in the result.
        var sh = LightingStateHelper.BuildFlatColor(new Color(tr, tg, tb, 0.1f), new Color(br, bg, bb, 0.9f));
        var top = new[] { tr, tg, tb };
        var bottom = new[] { br, bg, bb };
        for (int c = 0; c < 3; c++)
        {
            Assert.Equal((top[c] + bottom[c]) / 2f, sh[c, 0], 5);
            Assert.Equal((top[c] - bottom[c]) / 2f, sh[c, 1], 5);
            // The other seven of the nine coefficients stay zero: the light changes only between
            // up and down.
            for (int k = 2; k < 9; k++) Assert.Equal(0f, sh[c, k]);
        }
    }

    [Fact]
    public void TheFlatBlockHoldsTheOneGivenValue()
    {
        var flat = LightingStateHelper.BuildFlatColor(Color.White, Color.Black);
        Assert.Equal(new[] { flat }, LightingStateHelper.BuildFlatBlock(flat).GetProbeCoefficients());
    }

    /// <summary>
    /// The end is exclusive: 1 to 3 changes probes 1 and 2. With five probes, 3 to 10 is cut to 3
    /// and 4, and a start of 7 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 3, new[] { 1, 2 })]
    [InlineData(3, 10, new[] { 3, 4 })]
    [InlineData(7, 9, new int[0])]
    public void FlatteningARangeStopsAtTheLastBakedProbe(int from, int to, int[] flattened)
    {
        ProbeGroup("Probes", 5);
        // Baked probes exist only after this step has gathered the groups' positions.
        LightProbes.Tetrahedralize();
        var helper = new SceneObject("Helper").AddComponent<LightingStateHelper>();
        helper.TopColor = new Color(0.8f, 0.6f, 0.4f);
        helper.BottomColor = new Color(0.2f, 0.2f, 0.2f);
        helper.FlattenLightProbesInRange(from, to);
        var baked = LightmapSettings.LightProbes!.BakedProbes;
        var flat = helper.BuildFlatColor();
        // Probes are recognised by their value, which works because the chosen colours give
        // something the untouched ones do not hold.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => flattened.Contains(i)), baked.Select(p => p == flat));
        // The log repeats the range as asked for, not as cut to the probe count.
        Assert.Contains(Topic + "Flattened from " + from + " to " + to + " in 5 light probes", Texts);
    }

    [Fact]
    public void FlatteningWithoutProbesOnlyLogs()
    {
        // No group exists, so there is no probe set; the method logs that and returns without
        // throwing.
        new SceneObject("Helper").AddComponent<LightingStateHelper>().FlattenLightProbesInRange(0, 4);
        Assert.DoesNotContain(Texts, t => t.Contains("Flattened from"));
        Assert.Contains(Topic + "LightProbes NULL", Texts);
    }

    [Fact]
    public void SettingTheFlatColourTetrahedralisesFirstAndWarnsWithoutProbes()
    {
        var helper = new SceneObject("Helper").AddComponent<LightingStateHelper>();
        helper.SetFlatLightProbeColour();
        Assert.Contains(Lines, l => l is { Type: LogType.Warning, Text: Topic + "No lightprobes to update" });

        ProbeGroup("Probes", 3);
        // The test does not tetrahedralise here, so the probes it reads next exist only because
        // the helper did so first.
        helper.SetFlatLightProbeColour();
        Assert.All(LightmapSettings.LightProbes!.BakedProbes, p => Assert.Equal(helper.BuildFlatColor(), p));
    }

    [Fact]
    public void TheProbeReportListsEachGroupsPositionsAndTheProbeSet()
    {
        ProbeGroup("Hall", 2);
        LightProbes.Tetrahedralize();
        LightingStateHelper.DebugLightProbes();
        Assert.Contains(Texts, t => t.StartsWith(Topic + "LightProbeGroup Hall positions\nList 2 elements: {\n0: "));
        // The space after the prefix keeps the lines about single groups out, which start with
        // "LightProbeGroup".
        var report = Assert.Single(Texts, t => t.StartsWith(Topic + "LightProbes ") && !t.EndsWith("NULL"));
        Assert.Contains(" 2 probes baked 2\n2 positions\nList 2 elements", report);
    }

    [Fact]
    public void TheRecordedHelperIsTheInstanceAndNoneIsMadeWhileOneExists()
    {
        var helper = new SceneObject("Base Helper").AddComponent<LightingStateHelper>();
        // Recording looks for an existing helper before making one, so the scene never gets a
        // second from this call.
        _lighting.RecordBasicLightingState();
        Assert.Same(helper, _lighting.Helper);
        Assert.Single(EngineObject.FindObjectsByType<LightingStateHelper>());
    }
}
