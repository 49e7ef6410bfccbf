using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Backend.Http;

/// <summary>A headless engine with a numeric build version, so the identity component can be made.</summary>
public abstract class BackendTestBase : RuntimeTestBase
{
    protected BackendTestBase()
    {
        Application.Version = "3.12.0";
    }

    /// <summary>The events that reached the spool's queue, oldest first.</summary>
    protected static BaseAnalyticsEvent[] QueuedEvents => AnalyticsManager.Spool.QueuedSnapshot();

    /// <summary>Places the environment component (before anything makes one on demand).</summary>
    protected static BackendEnvironmentSetup PlaceEnvironment(BackendEnvironmentSetup.BackendEnvironment environment)
    {
        var so = new SceneObject("Environment");
        so.SetActive(false);
        var setup = so.AddComponent<BackendEnvironmentSetup>();
        setup.Environment = environment;
        so.SetActive(true);
        return setup;
    }
}
