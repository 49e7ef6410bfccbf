/*
 * Holds the settings of a procedure step that puts another image on one sub-mesh of an object.
 * GetHandler names its handler type, and Clone gives a shallow copy whose own fields can be
 * changed without touching the first action.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

[DisplayTitle("Change Image", "ChangeImage")]
public class ImageConfigurationAction : ConfigurationAction
{
    /// <summary>The object whose texture changes.</summary>
    [DisplayTitle("Object")]
    [HideNullOption]
    public string Target = "";

    /// <summary>One of the procedure's imported images.</summary>
    [DisplayTitle("Image")]
    [HideNullOption]
    public string FileName = "";

    /// <summary>Which sub-mesh of the object.</summary>
    [DisplayTitle("Material")]
    [HideNullOption]
    public int? SubMesh = 0;

    public override ConfigurationActionType Type => ConfigurationActionType.Image;

    public override bool HasLoop() => false;

    public override Type GetHandler() => typeof(ImageConfigurationHandler);

    /// <summary>A field-by-field copy.</summary>
    public ImageConfigurationAction Clone() => (ImageConfigurationAction)MemberwiseClone();
}
