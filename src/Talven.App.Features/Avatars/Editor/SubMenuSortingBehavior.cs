/*
 * Names the sort orders a SubMenuEntry can carry; None is its default.
 */
namespace Talven.Avatars;

public enum SubMenuSortingBehavior { None = 0, Title = 1, BoundsVolume = 2 }
