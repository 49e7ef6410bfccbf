using Talven.Demos;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Desktop;

/// <summary>A demo's components get what they ask for from the demo's own scene, as the root would hand it.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class DemoServicesTests : RuntimeTestBase
{
    private sealed class Manager : Component;

    private sealed class Asker : Component, IUsesServices
    {
        public IServices? Services { get; set; }
    }

    [Fact]
    public void A_component_that_wakes_in_a_demo_is_handed_the_scenes_object_and_a_destroyed_one_is_looked_for_again()
    {
        DemoServices.HandOut();
        var asker = new SceneObject("Asker").AddComponent<Asker>();
        Assert.NotNull(asker.Services);
        Assert.Null(asker.Services!.Get<Manager>());

        var first = new SceneObject("First").AddComponent<Manager>();
        Assert.Same(first, asker.Services.Get<Manager>());
        var second = new SceneObject("Second").AddComponent<Manager>();
        Assert.Same(first, asker.Services.Get<Manager>());

        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, asker.Services.Get<Manager>());
    }

    [Fact]
    public void A_manager_that_disables_itself_until_needed_is_found_and_an_enabled_one_goes_first()
    {
        DemoServices.HandOut();
        var asker = new SceneObject("Asker").AddComponent<Asker>();
        var resting = new SceneObject("Resting").AddComponent<Manager>();
        resting.Enabled = false;
        Assert.Same(resting, asker.Services!.Get<Manager>());

        EngineObject.DestroyImmediate(resting.SceneObject);
        new SceneObject("Resting again").AddComponent<Manager>().Enabled = false;
        var enabled = new SceneObject("Enabled").AddComponent<Manager>();
        Assert.Same(enabled, asker.Services.Get<Manager>());
    }
}
