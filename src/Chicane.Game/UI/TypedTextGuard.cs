using System.Globalization;
using Chicane.Engine.Core;
using Chicane.Engine.UI;

namespace Chicane.Game.UI;

/// <summary>
/// Keeps what a text field holds to characters the game's font can draw, and says so when it takes one out:
/// emoji and other characters outside the basic plane (and the joiners and selectors they are built with, and
/// private-use codes) would otherwise be stored and then shown as nothing. Where the window has said which characters
/// its fonts have (a <see cref="GlyphCoverage"/> host service), a letter or symbol of the basic plane that they lack
/// (Chinese, Japanese or Korean characters, many symbols) is taken out the same way.
/// </summary>
public sealed class TypedTextGuard : Component
{
    public const string Refused = "Emoji and special symbols cannot be used here.";

    public InputField? field;

    /// <summary>Where the refusal is said (the field's status line).</summary>
    public Label? statusText;

    /// <summary>Whether the game's font can draw <paramref name="ch"/>.</summary>
    public static bool IsDrawable(char ch) =>
        !char.IsSurrogate(ch)
        && CharUnicodeInfo.GetUnicodeCategory(ch) != UnicodeCategory.PrivateUse
        && ch is not ('\u200D' or >= '\uFE00' and <= '\uFE0F' or '\uFFFD');

    /// <summary>Whether the game's font can draw <paramref name="ch"/>, also checked against the fonts' own characters when they are known.</summary>
    public static bool IsDrawable(char ch, GlyphCoverage? font) => IsDrawable(ch) && (font is null || font.Covers(ch));

    /// <summary>The text without the characters the font cannot draw.</summary>
    public static string Drawable(string text, GlyphCoverage? font = null)
    {
        var kept = new System.Text.StringBuilder(text.Length);
        foreach (var ch in text)
            if (IsDrawable(ch, font)) kept.Append(ch);
        return kept.ToString();
    }

    /// <summary>Adds a guard to <paramref name="field"/> that tells <paramref name="status"/>.</summary>
    public static TypedTextGuard On(InputField field, Label? status) =>
        field.GameObject.AddComponent<TypedTextGuard>(g => { g.field = field; g.statusText = status; });

    protected override void Awake() => field?.onValueChanged.Add(Check);

    private void Check(string text)
    {
        if (field is null) return;
        var kept = Drawable(text, Host.GetService<GlyphCoverage>());
        if (kept.Length == text.Length) return;
        field.SetTextWithoutNotify(kept);
        if (statusText is not null) statusText.Text = Refused;
    }
}
