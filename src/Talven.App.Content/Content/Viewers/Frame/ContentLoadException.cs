namespace Talven.Content.Viewers.Frame;

/// <summary>A content load that failed for good, logged with the item as its context.</summary>
public sealed class ContentLoadException(string message) : Exception(message);
