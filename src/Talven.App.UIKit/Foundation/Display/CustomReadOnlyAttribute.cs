using System.Globalization;
using Talven.ContentProcessingModule.Util;

namespace Talven.Foundation.Display;

/// <summary>The row shows the value and accepts no edits.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class CustomReadOnlyAttribute : Attribute
{
    public CustomReadOnlyAttribute(CustomReadOnlyFormat format = CustomReadOnlyFormat.None) => Format = format;

    public CustomReadOnlyFormat Format { get; }

    /// <summary>The text a read-only row shows; with Memory a byte count as a file size (as the storage layer shows sizes). A text that is no integer is shown unchanged.</summary>
    public static string? GetFormattedString(string? raw, CustomReadOnlyFormat format) =>
        format == CustomReadOnlyFormat.Memory && long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out long bytes)
            ? FormatUtil.GetFormattedSizeBytes(bytes)
            : raw;
}
