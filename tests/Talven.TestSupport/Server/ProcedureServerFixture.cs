namespace Talven.Tests.Server;

/// <summary>The test server with the demo procedure seeded and the other workspace shared into the main one.</summary>
public sealed class ProcedureServerFixture : ServerFixture
{
    protected override IDictionary<string, string?>? ExtraSettings => new Dictionary<string, string?>
    {
        ["Demo:SeedProcedure"] = "true",
        ["Demo:Organizations:0:Workspaces:0:SharedFrom:0"] = OtherWorkspace,
        // Bundles with a model and pictures are bigger than the small default limit.
        ["Storage:MaxUploadBytes"] = (8 * 1024 * 1024).ToString(),
    };
}
