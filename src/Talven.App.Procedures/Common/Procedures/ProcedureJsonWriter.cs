using System.Text;
using Newtonsoft.Json;
using Talven.Foundation.Serialization;

namespace Talven.Common.Procedures;

/// <summary>The fixed writer options of procedure text: indented, nulls left out, no type names.</summary>
public static class ProcedureJsonWriter
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static string ToJson<T>(T value) =>
        JsonHelper.ToJson(value, true, TypeNameHandling.None, NullValueHandling.Ignore);

    /// <summary>The text as a file holds it: UTF-8 without byte-order mark.</summary>
    public static byte[] ToFileBytes<T>(T value) => Utf8NoBom.GetBytes(ToJson(value));
}
