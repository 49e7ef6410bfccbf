using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>Where the application finds the one matchmaker.</summary>
public static class MatchMakerReference
{
    private static IMatchMaker? _instance;

    static MatchMakerReference() => StaticResets.Register("Matchmaking.MatchMakerReference", () => _instance = null);

    /// <summary>The stored matchmaker, or the first one in the loaded scenes (the result, even none, is kept).</summary>
    public static IMatchMaker? Implementation
    {
        get
        {
            if (_instance is Component c && !c) _instance = null;
            if (_instance != null) return _instance;
            _instance = Instancing.Find<IMatchMaker>();
            return _instance;
        }
        set => _instance = value;
    }
}
