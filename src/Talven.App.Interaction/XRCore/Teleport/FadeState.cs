/*
 * Phases of a fade; FadeToBlackController waits during FadeIn and starts afresh during FadeOut.
 */
namespace Talven.XRCore.Teleport;

public enum FadeState { FadeIn = 0, FullBlack = 1, FadeOut = 2 }
