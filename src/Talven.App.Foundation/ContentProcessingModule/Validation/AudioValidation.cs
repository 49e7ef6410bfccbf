/*
 * Checks audio files against the constants' requirement table, using the inherited entry points.
 */
namespace Talven.ContentProcessingModule.Validation;

public class AudioValidation(AudioValidationConstants constants) : ContentFileValidation(constants.FileRequirements)
{
}
