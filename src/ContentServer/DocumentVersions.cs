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

        string? storedHash = null;
        DateTime storedTime = default;
        using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT sha256, changed_utc FROM document_versions WHERE tenant = $t AND edition = $e AND document = $d;";
            read.Parameters.AddWithValue("$t", tenant);
            read.Parameters.AddWithValue("$e", editionName);
            read.Parameters.AddWithValue("$d", document);
            using var row = read.ExecuteReader();
            if (row.Read())
            {
                storedHash = row.GetString(0);
                storedTime = DateTime.Parse(row.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            }
        }

        DateTime changed;
        if (storedHash is null) changed = fileTimeUtc;
        else if (storedHash == hash) changed = Max(storedTime, fileTimeUtc);
        else changed = Max(fileTimeUtc, clock.GetUtcNow().UtcDateTime);

        if (storedHash != hash || changed != storedTime)
        {
            using var write = connection.CreateCommand();
            write.Transaction = transaction;
            write.CommandText = """
                INSERT INTO document_versions (tenant, edition, document, sha256, changed_utc) VALUES ($t, $e, $d, $h, $c)
                ON CONFLICT (tenant, edition, document) DO UPDATE SET sha256 = excluded.sha256, changed_utc = excluded.changed_utc;
                """;
            write.Parameters.AddWithValue("$t", tenant);
            write.Parameters.AddWithValue("$e", editionName);
            write.Parameters.AddWithValue("$d", document);
            write.Parameters.AddWithValue("$h", hash);
            write.Parameters.AddWithValue("$c", changed.ToString("O", CultureInfo.InvariantCulture));
            write.ExecuteNonQuery();
        }
        transaction.Commit();
        return changed;
    }

    static DateTime Max(DateTime a, DateTime b) => a >= b ? a : b;
}
