using Talven.Demos;
using Talven.Desktop;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Desktop;

/// <summary>A demo reaches the program only through the host it was started with: its backend and its failure report.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class DemoHostTests : RuntimeTestBase
{
    // A host with a backend that is known to be missing, keeping the failures it is told.
    private sealed class RecordingHost : DemoHost.Unhosted
    {
        public readonly List<(DemoFailure Kind, string Header)> Failures = new();
        public override Task<Uri?> BackendReady => Task.FromResult<Uri?>(null);

        public override Task<TalvenPopup?> ShowFailure(DemoFailure kind, string header, string message)
        {
            Failures.Add((kind, header));
            return base.ShowFailure(kind, header, message);
        }
    }

    private static DemoContext Context(IDemoHost host, params string[] args) => new()
    {
        Options = DesktopOptions.Parse(args),
        Host = host,
        ModelRefused = reason => throw new InvalidOperationException(reason),
        StartApplication = () => throw new InvalidOperationException("no application here"),
    };

    [Fact]
    public void A_demo_without_a_backend_tells_the_host_that_started_it()
    {
        var host = new RecordingHost();
        var run = DemoCatalog.Start("space", Context(host, "--demo", "space"));
        Host.RunUntil(() => host.Failures.Count > 0, 60, "the space demo's failure");
        Assert.Equal((DemoFailure.BackendUnavailable, "Demo space not loaded"), host.Failures.Single());
        Assert.False(run.Ready());
        Assert.False(run.LogEndState());
    }

    [Theory]
    [InlineData(DemoFailure.BackendUnavailable, DesktopFailure.BackendUnavailableExitCode)]
    [InlineData(DemoFailure.ContentFailed, DesktopFailure.ContentFailedExitCode)]
    public void The_programs_host_ends_the_run_with_the_failures_exit_code(DemoFailure kind, int exitCode)
    {
        DesktopFailure.Reset();
        try
        {
            Host.Wait(new DesktopDemoHost().ShowFailure(kind, "Demo not shown", "Why."));
            Assert.Equal(exitCode, DesktopFailure.ExitCode);
            Assert.True(DesktopFailure.Reported);
        }
        finally
        {
            DesktopFailure.Reset();
        }
    }
}
