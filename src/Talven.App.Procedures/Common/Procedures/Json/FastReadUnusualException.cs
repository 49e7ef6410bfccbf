namespace Talven.Common.Procedures;

/// <summary>Ends a fast procedure read at something it leaves to the library's reader.</summary>
internal sealed class FastReadUnusualException : Exception
{
    public FastReadUnusualException()
        : base("The procedure text needs the library's reader.")
    {
    }
}
