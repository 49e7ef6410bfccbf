namespace Talven.Backend.Records;

/// <summary>One host the application needs, with the checks that show it is reachable.</summary>
public class HostCheckItem
{
    public string? DisplayName { get; set; }
    public string? DisplayHost { get; set; }
    public bool BlockAppStart { get; set; }
    public List<WssOrTcpEndpointCheckItem>? WssOrTcpEndpointChecks { get; set; }
    public List<HttpEndpointCheckItem>? HttpGetEndpointChecks { get; set; }
}

/// <summary>A WebSocket connection tried first, then a plain TCP connection.</summary>
public class WssOrTcpEndpointCheckItem
{
    public string? WssUrl { get; set; }
    public string? TcpUrl { get; set; }
    public int TcpPort { get; set; }
}

/// <summary>A GET whose status shows success: the given code, or any 2xx when none is given.</summary>
public class HttpEndpointCheckItem
{
    public string? Url { get; set; }
    public int? ResponseCode { get; set; }

    public bool IsSuccess(int statusCode) =>
        ResponseCode.HasValue ? statusCode == ResponseCode.Value : statusCode is >= 200 and <= 299;
}
