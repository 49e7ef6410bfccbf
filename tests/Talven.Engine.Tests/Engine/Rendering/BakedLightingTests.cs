/*
 * Exercises baked lighting from three sides: harmonics and probe sets built in code, the lightmap
 * array set through LightmapSettings, and the lighting section of a bundle's manifest. Probe tests
 * create groups with Group, call LightProbes.Tetrahedralize, then read the static
 * LightmapSettings.LightProbes, so what they see depends on the calls made before. Bundle tests
 * write a zip to the temp folder, step the host until the asynchronous open is done, and delete
 * the zip in a finally block. The constructor loads a base scene first, which lets tests unload
 * the scenes they add.
 */
using System.IO.Compression;
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

/// <summary>Lightmaps, light-probe sets and their harmonics, and the lighting section of engine bundles.</summary>
public class BakedLightingTests : EngineTestBase
{
    public BakedLightingTests()
    {
        // A scene to stay behind: the last loaded scene cannot be unloaded.
        SceneManager.Register("Base", 6, _ => { });
        SceneManager.LoadScene("Base");
    }

    /// <summary>
    /// Fills coefficient 0 in each of the three channels and leaves the other 24 at zero, so two
    /// results are equal exactly when their constants are.
    /// </summary>
    private static SphericalHarmonicsL2 Sh(float constant)
    {
        var sh = new SphericalHarmonicsL2();
        for (int c = 0; c < SphericalHarmonicsL2.ChannelCount; c++) sh[c, 0] = constant;
        return sh;
    }

    /// <summary>
    /// Adds positions but no baked values; a test that wants light in the group has to fill
    /// BakedProbes itself.
    /// </summary>
    private static LightProbeGroup Group(string name, params Vector3[] positions)
    {
        var group = new SceneObject(name).AddComponent<LightProbeGroup>();
        group.ProbePositions.AddRange(positions);
        return group;
    }

