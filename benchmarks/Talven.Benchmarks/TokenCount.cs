using System.Globalization;
using Newtonsoft.Json;

namespace Talven.Benchmarks;

/// <summary>Reads every token of a text and builds nothing: the floor under any JSON read of it.</summary>
public static class TokenCount
{
    public static int Of(string json, DateParseHandling dates)
    {
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = dates, Culture = CultureInfo.InvariantCulture };
        int count = 0;
        while (reader.Read()) count++;
        return count;
    }
}
