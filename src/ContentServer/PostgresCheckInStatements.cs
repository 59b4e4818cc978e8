using Npgsql;
using NpgsqlTypes;

namespace Tarnwick.ContentServer;

/// <summary>
/// A batch of check-ins as one statement, its rows passed as arrays, sent with the odd clean-up in one
/// round trip that the database runs and commits as one transaction: a batch costs one round trip to
/// the database, not a few a report.
/// </summary>
sealed class PostgresCheckInStatements : CheckInStatements
{
    /// <summary>
    /// The steps are joined by what each returns. The devices are locked in ID order whatever order they
    /// are found in; each bucket's count goes up once by the batch's reports in it (a statement may change
    /// a row once only), and each report's count is the bucket's after the batch less those after it in
    /// the batch; each report within its limit takes its row ID before the insert, so the answer says which
    /// went in and which met a stored key; new devices and visits go in with the reports that did.
    /// The plan is made once for batches of any size, so no step matches two of its lists row against
    /// row (a batch of 256 would cost 65,536 steps): membership is tested through hashed IN lists, and
    /// the stored IDs are looked up by position in one array.
    /// </summary>
    const string WriteSql = """
        WITH c AS MATERIALIZED (
            SELECT * FROM unnest(@tenants, @devices, @device_buckets, @client_buckets, @new_ids, @versions, @hours, @platforms, @geos, @visits, @keys)
                WITH ORDINALITY AS c(tenant, device, device_bucket, client_bucket, new_id, ver, dur, dev, geo, vst, key, n)),
        locked AS (
            SELECT d.id FROM devices d WHERE (d.id, d.tenant) IN (SELECT device, tenant FROM c WHERE device IS NOT NULL)
            ORDER BY d.id FOR UPDATE),
        touched AS (
            UPDATE devices d SET last_seen_utc = @now FROM locked WHERE d.id = locked.id RETURNING d.id, d.tenant),
        b AS MATERIALIZED (
            SELECT c.*, k.known,
                CASE WHEN k.known THEN c.device_bucket ELSE c.client_bucket END AS bucket,
                CASE WHEN k.known THEN @device_window ELSE @client_window END AS start
            FROM c, LATERAL (SELECT c.device IS NOT NULL AND (c.device, c.tenant) IN (SELECT id, tenant FROM touched) AS known) k),
        counted AS (
            INSERT INTO rate_limits (bucket, window_start, hits)
            SELECT bucket, start, COUNT(*) FROM b GROUP BY bucket, start ORDER BY bucket, start
            ON CONFLICT (bucket, window_start) DO UPDATE SET hits = rate_limits.hits + excluded.hits
            RETURNING bucket, window_start, hits),
        a AS MATERIALIZED (
            SELECT x.*, CASE WHEN x.count <= CASE WHEN x.known THEN @device_limit ELSE @client_limit END
                THEN nextval(pg_get_serial_sequence('usage_reports', 'id')) END AS id
            FROM (SELECT b.*, counted.hits - COUNT(*) OVER w + ROW_NUMBER() OVER (w ORDER BY b.n) AS count
                FROM b JOIN counted ON counted.bucket = b.bucket AND counted.window_start = b.start
                WINDOW w AS (PARTITION BY b.bucket, b.start)) x),
        added AS (
            INSERT INTO usage_reports (id, tenant, device_id, received_utc, app_version, duration_hours, platform, geo, visits, report_key, registered)
            SELECT id, tenant, CASE WHEN known THEN device ELSE new_id END, @now, ver, dur, dev, geo, vst, key, CASE WHEN known THEN 0 ELSE 1 END
            FROM a WHERE id IS NOT NULL ORDER BY key
            ON CONFLICT (tenant, report_key) WHERE report_key IS NOT NULL DO NOTHING
            RETURNING id, tenant, device_id, registered),
        new_devices AS (
            INSERT INTO devices (id, tenant, first_seen_utc, last_seen_utc)
            SELECT device_id, tenant, @now, @now FROM added WHERE registered = 1),
        stored AS (
            SELECT array_agg(CASE WHEN id IN (SELECT id FROM added) THEN id END ORDER BY n) AS ids FROM a),
        new_visits AS (
            INSERT INTO report_visits (report_id, record_id, visits, on_location_visits)
            SELECT stored.ids[v.n], v.record, v.visits, v.onloc
            FROM unnest(@visit_rows, @visit_records, @visit_counts, @visit_onloc) AS v(n, record, visits, onloc), stored
            WHERE stored.ids[v.n] IS NOT NULL)
        SELECT a.known, a.id IS NOT NULL, stored.ids[a.n]
        FROM a, stored
        ORDER BY a.n;
        """;

