namespace LensDeck;

public enum ImportResult { Imported, AlreadyPresent, Refused, Cancelled }

/// <summary>
/// How the import of one file ended; <see cref="Reason"/> says why a file was refused. <see cref="VideoId"/>
/// names the library video the file now is (imported, or found already present).
/// </summary>
public readonly record struct ImportOutcome(ImportResult Result, string Name, string Reason = "", string? VideoId = null);
