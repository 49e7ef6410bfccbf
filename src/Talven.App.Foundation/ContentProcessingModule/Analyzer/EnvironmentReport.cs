/*
 * Ties the shared report class to environment metadata and adds no members.
 */
using Talven.ContentProcessingModule.ContentMetadata;

namespace Talven.ContentProcessingModule.Analyzer;

public class EnvironmentReport : TypedContentReport<EnvironmentMetadata>
{
}
