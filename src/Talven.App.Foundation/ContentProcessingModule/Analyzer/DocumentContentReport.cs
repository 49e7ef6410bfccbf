/*
 * Ties the shared report class to document metadata and adds no members.
 */
using Talven.ContentProcessingModule.ContentMetadata;

namespace Talven.ContentProcessingModule.Analyzer;

public class DocumentContentReport : TypedContentReport<DocumentMetadata>
{
}
