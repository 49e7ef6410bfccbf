using Talven.Procedures.Files;

namespace Talven.Procedures.Inspector;

/// <summary>The companion half of a swap: a side file that is missing on either side is simply not moved.</summary>
public static class ContentFileSwap
{
    public static void SwapCompanions(string first, string second)
    {
        string parked = ProcedureContentUtility.GetEmptyTempPath();
        ContentFileMoves.MoveCompanion(first, parked);
        ContentFileMoves.MoveCompanion(second, first);
        ContentFileMoves.MoveCompanion(parked, second);
    }

    /// <summary>The content file and both companions, each from its source to its destination.</summary>
    public static void MoveAll(string source, string destination)
    {
        ContentFileMoves.Move(source, destination);
        ContentFileMoves.MoveCompanion(ContentFileMoves.Metadata(source), ContentFileMoves.Metadata(destination));
        ContentFileMoves.MoveCompanion(ContentFileMoves.Thumbnail(source), ContentFileMoves.Thumbnail(destination));
    }
}
