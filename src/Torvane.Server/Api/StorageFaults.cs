using Microsoft.Data.Sqlite;
using Npgsql;

namespace Torvane.Server.Api;

/// <summary>Failures of the disk or the database that are the server's state, not the request's fault.</summary>
public static class StorageFaults
{
    // errno ENOSPC and EDQUOT on Linux; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private static readonly int[] _fullCodes = [28, 122, 39, 112];

    public static bool IsFull(Exception e) => Causes(e).Any(x => x switch
    {
        IOException io => _fullCodes.Contains(io.HResult & 0xFFFF),
        SqliteException { SqliteErrorCode: 13 } => true,
        PostgresException { SqlState: PostgresErrorCodes.DiskFull } => true,
        _ => false,
    });

    public static bool IsUnavailable(Exception e) => Causes(e).Any(x => x switch
    {
        SqliteException { SqliteErrorCode: 5 or 6 or 10 } => true,
        PostgresException { SqlState: PostgresErrorCodes.OutOfMemory or PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.CannotConnectNow } => true,
        NpgsqlException { IsTransient: true } => true,
        _ => false,
    });

    private static IEnumerable<Exception> Causes(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException) yield return x;
    }
}
