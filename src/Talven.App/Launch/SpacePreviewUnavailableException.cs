namespace Talven.Launch;

/// <summary>A space preview that cannot be given; the message is for the user.</summary>
public sealed class SpacePreviewUnavailableException : Exception
{
    public SpacePreviewUnavailableException(string message) : base(message) { }
}
