/*
 * Cancels a request through a linked token once its time-out has passed and reports that as a
 * TimeoutException, so a slow server can be told from the caller's own cancel.
 */
namespace Talven.Backend.Http;

/// <summary>Gives each request its own time-out: the request's "RequestTimeout" or 10 s.</summary>
public class TimeoutHandler : DelegatingHandler
{
    public const double DefaultTimeOutInSeconds = 10;

    public TimeSpan DefaultTimeout { get; } = TimeSpan.FromSeconds(DefaultTimeOutInSeconds);

    internal TimeSpan TimeoutFor(HttpRequestMessage request) => request.GetTimeout() ?? DefaultTimeout;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var timeout = TimeoutFor(request);
        if (timeout == Timeout.InfiniteTimeSpan) return await base.SendAsync(request, cancellationToken);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        linked.CancelAfter(timeout);
        try
        {
            // The linked source is disposed when this method returns, so the time-out does not
            // reach a body that is streamed afterwards.
            return await base.SendAsync(request, linked.Token);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new TimeoutException();
        }
    }
}
