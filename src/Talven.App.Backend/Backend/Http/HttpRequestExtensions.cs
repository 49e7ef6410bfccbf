/*
 * Carries a time-out inside the request's own options, under one key that the setter writes and
 * the getter reads.
 */
namespace Talven.Backend.Http;

public static class HttpRequestExtensions
{
    public const string TimeoutPropertyKey = "RequestTimeout";

    public static void SetTimeout(this HttpRequestMessage request, TimeSpan? timeout)
    {
        ArgumentNullException.ThrowIfNull(request, nameof(request));
        ((IDictionary<string, object?>)request.Options)[TimeoutPropertyKey] = timeout;
    }

    public static TimeSpan? GetTimeout(this HttpRequestMessage request)
    {
        ArgumentNullException.ThrowIfNull(request, nameof(request));
        // A missing key, a stored null and a value of another type are read alike, as no time-out.
        return ((IDictionary<string, object?>)request.Options).TryGetValue(TimeoutPropertyKey, out var value) && value is TimeSpan timeout
            ? timeout
            : null;
    }
}
