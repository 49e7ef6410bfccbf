/*
 * Checks a file or its metadata against the validation constants and turns the outcome into a
 * bool, an analytics event and, for a rejection, a popup. ValidateFile picks a validator by
 * content kind, while ValidateMetadata has rules for models alone and lets other kinds pass. Both
 * await the constants first and catch their own exceptions, so callers get false instead of a
 * throw. Rejection and Failure build the event entries, and their Reason entry tells the two
 * outcomes apart.
 */
using System.Text;
using Talven.Backend.Analytics;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;
using Talven.Engine;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Common.PerformanceReport.UI;

/// <summary>
/// Decides at import time whether a local file may become content, and tells the user why not. Every path
/// completes with true or false: a rejection shows the popup and sends one event; a failed check sends one
/// event and logs, without a popup.
/// </summary>
public static class ContentGatekeeper
{
    public const string PopupHeader = "Import issues";
    public const string ManyIssuesHeading = "The following issues were encountered while validating the file:\n";
    public const string UnknownError = "Unknown error";

    public static async Task<bool> ValidateFile(string filePath, TypesContentType kind)
    {
        try
        {
            var constants = await ContentReportUtil.GetValidationConstants();
            // A kind without a validator leaves the result null. That counts as a rejection: the
            // event carries an empty error text and the popup says "Unknown error". Missing
            // constants for a known kind throw in ValidatorOf instead and end in the catch below.
            var result = ValidatorOf(kind, constants)?.ImportValidateFile(filePath);
            if (result is { Valid: true }) return true;
            Send("ContentGatekeeper", Rejection(kind, Path.GetExtension(filePath), result));
            // ShowValidationError handles a failing popup service itself. If that exception
            // reached the catch below, one rejected file would send a second event as an error.
            ShowValidationError(result?.Errors);
            return false;
        }
        catch (Exception e)
        {
            Send("ContentGatekeeperFile", Failure(e));
            Log.Error(string.Format("$[ContentProcessing] Error validating {0}: {1}", kind, filePath));
            Log.Exception(e);
            return false;
        }
    }

    public static async Task<bool> ValidateMetadata(Metadata? metadata, TypesContentType kind)
    {
        try
        {
            var constants = await ContentReportUtil.GetValidationConstants();
            // This test comes after the constants are awaited, so a fetch that throws gives false
            // for the other kinds too.
            if (kind != TypesContentType.Model) return true;
            // Thrown inside the try on purpose: missing metadata or metadata of another class is a
            // failed check, not a rejection, so it is logged and sent without a popup. The message
            // names the class that was found.
            if (metadata is not ModelMetadata model)
                throw new InvalidCastException($"The metadata of a model is {(metadata is null ? "missing" : "a " + metadata.GetType().Name)}.");
            // Unlike the file check, missing model constants do not throw here; the limits are
            // passed on as null.
            var result = ModelValidation.ImportValidateMetadata(model, constants.ModelValidation?.DefaultLimits);
            if (result.Valid) return true;
            // The extension of the content, as the file rejection sends it (never the content's name).
            Send("ContentGatekeeperMetadata", Rejection(kind, Path.GetExtension(model.ContentName ?? ""), result));
            ShowValidationError(result.Errors);
            return false;
        }
        catch (Exception e)
        {
            Send("ContentGatekeeper", Failure(e));
            Log.Error(string.Format("$[ContentProcessing] Error validating {0}: {1}", kind, metadata?.ContentName));
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>The import-issues popup; shown and forgotten.</summary>
    public static void ShowValidationError(List<string>? errors)
    {
        // Built before the try because the catch needs the same text for the log.
        var message = MessageOf(errors);
        try
        {
            PopupManager.Instance.CallRequestPopup(new RequestPopupSettings
            {
                Header = PopupHeader,
                Message = message,
                MessageType = PopupManager.MessageType.error,
                OverridePosition = CanvasPosition.MiddleCenter,
                Buttons = [new PopupButton("Ok", null, StylableButton.ColorTheme.Standard)],
            });
        }
        catch (Exception e)
        {
            // A scene without the popup service still rejects the file; the reason stays in the log.
            Log.Error("[ContentProcessing] Import issues: " + message);
            Log.Exception(e);
        }
    }

    /// <summary>One text alone; several under the heading, one a line, without trailing white space.</summary>
    public static string MessageOf(List<string>? errors)
    {
        // A null list, which comes from a kind without a validator, becomes one "Unknown error"
        // and so takes the single-text path without a heading. Two errors "A" and "B" give the
        // heading, then "A" and "B" on separate lines.
        errors ??= [UnknownError];
        if (errors.Count == 1) return errors[0];
        var lines = new StringBuilder();
        foreach (var error in errors) lines.Append(error).Append('\n');
        return ManyIssuesHeading + lines.ToString().TrimEnd();
    }

    /// <summary>
    /// A switch expression evaluates the chosen arm alone, so missing video constants do not stop
    /// an image from being checked.
    /// </summary>
    private static ContentFileValidation? ValidatorOf(TypesContentType kind, ValidationConstants constants) => kind switch
    {
        TypesContentType.Model => new ModelValidation(Required(constants.ModelValidation)),
        TypesContentType.Image => new ImageValidation(Required(constants.ImageValidation)),
        TypesContentType.Document => new DocumentValidation(Required(constants.DocumentValidation)),
        TypesContentType.Video => new VideoValidation(Required(constants.VideoValidation)),
        TypesContentType.Audio => new AudioValidation(Required(constants.AudioValidation)),
        _ => null,
    };

    /// <summary>
    /// Turns a missing section into an exception that names its type, so the log and the failure
    /// event show which constants were absent.
    /// </summary>
    private static T Required<T>(T? constants) where T : class =>
        constants ?? throw new InvalidOperationException($"The validation constants hold no {typeof(T).Name}.");

    /// <summary>
    /// The errors are joined into one string, one a line, so the event holds a single text entry. A
    /// null result sends an empty string, while the user sees "Unknown error".
    /// </summary>
    private static Dictionary<string, object?> Rejection(TypesContentType kind, string extension, ValidationResult? result) => new()
    {
        ["Reason"] = "Rejected",
        ["ContentType"] = kind.ToString(),
        ["FileExtension"] = extension,
        ["Errors"] = result is null ? "" : string.Join("\n", result.Errors),
    };

    private static Dictionary<string, object?> Failure(Exception e) => new()
    {
        ["Reason"] = "Error",
        ["Error"] = e.Message,
        ["Exception"] = TalvenLogger.FormatExceptionAsString(e),
    };

    /// <summary>
    /// The event object is not kept; constructing it is the whole step.
    /// </summary>
    private static void Send(string name, Dictionary<string, object?> entries) => _ = new CustomAnalyticsEvent(name, entries);
}
