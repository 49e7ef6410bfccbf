namespace Talven.Lobby;

/// <summary>Input validation of text and number fields; here only the precision kinds that number rows use.</summary>
public static class InputLimiter
{
    public enum PrecisionType
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
    }
}
