namespace LensDeck;

public enum ImportResult { Imported, AlreadyPresent, Refused, Cancelled }

/// <summary>How the import of one file ended; <see cref="Reason"/> says why a file was refused.</summary>
public readonly record struct ImportOutcome(ImportResult Result, string Name, string Reason = "");
