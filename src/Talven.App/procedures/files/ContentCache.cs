namespace Talven.Procedures.Files;

/// <summary>The one cache of a running procedure's loaded content; here only its identity, which content objects keep.</summary>
public class ContentCache
{
}
