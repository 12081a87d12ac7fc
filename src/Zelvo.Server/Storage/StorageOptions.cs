namespace Zelvo.Server.Storage;

/// <summary>Where reports and submissions are kept: a SQLite file, or PostgreSQL when a connection string is given.</summary>
public sealed class StorageOptions
{
    public string SqlitePath { get; set; } = "zelvo-server.db";

    /// <summary>When set, PostgreSQL is used instead of the SQLite file.</summary>
    public string? PostgresConnectionString { get; set; }
}
