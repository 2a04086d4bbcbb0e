using Microsoft.Data.Sqlite;
using Quillmoor.Engine;

namespace Quillmoor.Platform;

/// <summary>
/// Faults of the machine itself (a full or read-only disk, a file the app may not use, a damaged
/// file) told as such, with the file they hit, so they are never mistaken for the network.
/// </summary>
public static class LocalFaults
{
    // SQLITE_PERM, SQLITE_READONLY, SQLITE_IOERR, SQLITE_CORRUPT, SQLITE_FULL, SQLITE_CANTOPEN, SQLITE_NOTADB (primary codes)
    private const int PERM = 3, READONLY = 8, IOERR = 10, CORRUPT = 11, FULL = 13, CANTOPEN = 14, NOTADB = 26;

    /// <summary>The fault in plain words ("the disk is full"), or null when it is not a local one.</summary>
    public static string? Reason(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case SqliteException s:
                    return (s.SqliteErrorCode & 0xFF) switch
                    {
                        FULL => "the disk is full",
                        READONLY => "the disk or the file is read-only",
                        PERM or CANTOPEN => "the file cannot be opened (" + s.Message.TrimEnd('.') + ")",
                        CORRUPT or NOTADB => "the file is damaged",
                        IOERR => "the disk could not read or write it (" + s.Message.TrimEnd('.') + ")",
                        _ => null,
                    };
                case UnauthorizedAccessException or IOException:
                    return StoreWriteFault.KindOf(x) switch
                    {
                        WriteFaultKind.DiskFull => "the disk is full",
                        WriteFaultKind.ReadOnly => "the disk is read-only",
                        WriteFaultKind.Denied => "Quillmoor is not allowed to use it",
                        _ => x.Message.TrimEnd('.'),
                    };
            }
        }
        return null;
    }

    /// <summary>A full or read-only disk, or no permission: a fault of the machine, not of another process.</summary>
    public static bool IsDiskFault(Exception e) => StoreWriteFault.KindOf(e) != WriteFaultKind.Other;

    /// <summary>"Quillmoor can't use FILE: REASON.", or null when <paramref name="e"/> is not a local fault.</summary>
    public static string? Message(string file, Exception e) =>
        Reason(e) is { } why ? $"Quillmoor can't use {file}: {why}." : null;
}
