using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

/// <summary>The set of enabled renderers the frame draws from: enable order, holes left by disabled ones, bulk changes.</summary>
public class RendererRegistrationTests : EngineTestBase
{
    private static MeshRenderer Cube(string name)
    {
        var so = Primitives.Create(PrimitiveType.Cube);
        so.Name = name;
        return so.GetComponent<MeshRenderer>()!;
    }

    private static string[] Listed() => Renderer.ActiveRenderers.Select(r => r.Name).ToArray();

    [Fact]
    public void Keeps_enable_order_and_a_re_enabled_renderer_goes_last()
    {
        var a = Cube("a");
        var b = Cube("b");
        Cube("c");
        b.Enabled = false;
        Assert.Equal(new[] { "a", "c" }, Listed());
        b.Enabled = true;
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Equal(new[] { "c", "b", "a" }, Listed());
    }

    [Fact]
    public void Enabling_twice_lists_once_and_destroyed_renderers_leave()
    {
        var a = Cube("a");
        var b = Cube("b");
        // OnEnable again without a disable in between (a subclass calling it, a second hook pass).
        Lifecycle.Invoke(a, static x => x.CallOnEnable());
        EngineObject.DestroyImmediate(b.SceneObject);
        EngineObject.Destroy(a);
        Host.Step();
        Assert.Empty(Listed());
    }

    [Fact]
    public void Thousands_disabled_and_enabled_in_one_frame_keep_the_survivors_in_order()
    {
        var all = Enumerable.Range(0, 3000).Select(i => Cube("r" + i)).ToList();
        for (int i = 0; i < all.Count; i += 2) all[i].Enabled = false;
        for (int i = 0; i < all.Count; i += 4) all[i].Enabled = true;
        var expected = Enumerable.Range(0, 3000).Where(i => i % 2 == 1).Concat(Enumerable.Range(0, 3000).Where(i => i % 4 == 0)).Select(i => "r" + i);
        Assert.Equal(expected, Listed());
        // Read again after more changes: the positions recorded by the first read still hold.
        all[1].Enabled = false;
        all[3].Enabled = false;
        Assert.Equal(expected.Skip(2), Listed());
    }
}
