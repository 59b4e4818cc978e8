using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Tarnwick.ContentServer;

/// <summary>
/// The check-in steps as one statement each for the whole batch, rows passed as arrays: a batch costs
/// a few round trips to the database, not a few a report.
/// </summary>
sealed class PostgresCheckInStatements : CheckInStatements
{
    readonly NpgsqlConnection connection;
    NpgsqlTransaction? transaction;

    public PostgresCheckInStatements(NpgsqlConnection connection) => this.connection = connection;

    public override void Use(DbTransaction transaction) => this.transaction = (NpgsqlTransaction)transaction;

    NpgsqlCommand Command(string text, params NpgsqlParameter[] parameters)
    {
        var command = new NpgsqlCommand(text, connection, transaction);
        command.Parameters.AddRange(parameters);
        return command;
    }

    static NpgsqlParameter Texts(string name, IEnumerable<string?> values) =>
        new(name, NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = values.Select(v => (object?)v ?? DBNull.Value).ToArray() };

    static NpgsqlParameter Numbers(string name, IEnumerable<long> values) =>
        new(name, NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = values.ToArray() };

    public override Admission[] Admit(IReadOnlyList<Claim> claims, long deviceWindow, long clientWindow, string now)
    {
        if (claims.Count == 0) return [];
        // The devices are locked in ID order whatever order they are found in, then counted against one
        // row a bucket however many of the batch's reports it takes (a statement may change a row once only);
        // each report's count is the bucket's after the batch, less those after it in the batch.
        using var command = Command("""
            WITH c AS MATERIALIZED (
                SELECT * FROM unnest(@tenants, @devices, @device_buckets, @client_buckets) WITH ORDINALITY AS c(tenant, device, device_bucket, client_bucket, n)),
            locked AS (
                SELECT d.id FROM devices d WHERE (d.id, d.tenant) IN (SELECT device, tenant FROM c WHERE device IS NOT NULL)
                ORDER BY d.id FOR UPDATE),
            touched AS (
                UPDATE devices d SET last_seen_utc = @now FROM locked WHERE d.id = locked.id RETURNING d.id, d.tenant),
            b AS MATERIALIZED (
                SELECT c.n, t.id IS NOT NULL AS known,
                    CASE WHEN t.id IS NOT NULL THEN c.device_bucket ELSE c.client_bucket END AS bucket,
                    CASE WHEN t.id IS NOT NULL THEN @device_window ELSE @client_window END AS start
                FROM c LEFT JOIN touched t ON t.id = c.device AND t.tenant = c.tenant),
            counted AS (
                INSERT INTO rate_limits (bucket, window_start, hits)
                SELECT bucket, start, COUNT(*) FROM b GROUP BY bucket, start ORDER BY bucket, start
                ON CONFLICT (bucket, window_start) DO UPDATE SET hits = rate_limits.hits + excluded.hits
                RETURNING bucket, window_start, hits)
            SELECT b.known, counted.hits - COUNT(*) OVER (PARTITION BY b.bucket, b.start) + ROW_NUMBER() OVER (PARTITION BY b.bucket, b.start ORDER BY b.n)
            FROM b JOIN counted ON counted.bucket = b.bucket AND counted.window_start = b.start
            ORDER BY b.n;
            """,
            Texts("tenants", claims.Select(c => c.Tenant)), Texts("devices", claims.Select(c => c.DeviceId)),
            Texts("device_buckets", claims.Select(c => c.DeviceBucket)), Texts("client_buckets", claims.Select(c => c.ClientBucket)),
            new NpgsqlParameter("device_window", NpgsqlDbType.Bigint) { Value = deviceWindow },
            new NpgsqlParameter("client_window", NpgsqlDbType.Bigint) { Value = clientWindow },
            new NpgsqlParameter("now", now));
        var admissions = new Admission[claims.Count];
        using var reader = command.ExecuteReader();
        for (var i = 0; reader.Read(); i++) admissions[i] = new Admission(reader.GetBoolean(0), reader.GetInt64(1));
        return admissions;
    }

