using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vonta.Server.Storage;

/// <summary>
/// The SQLite writer's connection. The writer runs the same few statements all day; SQLite prepares a
/// command's statements again for every new command, which was a large part of each write. This connection
/// keeps one command per text, prepared once, until it closes.
/// </summary>
public sealed class StatementCachingConnection(string connectionString) : SqliteConnection(connectionString), IStatementCache
{
    private const int MaxStatements = 256;
    private readonly Dictionary<string, CachedCommand> _commands = new(StringComparer.Ordinal);
    private bool _closing;

    public DbCommand? Rent(string sql)
    {
        if (_closing) return null;
        if (!_commands.TryGetValue(sql, out var command))
        {
            if (_commands.Count >= MaxStatements) return null;
            command = new CachedCommand(this) { Connection = this, CommandText = sql };
            _commands.Add(sql, command);
        }
        if (command.Rented) return null;
        command.Rented = true;
        return command;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _closing = true;
            foreach (var command in _commands.Values) command.Release();
            _commands.Clear();
        }
        base.Dispose(disposing);
    }

    private sealed class CachedCommand(StatementCachingConnection owner) : SqliteCommand
    {
        public bool Rented;

        /// <summary>Really disposed: its statements are finalized.</summary>
        public void Release()
        {
            Rented = false;
            base.Dispose(true);
        }

        protected override void Dispose(bool disposing)
        {
            if (!disposing || owner._closing)
            {
                base.Dispose(disposing);
                return;
            }
            // Handed back, statements kept: the next use binds its own parameters in a transaction of its own.
            Parameters.Clear();
            Transaction = null;
            Rented = false;
        }
    }
}
