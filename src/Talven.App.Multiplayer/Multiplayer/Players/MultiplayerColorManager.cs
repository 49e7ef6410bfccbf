using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Multiplayer.Players;

/// <summary>One colour per user, chosen once: the actor number in a session, else a random table entry.</summary>
public sealed class MultiplayerColorManager : MonoSingleton<MultiplayerColorManager>, IUsesServices
{
    public static readonly Color[] UniqueColors = Table(
        47, 79, 79, 85, 107, 47, 107, 142, 35, 160, 82, 45, 165, 42, 42, 46, 139, 87, 34, 139, 34, 25, 25, 112,
        188, 143, 143, 102, 51, 153, 0, 128, 128, 184, 134, 11, 189, 183, 107, 205, 133, 63, 70, 130, 180, 210, 105, 30,
        154, 205, 50, 32, 178, 170, 50, 205, 50, 219, 112, 147, 143, 188, 143, 224, 244, 22, 128, 0, 128, 176, 48, 96,
        210, 180, 140, 238, 232, 170, 153, 50, 204, 255, 140, 0, 255, 0, 0, 255, 215, 0, 199, 21, 133, 0, 255, 0,
        0, 250, 154, 65, 105, 225, 220, 20, 60, 0, 255, 255, 147, 112, 219, 0, 0, 255, 160, 32, 240, 240, 128, 128,
        173, 255, 47, 218, 112, 214, 255, 0, 255, 100, 149, 237, 221, 160, 221, 144, 238, 144, 135, 206, 235, 255, 20, 147,
        255, 160, 122, 175, 238, 238, 127, 255, 212, 255, 105, 180, 0, 191, 255, 255, 192, 203);

    [SerializeField] internal MultiplayerManager? _multiplayerManager;
    private int _userColorIndex = -1;

    public IServices? Services { get; set; }

    /// <summary>The user's index, not reduced; the avatar takes the entry at index modulo the table's length.</summary>
    public int GetUniqueColorIndex()
    {
        if (_userColorIndex >= 0) return _userColorIndex;
        _multiplayerManager ??= MultiplayerStateManager.For(Services)?.MultiplayerManager;
        _userColorIndex = _multiplayerManager is not null && _multiplayerManager && _multiplayerManager.InSession()
            ? _multiplayerManager.GetUserActorNumber()
            : Random.Shared.Next(0, UniqueColors.Length);
        return _userColorIndex;
    }

    /// <summary>The user's colour: the table entry at the user's index.</summary>
    public Color GetUniqueColor() => ColorOf(GetUniqueColorIndex());

    public static Color ColorOf(int index) => UniqueColors[((index % UniqueColors.Length) + UniqueColors.Length) % UniqueColors.Length];

    internal static Color[] Table(params int[] rgb)
    {
        var colors = new Color[rgb.Length / 3];
        for (int i = 0; i < colors.Length; i++) colors[i] = new Color(rgb[3 * i] / 255f, rgb[3 * i + 1] / 255f, rgb[3 * i + 2] / 255f, 1f);
        return colors;
    }
}
