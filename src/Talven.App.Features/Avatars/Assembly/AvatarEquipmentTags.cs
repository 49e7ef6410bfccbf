namespace Talven.Avatars;

/// <summary>The tags on backend model files that make them avatar equipment. Compared exactly: case matters, nothing is trimmed.</summary>
public static class AvatarEquipmentTags
{
    public const string CategoryPrefix = "|tvq|avatar|";
    public const string Listing = "|tvq|avatarequipment";
    public const string Visual = "|tvq|avatarvisual";
    public const string Small = "|tvq|avatarsmall";
    public const string Chin = "|tvq|avatarchin";
    public const string HalfChin = "|tvq|avatarhalfchin";
    public const string HalfUnChin = "|tvq|avatarhalfunchin";
    public const string Nose = "|tvq|avatarnose";
    public const string UpLip = "|tvq|avataruplip";
    public const string HalfLip = "|tvq|avatarhalflip";
    public const string SelfMoveBack = "|tvq|avatarselfmoveback";

    /// <summary>Remote avatars never show shoes.</summary>
    public const string Shoes = CategoryPrefix + "shoes";

    /// <summary>The headset's own avatar wears no hair.</summary>
    public const string Hair = CategoryPrefix + "hair";

    public static bool IsCategoryTag(string? tag) => tag is not null && tag.StartsWith(CategoryPrefix, StringComparison.Ordinal);
}
