/*
 * Receives validity and text; the text can be null.
 */
namespace Talven.Foundation.State;

public delegate void StateValueCallback(bool isValid, string? value);