    [Fact]
    public void HarmonicsAreValuesThatCompareByTheirCoefficientsAndRejectIndicesOutsideTheNineByThree()
    {
        var a = new SphericalHarmonicsL2();
        a[2, 8] = 0.5f;
        // Assignment copies the struct, so the write to b must leave a at 0.5.
        var b = a;
        b[2, 8] = 0.25f;
        Assert.Equal(0.5f, a[2, 8]);
        Assert.NotEqual(a, b);
        b[2, 8] = 0.5f;
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        a.Clear();
        Assert.Equal(default, a);
        // Channels run from 0 to 2 and coefficients from 0 to 8, so 3 and 9 are the first values
        // past each end. The last check goes through the setter with a negative channel.
        Assert.Throws<ArgumentOutOfRangeException>(() => a[3, 0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => a[0, 9]);
        Assert.Throws<ArgumentOutOfRangeException>(() => a[-1, 0] = 1f);
    }

    [Fact]
    public void TetrahedralizeJoinsTheActiveGroupsInOrderKeepsGivenLightAndIsNoneWithoutProbes()
    {
        Assert.Null(LightmapSettings.LightProbes);
        var first = Group("First", Vector3.Zero, Vector3.One);
        first.BakedProbes.Add(Sh(0.3f)); // the second probe has no value and is cleared
        Group("Second", new Vector3(5, 0, 0));
        var hidden = Group("Hidden", new Vector3(9, 9, 9));
        hidden.SceneObject.SetActive(false);
        // First gives two positions and Second one, while the inactive Hidden gives none, which
        // makes three probes in the order the groups were created.
        LightProbes.Tetrahedralize();
        var probes = LightmapSettings.LightProbes!;
        Assert.Equal(new[] { Vector3.Zero, Vector3.One, new Vector3(5, 0, 0) }, probes.Positions);
        Assert.Equal(new[] { Sh(0.3f), default, default }, probes.BakedProbes);

        // The getter hands out a copy, so the edited array has to be assigned back. Index 2 is the
        // probe at (5, 0, 0), whose group holds no value of its own, so the 0.9 read after the
        // next call comes from this assignment and not from the group.
        var given = probes.BakedProbes;
        given[2] = Sh(0.9f);
        probes.BakedProbes = given;
        LightProbes.Tetrahedralize();
        Assert.Equal(Sh(0.9f), LightmapSettings.LightProbes!.BakedProbes[2]);

        // Without First, three probes shrink to one and the probe at (5, 0, 0) moves from index 2
        // to index 0. The 0.9 given to it at its old place is expected to be gone, not to follow
        // the position.
        EngineObject.DestroyImmediate(first.SceneObject);
        LightProbes.Tetrahedralize();
        Assert.Equal(default, LightmapSettings.LightProbes!.BakedProbes[0]); // another probe now sits first
        // Hidden still exists but is inactive, so no probe remains and the set becomes null
        // instead of an empty one.
        EngineObject.DestroyImmediate(SceneManager.ActiveScene.GetRootObjects().Single(o => o.Name == "Second"));
        LightProbes.Tetrahedralize();
        Assert.Null(LightmapSettings.LightProbes);
    }

    [Fact]
    public void BakedProbesAreCopiesAndTakeOnlyOneValuePerProbe()
    {
        Group("G", Vector3.Zero, Vector3.One);
        LightProbes.Tetrahedralize();
        var probes = LightmapSettings.LightProbes!;
        // This writes into a temporary array that is then dropped, so the next read still gives
        // the default.
        probes.BakedProbes[0] = Sh(1f);
        Assert.Equal(default, probes.BakedProbes[0]);
        // Two probes need exactly two values; an array of one is refused instead of being padded.
        Assert.Throws<ArgumentException>(() => probes.BakedProbes = new SphericalHarmonicsL2[1]);
        Assert.Throws<ArgumentNullException>(() => probes.BakedProbes = null!);
    }

    [Fact]
    public void APropertyBlockCarriesProbeHarmonicsThroughARenderersCopy()
    {
        var block = new MaterialPropertyBlock();
        Assert.True(block.IsEmpty);
        var source = new List<SphericalHarmonicsL2> { Sh(0.4f) };
        block.CopyProbeCoefficientsFrom(source);
        // Changing the caller's list after the copy must not reach the block, which still has to
        // report 0.4.
        source[0] = Sh(1f);
        Assert.False(block.IsEmpty);
        Assert.Equal(new[] { Sh(0.4f) }, block.GetProbeCoefficients());

        var renderer = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        renderer.SetPropertyBlock(block);
        // A fresh block starts empty, so the 0.4 read from it can only have come by way of the
        // renderer.
        var read = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(read);
        Assert.Equal(new[] { Sh(0.4f) }, read.GetProbeCoefficients());
        block.Clear();
        Assert.True(block.IsEmpty);
        Assert.Empty(block.GetProbeCoefficients());
    }

    [Fact]
    public void ASetOfLightmapsBelongsToNoSceneAndADirectionMapMakesOneDirectional()
    {
        var plain = new LightmapData { LightmapColor = new Texture2D(2, 2) };
        var directional = new LightmapData { LightmapColor = new Texture2D(2, 2), LightmapDir = new Texture2D(2, 2) };
        // The array is set from code while Base is the loaded scene. Loading and unloading another
        // scene afterwards must leave both entries in place.
        LightmapSettings.Lightmaps = new[] { plain, directional };
        Assert.Equal(new[] { false, true }, LightmapSettings.Lightmaps.Select(m => m.IsDirectional));
        SceneManager.Register("Other", 7, _ => new SceneObject("x"));
        SceneManager.LoadScene("Other", LoadSceneMode.Additive);
        var unloading = SceneManager.UnloadSceneAsync("Other");
        Host.RunUntil(() => unloading.IsDone, 60);
        // Confirms that the unload really took place; otherwise the length check below would prove
        // nothing.
        Assert.Null(SceneManager.GetSceneByName("Other"));
        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
    }

    /// <summary>
    /// Writes a zip holding the manifest and the three images it names, and returns its path; the
    /// caller deletes it. The GUID keeps concurrent runs from sharing a file name, and the archive
    /// is disposed on return, so the file is complete by the time it is opened.
    /// </summary>
    private static string WriteLitBundle()
    {
        var png = new Texture2D(4, 4).EncodeToPNG();
        // Probe numbers are listed channel after channel, nine to each. In the first probe 0.6 is
        // at index 9 and lands in [1, 0], and 0.7 at index 18 lands in [2, 0]. Lists may stop
        // early: the second probe gives one number and the rest read as zero.
        var manifest = """
        {"scenes": [{"path": "Assets/Lit.scene", "objects": [{"name": "Room"}],
          "lighting": {
            "lightmaps": [{"color": "lm0.png", "direction": "dir0.png"}, {"color": "lm1.png"}],
            "probeGroups": [{"name": "Hall_TALVEN_probes", "positions": [[0, 1, 2], [3, 4, 5]],
                             "probes": [[0.5, 0.1, 0, 0, 0, 0, 0, 0, 0.9, 0.6, 0, 0, 0, 0, 0, 0, 0, 0, 0.7], [1]]}]}}]}
        """;
        var path = Path.Combine(Path.GetTempPath(), "talven-lit-" + Guid.NewGuid().ToString("N") + ".bundle");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // The writer is closed before the next entry is created, because an archive in create mode
        // allows one open entry at a time.
        using (var writer = new StreamWriter(zip.CreateEntry(EngineBundle.ManifestName).Open())) writer.Write(manifest);
        foreach (var name in new[] { "lm0.png", "dir0.png", "lm1.png" })
            using (var stream = zip.CreateEntry(name).Open()) stream.Write(png);
        return path;
    }

    [Fact]
    public void ABundleScenesLightingBringsItsLightmapsAndNamedProbeGroupsAndTheLightmapsLeaveWithTheScene()
    {
        // Stands for lightmaps set before the scene arrives. The bundle's maps must be appended
        // behind it, and its entry must outlive their removal.
        var basic = new LightmapData();
        LightmapSettings.Lightmaps = new[] { basic };
        var path = WriteLitBundle();
        try
        {
            var opening = EngineBundle.LoadFromFileAsync(path);
            Host.RunUntil(() => opening.IsDone, 2000);
            // Turns a failed open into a test failure that shows the stored exception, instead of
            // a null reference further down.
            var bundle = opening.Bundle ?? throw new Xunit.Sdk.XunitException("not opened: " + opening.Exception);
            // The scene is asked for by the file name in its manifest path without folder or
            // extension: Assets/Lit.scene becomes Lit.
            var loading = SceneManager.LoadSceneAsync("Lit", LoadSceneMode.Additive);
            Host.RunUntil(() => loading.IsDone, 60);

            var maps = LightmapSettings.Lightmaps;
            // One map was there before and the scene brings two. The old one keeps index 0, so the
            // scene's maps start at index 1.
            Assert.Equal(3, maps.Length);
            Assert.Same(basic, maps[0]);
            Assert.Equal((4, true), (maps[1].LightmapColor!.Width, maps[1].IsDirectional));
            Assert.False(maps[2].IsDirectional);

            var group = EngineObject.FindFirstObjectByType<LightProbeGroup>()!;
            Assert.Equal("Hall_TALVEN_probes", group.Name);
            Assert.Equal(new[] { new Vector3(0, 1, 2), new Vector3(3, 4, 5) }, group.ProbePositions);
            var first = group.BakedProbes[0];
            Assert.Equal((0.5f, 0.1f, 0.9f, 0.6f, 0.7f), (first[0, 0], first[0, 1], first[0, 8], first[1, 0], first[2, 0]));
            Assert.Equal(1f, group.BakedProbes[1][0, 0]);
            Assert.Equal(0f, group.BakedProbes[1][2, 8]);

            // Unloading takes away the scene's two maps and leaves the first entry as the same
            // object.
            var unloading = SceneManager.UnloadSceneAsync("Lit");
            Host.RunUntil(() => unloading.IsDone, 60);
            Assert.Same(basic, Assert.Single(LightmapSettings.Lightmaps));
            bundle.Unload(true);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ABundleWithoutALightmapImageItNamesDoesNotOpen()
    {
        var path = Path.Combine(Path.GetTempPath(), "talven-unlit-" + Guid.NewGuid().ToString("N") + ".bundle");
        // The block closes the writer and then the archive, so the file is finished before it is
        // opened below. Its manifest names an image for which the zip has no entry.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        using (var writer = new StreamWriter(zip.CreateEntry(EngineBundle.ManifestName).Open()))
            writer.Write("""{"scenes": [{"path": "A.scene", "lighting": {"lightmaps": [{"color": "../missing.png"}]}}]}""");
        try
        {
            var opening = EngineBundle.LoadFromFileAsync(path);
            // A failed open still reaches IsDone; the failure shows as a null Bundle together with
            // the stored Exception.
            Host.RunUntil(() => opening.IsDone, 2000);
            Assert.Null(opening.Bundle);
            Assert.Contains("lacks its lightmap ../missing.png", opening.Exception!.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
