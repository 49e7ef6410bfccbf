namespace Talven.UI.Lists;

/// <summary>Distance texts ("12m"), made once per whole metre so that the list's frames allocate nothing.</summary>
public static class DistanceLabels
{
    private static readonly string[] Cache = Enumerable.Range(0, 1000).Select(m => m + "m").ToArray();

    public static string For(int metres) => metres >= 0 && metres < Cache.Length ? Cache[metres] : metres + "m";
}
