using System.Data.Common;
using System.Globalization;

namespace Tarnwick.ContentServer;

/// <summary>The check-in steps as one prepared statement a row, for a database in the server's own process.</summary>
sealed class RowCheckInStatements : CheckInStatements
{
    /// <summary>Visits go in with one statement per report; lists longer than this are split.</summary>
    const int VisitsPerStatement = 8;

    readonly DbCommand findReport, touchDevice, addDevice, addReport, hit, prune;
    readonly DbCommand[] addVisits;
    readonly DbCommand[] all;

    public RowCheckInStatements(DbConnection c)
    {
        findReport = Make(c, "SELECT device_id, registered FROM usage_reports WHERE tenant = @tenant AND report_key = @key;", "@tenant", "@key");
        touchDevice = Make(c, "UPDATE devices SET last_seen_utc = @now WHERE id = @id AND tenant = @tenant;", "@now", "@id", "@tenant");
        addDevice = Make(c, "INSERT INTO devices (id, tenant, first_seen_utc, last_seen_utc) VALUES (@id, @tenant, @now, @now);", "@id", "@tenant", "@now");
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

    public override void Use(DbTransaction transaction)
    {
        foreach (var command in all) command.Transaction = transaction;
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

    static DbCommand With(DbCommand command, params object?[] values)
    {
        for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i] ?? DBNull.Value;
        return command;
    }

    public override Admission[] Admit(IReadOnlyList<Claim> claims, long deviceWindow, long clientWindow, string now)
    {
        var issued = new HashSet<(string, string)>();
        foreach (var (tenant, id) in claims.Where(c => c.DeviceId is not null).Select(c => (c.Tenant, c.DeviceId!)).Distinct().Order())
        {
            if (With(touchDevice, now, id, tenant).ExecuteNonQuery() > 0) issued.Add((tenant, id));
        }
        return [.. claims.Select(c =>
        {
            var known = c.DeviceId is { } id && issued.Contains((c.Tenant, id));
            var hits = Convert.ToInt64(With(hit, known ? c.DeviceBucket : c.ClientBucket, known ? deviceWindow : clientWindow).ExecuteScalar(), CultureInfo.InvariantCulture);
            return new Admission(known, hits);
        })];
    }

    public override long?[] Store(IReadOnlyList<Row> rows, string now) =>
        [.. rows.Select(row =>
        {
            var r = row.Report;
            if (With(addReport, r.Tenant, row.DeviceId, now, r.AppVersion, r.DurationHours, r.Platform, r.Geo, r.VisitsText, r.ReportKey, row.Registered ? 1L : 0L).ExecuteScalar() is not { } value || value is DBNull)
                return (long?)null;
            var id = Convert.ToInt64(value, CultureInfo.InvariantCulture);
            if (row.Registered) With(addDevice, row.DeviceId, r.Tenant, now).ExecuteNonQuery();
            AddVisits(id, r.Visits);
            return id;
        })];

    public override (string DeviceId, bool Registered)? FindReport(string tenant, string key)
    {
        using var reader = With(findReport, tenant, key).ExecuteReader();
        return reader.Read() ? (reader.GetString(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture) != 0) : null;
    }

    void AddVisits(long report, IReadOnlyList<RecordVisits> list)
    {
        for (var start = 0; start < list.Count; start += VisitsPerStatement)
        {
            var n = Math.Min(VisitsPerStatement, list.Count - start);
            var command = addVisits[n - 1];
            command.Parameters[0].Value = report;
            for (var i = 0; i < n; i++)
            {
                var v = list[start + i];
                command.Parameters[1 + 3 * i].Value = (long)v.RecordId;
                command.Parameters[2 + 3 * i].Value = (long)v.Visits;
                command.Parameters[3 + 3 * i].Value = (long)v.OnLocationVisits;
            }
            command.ExecuteNonQuery();
        }
    }

    public override void PruneLimits(long before) => With(prune, before).ExecuteNonQuery();

    public override void Dispose()
    {
        foreach (var command in all) command.Dispose();
    }
}
