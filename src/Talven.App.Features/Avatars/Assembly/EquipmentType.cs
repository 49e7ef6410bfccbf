namespace Talven.Avatars;

/// <summary>The kind of an equipment part; it also names the avatar's own base parts.</summary>
public enum EquipmentType
{
    Undefined = 0,
    Hats = 1,
    Shirts = 2,
    Glasses = 3,
    Gloves = 4,
    EarMuffs = 5,
    FaceMasks = 6,
    Vests = 7,
    Head = 8,
    Hair = 9,
    Eyes = 10,
    Beard = 11,
    Suit = 12,
    UnderGlove = 13,
    Shoes = 14,
    Stubble = 15,
}
