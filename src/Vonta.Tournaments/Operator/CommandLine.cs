/*
 * Turns the arguments after a command's verb into named values for that command to read. Parse
 * checks each option against the names the command allows and stops at the first problem. Require
 * and Number, like Parse, report bad input by throwing OperatorException. Names are
 * case-sensitive.
 */
namespace Vonta.Tournaments.Operator;

/// <summary>"--key value" options after a verb; a flag with no value, a repeated or unknown key is an error.</summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    private CommandLine() { }

    public static CommandLine Parse(IReadOnlyList<string> args, int from, IReadOnlyCollection<string> allowed)
    {
        var line = new CommandLine();
        for (var i = from; i < args.Count; i++)
        {
            var key = args[i];
            if (!key.StartsWith("--", StringComparison.Ordinal)) throw new OperatorException("Unexpected \"" + key + "\"");
            var name = key[2..];
            string value;
            // Only the first "=" splits, so "--postgres=Host=a;Database=b" gives the name
            // "postgres" and the value "Host=a;Database=b".
            var eq = name.IndexOf('=');
            if (eq >= 0)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            else
            {
                if (i + 1 >= args.Count) throw new OperatorException("--" + name + " needs a value");
                value = args[++i];
            }
            if (!allowed.Contains(name)) throw new OperatorException("Unknown option --" + name);
            if (!line._values.TryAdd(name, value)) throw new OperatorException("--" + name + " is given twice");
        }
        return line;
    }

    public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public string Require(string name) => Get(name) ?? throw new OperatorException("--" + name + " is required");

    /// <summary>
    /// The fallback is returned without a range check, so a caller can pass one outside min to max,
    /// such as -1, to tell a missing option from a given one. NumberStyles.None takes digits only:
    /// no sign, blanks or separators.
    /// </summary>
    public long Number(string name, long fallback, long min, long max)
    {
        var text = Get(name);
        if (text is null) return fallback;
        if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new OperatorException("--" + name + " must be a whole number from " + min + " to " + max);
        return n;
    }
}
