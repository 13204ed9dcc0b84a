using System.Text;
using Vonta.Engine.Scene;

namespace Vonta.Engine.Ui;

/// <summary>
/// Splits text with &lt;color=…&gt; and &lt;b&gt; tags into runs. Tags nest; a tag that does not parse is
/// shown as written, the way players see a typo in a translated string rather than losing text.
/// </summary>
public static class RichText
{
    public static IReadOnlyList<TextRun> Parse(string? text, Rgba baseColor, bool baseBold = false)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new Stack<Rgba>();
        var bold = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            var color = colors.Count > 0 ? colors.Peek() : baseColor;
            var isBold = baseBold || bold > 0;
            if (runs.Count > 0 && runs[^1].Color == color && runs[^1].Bold == isBold)
                runs[^1] = runs[^1] with { Text = runs[^1].Text + sb };
            else
                runs.Add(new TextRun(sb.ToString(), color, isBold));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryApply(tag, colors, ref bold, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// The same text with every &lt;color&gt; tag that would not read on <paramref name="background"/>
    /// lifted to a colour that does; the words and the other tags stay as written.
    /// </summary>
    public static string ReadableOn(string text, Rgba background)
    {
        if (!text.Contains("<color=", StringComparison.OrdinalIgnoreCase)) return text;
        var sb = new StringBuilder(text.Length + 16);
        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf("<color=", i, StringComparison.OrdinalIgnoreCase);
            var close = open < 0 ? -1 : text.IndexOf('>', open);
            if (open < 0 || close < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            sb.Append(text, i, open - i);
            var value = text.Substring(open + 7, close - open - 7).Trim('"').Trim('\'');
            if (Rgba.TryParse(value, out var c)) sb.Append("<color=").Append(c.ReadableOn(background).ToHex()).Append('>');
            else sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>The text a player reads, tags removed.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text, Rgba.White).Select(r => r.Text));

    private static bool TryApply(ReadOnlySpan<char> tag, Stack<Rgba> colors, ref int bold, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); bold++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold == 0) return false;
            flush(); bold--; return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            flush(); colors.Pop(); return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim('"').Trim('\'');
            if (!Rgba.TryParse(value.ToString(), out var c)) return false;
            flush(); colors.Push(c); return true;
        }
        return false;
    }
}
