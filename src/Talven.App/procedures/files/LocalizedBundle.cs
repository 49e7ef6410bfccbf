namespace Talven.Procedures.Files;

/// <summary>One language bundle of a procedure; here only the content groups its files are indexed by.</summary>
public class LocalizedBundle
{
    public enum ContentGroupId
    {
        Unknown = 0,
        Model = 1,
        Image = 2,
        Audio = 3,
        Video = 4,
        Voice = 5,
    }
}
