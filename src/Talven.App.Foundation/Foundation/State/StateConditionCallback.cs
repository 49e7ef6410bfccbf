/*
 * Receives a condition's validity and truth, first on subscribing, then on changes.
 */
namespace Talven.Foundation.State;

public delegate void StateConditionCallback(bool isValid, bool isTrue);
