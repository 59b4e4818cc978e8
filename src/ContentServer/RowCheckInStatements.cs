/*
 * Writes batches of check-ins over one connection, with commands built once and refilled for each
 * row. Write runs a batch in one transaction: it first finds which claimed devices exist, then
 * takes each entry through the rate limit, the report insert, and the device and visit inserts.
 * FindReport looks up a report stored earlier under a key. The commands and their parameters are
 * shared state, so an instance must serve one call at a time.
 */
using System.Data.Common;
using System.Globalization;

namespace Tarnwick.ContentServer;

/// <summary>The check-in steps as one prepared statement a row, for a database in the server's own process.</summary>
sealed class RowCheckInStatements : CheckInStatements
{
    /// <summary>Visits go in with one statement per report; lists longer than this are split.</summary>
    const int VisitsPerStatement = 8;

    readonly DbCommand findReport, touchDevice, addDevice, addReport, hit, prune;
    /// <summary>
    /// Entry n - 1 inserts n rows, so a short last group has a statement of its own size.
    /// </summary>
    readonly DbCommand[] addVisits;
    readonly DbCommand[] all;
    readonly DbConnection connection;

    public RowCheckInStatements(DbConnection c)
    {
        connection = c;
        findReport = Make(c, "SELECT device_id, registered FROM usage_reports WHERE tenant = @tenant AND report_key = @key;", "@tenant", "@key");
        touchDevice = Make(c, "UPDATE devices SET last_seen_utc = @now WHERE id = @id AND tenant = @tenant;", "@now", "@id", "@tenant");
        addDevice = Make(c, "INSERT INTO devices (id, tenant, first_seen_utc, last_seen_utc) VALUES (@id, @tenant, @now, @now);", "@id", "@tenant", "@now");
        // A key already stored for the tenant makes the insert do nothing and return no row, which
        // Write sees as a null id. The WHERE repeats the partial unique index's condition, so that
        // the conflict target matches that index.
        addReport = Make(c, """
            INSERT INTO usage_reports (tenant, device_id, received_utc, app_version, duration_hours, platform, geo, visits, report_key, registered)
            VALUES (@tenant, @device, @now, @ver, @dur, @dev, @geo, @vst, @key, @registered)
            ON CONFLICT (tenant, report_key) WHERE report_key IS NOT NULL DO NOTHING
            RETURNING id;
            """, "@tenant", "@device", "@now", "@ver", "@dur", "@dev", "@geo", "@vst", "@key", "@registered");
        addVisits = [.. Enumerable.Range(1, VisitsPerStatement).Select(n => Make(c,
            "INSERT INTO report_visits (report_id, record_id, visits, on_location_visits) VALUES " +
            string.Join(", ", Enumerable.Range(0, n).Select(i => $"(@report, @record{i}, @visits{i}, @onloc{i})")) + ";",
            ["@report", .. Enumerable.Range(0, n).SelectMany(i => new[] { $"@record{i}", $"@visits{i}", $"@onloc{i}" })]))];
        hit = Make(c, RateWindow.HitSql, "@bucket", "@start");
        prune = Make(c, RateWindow.PruneSql, "@before");
        all = [findReport, touchDevice, addDevice, addReport, hit, prune, .. addVisits];
    }

    static DbCommand Make(DbConnection c, string text, params string[] names)
    {
        var command = c.CreateCommand();
        command.CommandText = text;
        foreach (var name in names)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Values go in by position, in the order of the names given to Make. Parameters keep their
    /// last value, so pass every one on each call.
    /// </summary>
    static DbCommand With(DbCommand command, params object?[] values)
    {
        for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i] ?? DBNull.Value;
        return command;
    }

    public override Outcome[] Write(IReadOnlyList<Entry> entries, Limits limits, string now, long? pruneBefore)
    {
        using var transaction = connection.BeginTransaction();
        // The commands outlive a batch, so each must be moved to the new transaction before it
        // runs.
        foreach (var command in all) command.Transaction = transaction;
        var issued = new HashSet<(string, string)>();
        // An id counts as issued only if the update touches a row of this tenant; an unknown id,
        // or another tenant's, is handled as a new device. Distinct updates each device once per
        // batch.
        foreach (var (tenant, id) in entries.Where(e => e.Report.DeviceId is not null).Select(e => (e.Report.Tenant, e.Report.DeviceId!)).Distinct())
        {
            if (With(touchDevice, now, id, tenant).ExecuteNonQuery() > 0) issued.Add((tenant, id));
        }
        var outcomes = new Outcome[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var (r, deviceBucket, clientBucket, newId) = entries[i];
            var known = r.DeviceId is { } claimed && issued.Contains((r.Tenant, claimed));
            // The hit runs before the comparison and is committed even when the entry is refused.
            // With a limit of 5, a count of 5 is admitted and 6 is refused.
            var hits = Convert.ToInt64(With(hit, known ? deviceBucket : clientBucket, known ? limits.DeviceWindow : limits.ClientWindow).ExecuteScalar(), CultureInfo.InvariantCulture);
            if (hits > (known ? limits.DeviceLimit : limits.ClientLimit))
            {
                outcomes[i] = new Outcome(known, Admitted: false, null);
                continue;
            }
            var device = known ? r.DeviceId! : newId;
            long? reportId = With(addReport, r.Tenant, device, now, r.AppVersion, r.DurationHours, r.Platform, r.Geo, r.VisitsText, r.ReportKey, known ? 0L : 1L).ExecuteScalar() is { } value and not DBNull
                ? Convert.ToInt64(value, CultureInfo.InvariantCulture)
                : null;
            // No id means a duplicate key, so no device or visits are added that would lack a
            // report. The outcome is still Admitted, with a null report id.
            if (reportId is { } stored)
            {
                if (!known) With(addDevice, device, r.Tenant, now).ExecuteNonQuery();
                AddVisits(stored, r.Visits);
            }
            outcomes[i] = new Outcome(known, Admitted: true, reportId);
        }
        if (pruneBefore is { } before) With(prune, before).ExecuteNonQuery();
        transaction.Commit();
        return outcomes;
    }

    public override (string DeviceId, bool Registered)? FindReport(string tenant, string key)
    {
        // Write leaves its finished transaction on the command; this read runs outside one.
        findReport.Transaction = null;
        using var reader = With(findReport, tenant, key).ExecuteReader();
        return reader.Read() ? (reader.GetString(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture) != 0) : null;
    }

    void AddVisits(long report, IReadOnlyList<RecordVisits> list)
    {
        // 20 visits go in as 8, 8 and 4, using addVisits[7] twice and then addVisits[3]; an empty
        // list runs nothing.
        for (var start = 0; start < list.Count; start += VisitsPerStatement)
        {
            var n = Math.Min(VisitsPerStatement, list.Count - start);
            var command = addVisits[n - 1];
            command.Parameters[0].Value = report;
            for (var i = 0; i < n; i++)
            {
                var v = list[start + i];
                // Parameter 0 is the report, and each row takes the next three in the
                // constructor's order: row 1 fills 4, 5 and 6.
                command.Parameters[1 + 3 * i].Value = (long)v.RecordId;
                command.Parameters[2 + 3 * i].Value = (long)v.Visits;
                command.Parameters[3 + 3 * i].Value = (long)v.OnLocationVisits;
            }
            command.ExecuteNonQuery();
        }
    }

    public override void Dispose()
    {
        // Only the commands are disposed; the connection is left to whoever passed it in.
        foreach (var command in all) command.Dispose();
    }
}
