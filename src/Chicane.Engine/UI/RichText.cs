using System.Text;
using Chicane.Engine.Rendering;

namespace Chicane.Engine.UI;

/// <summary>A piece of text drawn in one colour and weight.</summary>
public readonly record struct TextRun(string Text, Color32 Color, bool Bold);

/// <summary>
/// The markup of labels: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; or &lt;color=name&gt; … &lt;/color&gt;,
/// &lt;b&gt; … &lt;/b&gt;, and &lt;noparse&gt; … &lt;/noparse&gt; for text shown as it stands. Tags nest.
/// A tag that is malformed, unknown, or has no partner (an opening tag never closed, a closing tag never opened)
/// is shown literally, so a bad text is visible and never breaks the label.
/// </summary>
public static class RichText
{
    private enum Kind { Text, OpenColor, CloseColor, OpenBold, CloseBold }

    private sealed class Token(Kind kind, string raw, Color32 color = default)
    {
        public Kind Kind = kind;
        public readonly string Raw = raw;
        public readonly Color32 Color = color;
        public bool Matched;
    }

    public static List<TextRun> Parse(string? text) => Parse(text, Color32.White, false);

    /// <summary>Splits <paramref name="text"/> into runs, starting in <paramref name="baseColor"/> and weight <paramref name="baseBold"/>.</summary>
    public static List<TextRun> Parse(string? text, Color32 baseColor, bool baseBold = false)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var tokens = Tokenise(text);
        Match(tokens);

        var colors = new Stack<Color32>();
        var bold = 0;
        var sb = new StringBuilder();
        Color32 runColor = baseColor;
        var runBold = baseBold;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), runColor, runBold));
            sb.Clear();
        }

        foreach (var t in tokens)
        {
            if (t.Kind == Kind.Text || !t.Matched)
            {
                var c = colors.Count > 0 ? colors.Peek() : baseColor;
                var b = baseBold || bold > 0;
                if (sb.Length > 0 && (c != runColor || b != runBold)) Flush();
                runColor = c;
                runBold = b;
                sb.Append(t.Raw);
                continue;
            }
            switch (t.Kind)
            {
                case Kind.OpenColor: colors.Push(t.Color.WithAlpha((byte)(t.Color.A * baseColor.A / 255))); break;
                case Kind.CloseColor: colors.Pop(); break;
                case Kind.OpenBold: bold++; break;
                case Kind.CloseBold: bold--; break;
            }
        }
        Flush();
        return runs;
    }

    /// <summary>The text as it reads on screen, without the tags that take effect.</summary>
    public static string PlainText(string? text) => string.Concat(Parse(text).Select(r => r.Text));

    /// <summary>
    /// Makes text from outside (a player's name, a name from the server) show exactly as typed inside rich text:
    /// every '&lt;' is wrapped so that it can never open a tag.
    /// </summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? "" : text.Replace("<", "<noparse><</noparse>", StringComparison.Ordinal);

    private static List<Token> Tokenise(string text)
    {
        var tokens = new List<Token>();
        var literal = new StringBuilder();
        void Literal()
        {
            if (literal.Length == 0) return;
            tokens.Add(new Token(Kind.Text, literal.ToString()));
            literal.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch != '<')
            {
                literal.Append(ch);
                i++;
                continue;
            }
            var close = text.IndexOf('>', i + 1);
            var nextOpen = text.IndexOf('<', i + 1);
            if (close < 0 || (nextOpen >= 0 && nextOpen < close))
            {
                literal.Append(ch);
                i++;
                continue;
            }
            var raw = text.Substring(i, close - i + 1);
            var inner = raw[1..^1];
            if (inner.Equals("noparse", StringComparison.OrdinalIgnoreCase))
            {
                var end = text.IndexOf("</noparse>", close + 1, StringComparison.OrdinalIgnoreCase);
                if (end >= 0)
                {
                    literal.Append(text, close + 1, end - close - 1);
                    i = end + "</noparse>".Length;
                    continue;
                }
                literal.Append(ch);
                i++;
                continue;
            }
            Token? tag = null;
            if (inner.Equals("b", StringComparison.OrdinalIgnoreCase)) tag = new Token(Kind.OpenBold, raw);
            else if (inner.Equals("/b", StringComparison.OrdinalIgnoreCase)) tag = new Token(Kind.CloseBold, raw);
            else if (inner.Equals("/color", StringComparison.OrdinalIgnoreCase)) tag = new Token(Kind.CloseColor, raw);
            else if (inner.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            {
                var value = inner["color=".Length..];
                if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
                if (value.Length > 0 && !value.Contains(' ') && Color32.TryParseHtml(value, out var color) && (value.StartsWith('#') || !IsHexOnly(value)))
                    tag = new Token(Kind.OpenColor, raw, color);
            }
            if (tag is null)
            {
                literal.Append(ch);
                i++;
                continue;
            }
            Literal();
            tokens.Add(tag);
            i = close + 1;
        }
        Literal();
        return tokens;
    }

    // Colour values must be written "#RRGGBB" or as a name; a bare "ff0000" is not a tag.
    private static bool IsHexOnly(string v) => v.All(Uri.IsHexDigit);

    private static void Match(List<Token> tokens)
    {
        var open = new Stack<Token>();
        foreach (var t in tokens)
        {
            switch (t.Kind)
            {
                case Kind.OpenColor or Kind.OpenBold:
                    open.Push(t);
                    break;
                case Kind.CloseColor or Kind.CloseBold:
                    {
                        var want = t.Kind == Kind.CloseColor ? Kind.OpenColor : Kind.OpenBold;
                        if (open.Count > 0 && open.Peek().Kind == want)
                        {
                            open.Pop().Matched = true;
                            t.Matched = true;
                        }
                        break;
                    }
            }
        }
    }
}
