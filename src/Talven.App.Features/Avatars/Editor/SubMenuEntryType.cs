/*
 * Tells which kind of content a SubMenuEntry holds; Buttons is its default.
 */
namespace Talven.Avatars;

public enum SubMenuEntryType { Buttons = 0, Slider = 1, ColorPicker = 2 }
