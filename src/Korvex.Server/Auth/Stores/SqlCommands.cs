using System.Data.Common;

namespace Korvex.Server.Auth.Stores;

/// <summary>Parameterised statements on an open connection, shared by everything kept in the accounts database.</summary>
public static class SqlCommands
{
    public static async Task<int> Execute(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancel);
    }

    public static async Task<object?> Scalar(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancel);
        return value is DBNull ? null : value;
    }

    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
