using System.Text;
using Chicane.Engine.UI;
using FontStashSharp;

namespace Chicane.Desktop.Drawing;

/// <summary>A piece of a laid-out line: text in one colour and weight, starting at X pixels from the line's left.</summary>
internal readonly record struct TextPiece(string Text, Engine.Rendering.Color32 Color, bool Bold, float X);

internal sealed class TextLine
{
    public readonly List<TextPiece> Pieces = new();
    public float Width;
}

/// <summary>Breaks coloured runs into lines: at line feeds, and at spaces where a line would pass the width.</summary>
internal static class TextLayout
{
    public static List<TextLine> Layout(List<TextRun> runs, Fonts fonts, float pixelSize, float maxWidth)
    {
        var lines = new List<TextLine> { new() };
        foreach (var run in runs)
        {
            var font = fonts.Get(pixelSize, run.Bold);
            foreach (var token in Tokens(run.Text))
            {
                if (token == "\n")
                {
                    lines.Add(new TextLine());
                    continue;
                }
                var line = lines[^1];
                var w = font.MeasureString(token).X;
                var isSpace = token.Trim().Length == 0;
                if (!isSpace && line.Width > 0 && line.Width + w > maxWidth)
                {
                    // Trailing spaces do not count towards a wrapped line's width.
                    line = new TextLine();
                    lines.Add(line);
                }
                if (isSpace && line.Pieces.Count == 0 && lines.Count > 1 && maxWidth < float.PositiveInfinity) continue;
                line.Pieces.Add(new TextPiece(token, run.Color, run.Bold, line.Width));
                line.Width += w;
            }
        }
        foreach (var line in lines)
        {
            var trimmed = line.Width;
            for (var i = line.Pieces.Count - 1; i >= 0 && line.Pieces[i].Text.Trim().Length == 0; i--)
                trimmed = line.Pieces[i].X;
            line.Width = trimmed;
        }
        return lines;
    }

    // Words, runs of spaces and line feeds, in order.
    private static IEnumerable<string> Tokens(string text)
    {
        var sb = new StringBuilder();
        var inSpace = false;
        foreach (var ch in text)
        {
            if (ch == '\r') continue;
            if (ch == '\n')
            {
                if (sb.Length > 0) yield return sb.ToString();
                sb.Clear();
                yield return "\n";
                continue;
            }
            var space = ch == ' ' || ch == '\t';
            if (sb.Length > 0 && space != inSpace)
            {
                yield return sb.ToString();
                sb.Clear();
            }
            inSpace = space;
            sb.Append(ch == '\t' ? ' ' : ch);
        }
        if (sb.Length > 0) yield return sb.ToString();
    }
}
