using Talven.Backend.Connection;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

/// <summary>
/// The image panel on an image template as the content cache sees it: bound to the player whose files it shows, it
/// loads its image once (through the storage client when it has one) for every instance to take from it.
/// </summary>
public interface IImagePanel
{
    /// <summary>The player whose language files the panel's image is looked up in.</summary>
    ProcedurePlayer? Player { get; set; }

    /// <summary>The panel's own image.</summary>
    Texture2D? Image { get; }

    BackendConnection? Backend { get; set; }

    Task LoadContentImageAsync(string? fileName);

    void SetContentImage(Texture2D? texture);
}
