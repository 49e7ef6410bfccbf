namespace Talven.Backend.Records;

/// <summary>One tip of the tips feed.</summary>
public class Tip
{
    public string? id;
    public string? category;
    public string? title;
    public string? shortDescription;
    public string? longDescription;
    public List<string>? platforms;
    public float? duration;
    public string? image;
}

/// <summary>The tips feed.</summary>
public class Tips
{
    public List<Tip> tips = new();
    public float? defaultDuration;
}
