/*
 * Selects how StateConditionTerm.TestMatch compares texts; other numeric values match nothing.
 */
namespace Talven.Foundation.State;

public enum OperatorType
{
    Equal = 0,
    NotEqual = 1,
}
