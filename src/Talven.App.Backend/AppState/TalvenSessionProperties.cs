/*
 * Defines the texts under which session data is stored in room and lobby properties. Clients
 * sharing a session must agree on them, so changing a value cuts off clients that still use the
 * old one. As constants they are compiled into the assemblies that use them, which need a rebuild
 * after a change.
 */
namespace Talven.AppState;

/// <summary>Keys of multiplayer room and lobby properties.</summary>
public static class TalvenSessionProperties
{
    public const string CreatorName = "CreatorName";
    public const string DisplayName = "DisplayName";
    public const string RoomPwLookupKey = "SDEXJVBWM_EJYKTOCOS";
    public const string AppIdLookupKey = "APP_NETWORK_ID";
    public const string Talven_NextSessionId = "NextSession";
    public const string Conference_LocationKey = "Conference_Selected_Location_Key";
    public const string Conference_ContentSpaceKey = "Conference_Selected_ContentSpace_Key";
    public const string Conference_ContentSpace_IncludeSharedWorkSpaceKey = "Conference_Selected_ContentSpace_IncludeSharedWorkSpace_Key";
    public const string ProcedurePPE = "ProcedurePPE";
    public const string LoadedContentSpaceIdKey = "LoadedSpace_Key";
    public const string IsSpacePhysical = "Space_Physical";
    public const string TalvenMeeting = "TalvenMeeting";
    public const string ProcedureBuilder = "ProcedureBuilderSession";
    public const string TrainingSpace = "TrainingSpace";
    public const string TrainingSpaceMultiuserId = "TrainingSpaceMultiuserId";
    public const string DeepLinkMultiuserId = "DeepLinkMultiuserId";
    public const string TalvenVersion = "TalvenVersion";
    public const string ContentContainer = "5";
    /// <summary>
    /// The stored text can differ from the constant's name, as here and in LoadedContentSpaceIdKey,
    /// so search property dumps for the value.
    /// </summary>
    public const string LobbyContentSpace = "ContentSpaceName";
    public const string CreatedUTC = "CreatedUTC";

    /// <summary>Per-player pointer keys: a network object id followed by this suffix.</summary>
    public const string Multiplayer_controller_left = "ShowLeft";
    /// <summary>
    /// With object id 12 the full key is "12ShowRight".
    /// </summary>
    public const string Multiplayer_controller_right = "ShowRight";

    public static class IncludeSharedWorkSpaceOptions
    {
        public const string True = "true";
        public const string False = "false";

        /// <summary>
        /// Gives lower-case "true", whereas bool.ToString() gives "True"; writing through this
        /// method keeps the text equal to the constants.
        /// </summary>
        public static string Get(bool include) => include ? True : False;
    }
}
