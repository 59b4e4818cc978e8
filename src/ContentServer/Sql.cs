/*
 * Runs parameterised SQL on a connection that the caller has opened and goes on owning. Execute,
 * Scalar and Rows get their command from Command and dispose it before they return.
 */
using System.Data.Common;

namespace Tarnwick.ContentServer;

/// <summary>Commands with "@name" parameters, which both database kinds read.</summary>
static class Sql
{
    /// <summary>
    /// Hands over a live command, which the caller must dispose.
    /// </summary>
    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = text;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET wants DBNull for an SQL NULL, so a display name left out is stored as NULL.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static int Execute(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, text, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection connection, DbTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, text, parameters);
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Fills the list before the reader closes, so read must take the values out of the row and not
    /// keep the reader. No rows give an empty list.
    /// </summary>
    public static List<T> Rows<T>(DbConnection connection, DbTransaction? transaction, string text, Func<DbDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, text, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(read(reader));
        return rows;
    }
}
