/*
 * Fixes the number of each texture wrap choice, so reordering them changes no value.
 */
namespace Talven.Engine;

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
    MirrorOnce = 3,
}
