namespace Talven.Server.Endpoints;

/// <summary>
/// The slow test endpoint that clients' simulated time-outs are sent to: it answers only after a long pause
/// (or when the caller gives up), so the caller's own time-out decides.
/// </summary>
internal static class DebugEndpoints
{
    public static readonly TimeSpan Pause = TimeSpan.FromSeconds(60);

    public static void Map(RouteGroupBuilder api) => api.MapGet("/debug/slowendpoint", (Delegate)Slow);

    private static async Task<IResult> Slow(HttpContext http)
    {
        try
        {
            await Task.Delay(Pause, http.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            return Results.StatusCode(StatusCodes.Status499ClientClosedRequest);
        }
        return Results.Text("slow", "text/plain");
    }
}
