/*
 * Grades findings; the gravest one decides a row's or space's rating.
 */
namespace Talven.ContentProcessingModule.Analyzer;

public enum IssueSeverity
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
