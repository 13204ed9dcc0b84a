using System.Data.Common;

namespace Vonta.Server.Storage;

/// <summary>A connection that keeps its prepared statements between commands of the same text.</summary>
public interface IStatementCache
{
    /// <summary>
    /// A command for <paramref name="sql"/> whose statements may be prepared already; disposing it hands it
    /// back. Null when that text's command is in use (the caller makes a plain one).
    /// </summary>
    DbCommand? Rent(string sql);
}