    public override long?[] Store(IReadOnlyList<Row> rows, string now)
    {
        if (rows.Count == 0) return [];
        var visits = rows.SelectMany((r, i) => r.Report.Visits.Select(v => (Row: i + 1L, v))).ToList();
        // Each row takes its ID before the insert, so the answer can say which rows went in and which met a
        // stored key; the new devices and the visits go in with the reports that did.
        using var command = Command("""
            WITH r AS MATERIALIZED (
                SELECT nextval(pg_get_serial_sequence('usage_reports', 'id')) AS id, r.*
                FROM unnest(@tenants, @devices, @versions, @hours, @platforms, @geos, @visits, @keys, @registered)
                    WITH ORDINALITY AS r(tenant, device, ver, dur, dev, geo, vst, key, registered, n)),
            added AS (
                INSERT INTO usage_reports (id, tenant, device_id, received_utc, app_version, duration_hours, platform, geo, visits, report_key, registered)
                SELECT id, tenant, device, @now, ver, dur, dev, geo, vst, key, registered FROM r ORDER BY n
                ON CONFLICT (tenant, report_key) WHERE report_key IS NOT NULL DO NOTHING
                RETURNING id, tenant, device_id, registered),
            new_devices AS (
                INSERT INTO devices (id, tenant, first_seen_utc, last_seen_utc)
                SELECT device_id, tenant, @now, @now FROM added WHERE registered = 1),
            new_visits AS (
                INSERT INTO report_visits (report_id, record_id, visits, on_location_visits)
                SELECT added.id, v.record, v.visits, v.onloc
                FROM unnest(@visit_rows, @visit_records, @visit_counts, @visit_onloc) AS v(n, record, visits, onloc)
                JOIN r ON r.n = v.n JOIN added ON added.id = r.id)
            SELECT added.id FROM r LEFT JOIN added ON added.id = r.id ORDER BY r.n;
            """,
            Texts("tenants", rows.Select(r => r.Report.Tenant)),
            Texts("devices", rows.Select(r => r.DeviceId)),
            Texts("versions", rows.Select(r => r.Report.AppVersion)),
            new NpgsqlParameter("hours", NpgsqlDbType.Array | NpgsqlDbType.Double) { Value = rows.Select(r => r.Report.DurationHours).ToArray() },
            Texts("platforms", rows.Select(r => r.Report.Platform)),
            Texts("geos", rows.Select(r => r.Report.Geo)),
            Texts("visits", rows.Select(r => r.Report.VisitsText)),
            Texts("keys", rows.Select(r => r.Report.ReportKey)),
            Numbers("registered", rows.Select(r => r.Registered ? 1L : 0L)),
            Numbers("visit_rows", visits.Select(v => v.Row)),
            Numbers("visit_records", visits.Select(v => (long)v.v.RecordId)),
            Numbers("visit_counts", visits.Select(v => (long)v.v.Visits)),
            Numbers("visit_onloc", visits.Select(v => (long)v.v.OnLocationVisits)),
            new NpgsqlParameter("now", now));
        var ids = new long?[rows.Count];
        using var reader = command.ExecuteReader();
        for (var i = 0; reader.Read(); i++) ids[i] = reader.IsDBNull(0) ? null : reader.GetInt64(0);
        return ids;
    }

    public override (string DeviceId, bool Registered)? FindReport(string tenant, string key)
    {
        using var command = Command("SELECT device_id, registered FROM usage_reports WHERE tenant = @tenant AND report_key = @key;",
            new NpgsqlParameter("tenant", tenant), new NpgsqlParameter("key", key));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetInt64(1) != 0) : null;
    }

    public override void PruneLimits(long before)
    {
        using var command = Command(RateWindow.PruneSql, new NpgsqlParameter("before", before));
        command.ExecuteNonQuery();
    }

    public override void Dispose()
    {
    }
}
