namespace Talven.Platform.AR;

/// <summary>A trackable's identity: two 64-bit halves, shown as two 16-digit hexadecimal numbers.</summary>
public readonly record struct ArTrackableId(ulong SubId1, ulong SubId2)
{
    public static readonly ArTrackableId InvalidId = default;

    public override string ToString() => $"{SubId1:X16}-{SubId2:X16}";
}