    readonly NpgsqlConnection connection;

    public PostgresCheckInStatements(NpgsqlConnection connection) => this.connection = connection;

    static NpgsqlParameter Texts(string name, IEnumerable<string?> values) =>
        new(name, NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = values.Select(v => (object?)v ?? DBNull.Value).ToArray() };

    static NpgsqlParameter Numbers(string name, IEnumerable<long> values) =>
        new(name, NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = values.ToArray() };

    static NpgsqlParameter Number(string name, long value) => new(name, NpgsqlDbType.Bigint) { Value = value };

    public override Outcome[] Write(IReadOnlyList<Entry> entries, Limits limits, string now, long? pruneBefore)
    {
        if (entries.Count == 0) return [];
        var visits = entries.SelectMany((e, i) => e.Report.Visits.Select(v => (Row: i + 1L, Visit: v))).ToList();
        using var batch = new NpgsqlBatch(connection);
        var write = new NpgsqlBatchCommand(WriteSql);
        write.Parameters.AddRange(new[]
        {
            Texts("tenants", entries.Select(e => e.Report.Tenant)),
            Texts("devices", entries.Select(e => e.Report.DeviceId)),
            Texts("device_buckets", entries.Select(e => e.DeviceBucket)),
            Texts("client_buckets", entries.Select(e => e.ClientBucket)),
            Texts("new_ids", entries.Select(e => e.NewDeviceId)),
            Texts("versions", entries.Select(e => e.Report.AppVersion)),
            new NpgsqlParameter("hours", NpgsqlDbType.Array | NpgsqlDbType.Double) { Value = entries.Select(e => e.Report.DurationHours).ToArray() },
            Texts("platforms", entries.Select(e => e.Report.Platform)),
            Texts("geos", entries.Select(e => e.Report.Geo)),
            Texts("visits", entries.Select(e => e.Report.VisitsText)),
            Texts("keys", entries.Select(e => e.Report.ReportKey)),
            Numbers("visit_rows", visits.Select(v => v.Row)),
            Numbers("visit_records", visits.Select(v => (long)v.Visit.RecordId)),
            Numbers("visit_counts", visits.Select(v => (long)v.Visit.Visits)),
            Numbers("visit_onloc", visits.Select(v => (long)v.Visit.OnLocationVisits)),
            Number("device_window", limits.DeviceWindow),
            Number("device_limit", limits.DeviceLimit),
            Number("client_window", limits.ClientWindow),
            Number("client_limit", limits.ClientLimit),
            new NpgsqlParameter("now", now),
        });
        batch.BatchCommands.Add(write);
        if (pruneBefore is { } before)
        {
            var prune = new NpgsqlBatchCommand(RateWindow.PruneSql);
            prune.Parameters.Add(Number("before", before));
            batch.BatchCommands.Add(prune);
        }
        var outcomes = new Outcome[entries.Count];
        using var reader = batch.ExecuteReader();
        for (var i = 0; reader.Read(); i++) outcomes[i] = new Outcome(reader.GetBoolean(0), reader.GetBoolean(1), reader.IsDBNull(2) ? null : reader.GetInt64(2));
        // The batch is committed once the reader has gone through all of it.
        while (reader.NextResult())
        {
        }
        return outcomes;
    }

    public override (string DeviceId, bool Registered)? FindReport(string tenant, string key)
    {
        using var command = new NpgsqlCommand("SELECT device_id, registered FROM usage_reports WHERE tenant = @tenant AND report_key = @key;", connection);
        command.Parameters.Add(new NpgsqlParameter("tenant", tenant));
        command.Parameters.Add(new NpgsqlParameter("key", key));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetInt64(1) != 0) : null;
    }

    public override void Dispose()
    {
    }
}
