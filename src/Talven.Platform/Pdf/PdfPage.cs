namespace Talven.Platform.Pdf;

/// <summary>One page of an open document: its index from 0 and its size in page units, rotation applied.</summary>
public sealed record PdfPage(int Index, float Width, float Height, int Rotation);
