using System.Globalization;
using System.Text;
using Chicane.Engine.UI;

namespace Chicane.Game.Services.Online;

/// <summary>
/// Names that come from outside the game's own data (display names from the backend, names the player types)
/// made safe to compose into rich text: control and format characters are dropped, the name is cut to a length
/// that fits a row, and every '&lt;' is escaped so a name such as "&lt;color=red&gt;Ace" shows exactly as typed and
/// can neither recolour nor break the label around it.
/// </summary>
public static class NameText
{
    /// <summary>The longest name shown, in characters as the player sees them (the backend's own cap).</summary>
    public const int MaxLength = 24;

    /// <summary>The name as it may appear inside rich text; null or blank gives <paramref name="fallback"/>.</summary>
    public static string ForRichText(string? name, int maxLength = MaxLength, string fallback = "")
    {
        var plain = Clean(name, maxLength);
        return RichText.Escape(plain.Length == 0 ? fallback : plain);
    }

    /// <summary>The name without control or format characters, trimmed and cut to <paramref name="maxLength"/> (with "…").</summary>
    public static string Clean(string? name, int maxLength = MaxLength)
    {
        if (string.IsNullOrEmpty(name) || maxLength <= 0) return "";
        var sb = new StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned)
                continue;
            sb.Append(rune.ToString());
        }
        var text = sb.ToString().Trim();
        var info = new StringInfo(text);
        if (info.LengthInTextElements <= maxLength) return text;
        return info.SubstringByTextElements(0, maxLength - 1).TrimEnd() + "…";
    }
}
