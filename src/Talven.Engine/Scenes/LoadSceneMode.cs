namespace Talven.Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every other scene (persistent objects stay).</summary>
    Single = 0,

    /// <summary>Adds the scene beside those already loaded.</summary>
    Additive = 1,
}
