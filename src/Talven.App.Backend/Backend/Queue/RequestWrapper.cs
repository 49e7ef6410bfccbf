namespace Talven.Backend.Queue;

/// <summary>One request handed to the request queue, relative to the storage base URL.</summary>
public class RequestWrapper
{
    public string RequestUri;
    public OperationPriority Priority = OperationPriority.Medium;
    public HttpMethod Method = HttpMethod.Get;
    public MultipartFormDataContent? FormData;
    public long ExpectedLength;
    public string? FromBody;

    /// <summary>A per-request time-out; 0 leaves the queue's rule in force.</summary>
    public double TimeOutInSeconds;

    /// <summary>The workspace this request is for; none sends the downloader's active one.</summary>
    public string? Workspace;

    public RequestWrapper(string requestUri, long expectedLength)
    {
        RequestUri = requestUri;
        ExpectedLength = expectedLength;
    }
}
