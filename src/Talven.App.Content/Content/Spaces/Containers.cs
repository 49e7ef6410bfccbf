namespace Talven.Content.Spaces;

/// <summary>The backend containers the content system works in.</summary>
public static class Containers
{
    public const string main = "main";
    public const string tutorial = "tutorial";
    public const string procedures = "procedures";

    public static readonly IReadOnlyList<string> options = new[] { main, tutorial, procedures };
}
