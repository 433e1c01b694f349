using System.Text;

namespace Chicane.Game.Garage.TeamEditor;

/// <summary>
/// What a typed team or driver name may hold. The names end up in labels all over the game, some of them rich
/// text (the race's running order and results colour the names), so the markup brackets are dropped, control
/// characters too, and the length is capped to what a row and a name tag can show.
/// </summary>
public static class NameRules
{
    public const int TeamNameLimit = 20;
    public const int DriverNameLimit = 24;

    /// <summary>The name as it will be stored: no '&lt;' or '&gt;', no control characters, trimmed, at most <paramref name="limit"/> characters.</summary>
    public static string Clean(string? typed, int limit)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        var sb = new StringBuilder(typed.Length);
        foreach (var ch in typed)
        {
            if (ch is '<' or '>' || char.IsControl(ch)) continue;
            sb.Append(ch);
        }
        var name = sb.ToString().Trim();
        if (name.Length <= limit) return name;
        var cut = limit;
        // Never split a surrogate pair.
        if (char.IsHighSurrogate(name[cut - 1])) cut--;
        return name[..cut].TrimEnd();
    }

    public static string TeamName(string? typed) => Clean(typed, TeamNameLimit).ToUpperInvariant();

    public static string DriverName(string? typed) => Clean(typed, DriverNameLimit);
}
