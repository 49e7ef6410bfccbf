/*
 * Holds the settings of a procedure step that moves the users to a position and turns them to a
 * heading. It only carries data for the handler type that GetHandler names.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

[DisplayTitle("Move Users", "MoveUsers")]
public class MoveUsersConfigurationAction : ConfigurationAction
{
    /// <summary>Where the users are moved to.</summary>
    public Vector3 Position;

    [HiddenButActive]
    public Vector3 Orientation;

    /// <summary>Heading in degrees the users face after the move.</summary>
    [Precision(Talven.Lobby.InputLimiter.PrecisionType.Rotation)]
    public float Direction;

    public override ConfigurationActionType Type => ConfigurationActionType.Moveusers;

    /// <summary>
    /// The value is fixed in code, so it is kept out of the saved file.
    /// </summary>
    [JsonIgnore]
    public override bool CanProgress => true;

    public override bool HasLoop() => false;

    public override Type GetHandler() => typeof(MoveUsersConfigurationHandler);
}
