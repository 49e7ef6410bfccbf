/*
 * Checks video files against the constants' requirement table, using the inherited entry points.
 */
namespace Talven.ContentProcessingModule.Validation;

public class VideoValidation(VideoValidationConstants constants) : ContentFileValidation(constants.FileRequirements)
{
}
