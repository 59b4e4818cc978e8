using System.Globalization;
using System.Security.Cryptography;

namespace Tarnwick.ContentServer;

/// <summary>
/// When each document last changed. A file's modification time alone can go backwards (a copy
/// that keeps old times, a restore from backup), and a device with a newer copy would then never
/// see the change; so the server also keeps a hash of what it served, and content it has not
/// served before counts as changed no earlier than the moment it first sees it.
/// </summary>
public sealed class DocumentVersions(ServerDatabase database, TimeProvider clock)
{
    /// <summary>The document's last change (UTC) for these bytes, recording new content as it is seen.</summary>
    public DateTime ChangedUtc(string tenant, Edition edition, string document, byte[] content, DateTime fileTimeUtc)
    {
        var hash = Convert.ToHexString(SHA256.HashData(content));
        var editionName = ContentFolder.EditionFolderName(edition);
        using var connection = database.Connect();
        using var transaction = connection.BeginTransaction();

        var stored = Sql.Rows(connection, transaction, "SELECT sha256, changed_utc FROM document_versions WHERE tenant = @t AND edition = @e AND document = @d;",
            r => (Hash: r.GetString(0), Time: DateTime.Parse(r.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)),
            ("@t", tenant), ("@e", editionName), ("@d", document)).FirstOrDefault();
        string? storedHash = stored.Hash;
        var storedTime = stored.Time;

        DateTime changed;
        if (storedHash is null) changed = fileTimeUtc;
        else if (storedHash == hash) changed = Max(storedTime, fileTimeUtc);
        else changed = Max(fileTimeUtc, clock.GetUtcNow().UtcDateTime);

        if (storedHash != hash || changed != storedTime)
        {
            Sql.Execute(connection, transaction, """
                INSERT INTO document_versions (tenant, edition, document, sha256, changed_utc) VALUES (@t, @e, @d, @h, @c)
                ON CONFLICT (tenant, edition, document) DO UPDATE SET sha256 = excluded.sha256, changed_utc = excluded.changed_utc;
                """, ("@t", tenant), ("@e", editionName), ("@d", document), ("@h", hash), ("@c", changed.ToString("O", CultureInfo.InvariantCulture)));
        }
        transaction.Commit();
        return changed;
    }

    static DateTime Max(DateTime a, DateTime b) => a >= b ? a : b;
}
