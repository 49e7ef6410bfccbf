/*
 * Passes the image constants' file requirements to the ContentFileValidation base.
 */
namespace Talven.ContentProcessingModule.Validation;

public class ImageValidation(ImageValidationConstants constants) : ContentFileValidation(constants.FileRequirements)
{
}
