/*
 * Lists the style choices that stylable components keep in their fields and that the lookup
 * methods of StylableComponent turn into colours, widths and distances.
 */
namespace Talven.UI.DUZ;

public abstract partial class StylableComponent
{
    /// <summary>The named colour slots of a stylesheet.</summary>
    public enum DuzColor
    {
        /// <summary>
        /// Resolves to the colour the caller hands to the lookup, not to a stylesheet entry.
        /// </summary>
        Custom = 0,
        White = 1,
        Gray = 2,
        Blue = 3,
        Silver = 4,
        Black = 5,
        Transparent = 6,
        Red = 7,
        DarkGray = 8,
        LightGray = 9,
        LighterGray = 10,
        CorrectGreen = 11,
        WrongRed = 12,
        SubtleSelect = 13,
    }

    public enum Layout
    {
        Custom = 0,
        Standard = 1,
    }

    public enum BorderWidthType
    {
        Standard = 0,
        Thin = 1,
        Thick = 2,
    }

    public enum FalloffDistanceType
    {
        Standard = 0,
        Thin = 1,
    }
}
