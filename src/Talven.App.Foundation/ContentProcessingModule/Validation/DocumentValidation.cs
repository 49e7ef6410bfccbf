/*
 * Checks document files against the constants' requirement table, using the inherited entry
 * points.
 */
namespace Talven.ContentProcessingModule.Validation;

public class DocumentValidation(DocumentValidationConstants constants) : ContentFileValidation(constants.FileRequirements)
{
}
