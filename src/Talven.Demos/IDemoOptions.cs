namespace Talven.Demos;

/// <summary>The program's flags that a demo or a scripted run reads (the command line is the program's to parse).</summary>
public interface IDemoOptions
{
    /// <summary>The demo to start, or none.</summary>
    string? Demo { get; }

    /// <summary>Where the last frame's picture is written, or none.</summary>
    string? ScreenshotPath { get; }

    /// <summary>With the space demo: where the loaded space's thumbnail and panorama are written.</summary>
    string? CapturePath { get; }

    /// <summary>A picture or video the simulated AR cameras show in place of the simulated room.</summary>
    string? ArCameraPath { get; }

    /// <summary>The scripted sign-in ("demo", "demo2", "demo3", "password", "sso"), or none.</summary>
    string? SignIn { get; }

    /// <summary>The lobby page a scripted sign-in opens at its end.</summary>
    Talven.Common.BrowserMode? LobbyPage { get; }

    bool AvatarEditor { get; }
    bool EquipmentBrowser { get; }
    string? BuilderMenu { get; }
    bool OfflineMenu { get; }

    /// <summary>A training code typed into the PIN prompt, and whether Start is pressed on its card.</summary>
    string? Pin { get; }
    bool PinStart { get; }

    /// <summary>The space demo's session: joined or started (on the space of this title), and its video call.</summary>
    bool Join { get; }
    string? Space { get; }
    bool Call { get; }
    bool Callee { get; }
    bool CalleeByHand { get; }

    /// <summary>The space demo's scripted runs.</summary>
    bool OpenAnimationMenus { get; }
    bool ChangeViewers { get; }
    bool Draw { get; }
    bool ShareBrowser { get; }
    string? Select { get; }
    bool Highlight { get; }
    bool Wander { get; }
    bool SpaceReport { get; }
    string? Open { get; }
    string? WristEvent { get; }

    /// <summary>The inspector and builder demos' row to select and model to open.</summary>
    string? BuilderSelect { get; }
    int? BuilderEditModel { get; }

    /// <summary>The model the engine demo and the photo booth show.</summary>
    string? ModelPath { get; }

    /// <summary>The procedure folder to show, its language, and whether it is played (to a step) or shown with the info bar.</summary>
    string? ProcedureFolder { get; }
    string? Language { get; }
    bool Play { get; }
    int? PlayTo { get; }
    bool InfoBar { get; }
}
