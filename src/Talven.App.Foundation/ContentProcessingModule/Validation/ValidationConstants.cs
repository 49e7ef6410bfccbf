/*
 * Groups the constants of the content kinds into one object, which ValidationConstantsParser
 * creates with defaults and then fills from JSON. A JSON null can unset a whole group, so readers
 * must expect null in these properties.
 */
namespace Talven.ContentProcessingModule.Validation;

/// <summary>Every limit content is judged against; a new record holds the built-in defaults.</summary>
public class ValidationConstants
{
    public SpaceValidationConstants? SpaceValidation { get; set; } = new();
    public ProcedureValidationConstants? ProcedureValidation { get; set; } = new();
    public ModelValidationConstants? ModelValidation { get; set; } = new();
    public ImageValidationConstants? ImageValidation { get; set; } = new();
    public VideoValidationConstants? VideoValidation { get; set; } = new();
    public AudioValidationConstants? AudioValidation { get; set; } = new();
    public DocumentValidationConstants? DocumentValidation { get; set; } = new();
    public EnvironmentValidationConstants? EnvironmentValidation { get; set; } = new();
}
