using Talven.Backend.Records;
namespace Talven.Backend.Analytics;

/// <summary>The outcome of one host: passed, or the host with the last HTTP status of a failed HTTP check.</summary>
public sealed record HostCheckResult(HostCheckItem Host, bool Passed, int? LastStatusCode);
