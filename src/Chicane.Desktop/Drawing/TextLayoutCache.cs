using Chicane.Engine.Rendering;
using Chicane.Engine.UI;

namespace Chicane.Desktop.Drawing;

/// <summary>
/// Laid-out text kept between frames: parsing the rich-text tags and measuring every word again on each frame
/// was most of the window's drawing work. An entry is found by everything its lines depend on (the text, whether
/// tags are read, the base colour and weight, the font size as the fonts round it, the wrap width), so any change
/// to one of them lays the text out afresh. Entries not drawn for a while are dropped.
/// </summary>
internal sealed class TextLayoutCache
{
    /// <summary>Frames an entry may go undrawn before it is dropped (a race clock leaves one behind every frame).</summary>
    private const int KeepFrames = 120;

    /// <summary>Above this many entries the cache is swept at once rather than on its next round.</summary>
    private const int MaxEntries = 2048;

    private readonly record struct Key(string Text, bool RichText, Color32 Color, bool Bold, float FontSize, float WrapWidth);

    private sealed class Entry(List<TextLine> lines)
    {
        public readonly List<TextLine> Lines = lines;
        public long LastUsed;
    }

    private readonly Dictionary<Key, Entry> entries = new();
    private readonly List<Key> stale = new();
    private readonly Fonts fonts;
    private long frame;

    public TextLayoutCache(Fonts fonts) => this.fonts = fonts;

    public int Count => entries.Count;

    /// <summary>The lines of a text as <see cref="TextLayout.Layout"/> would give them.</summary>
    public List<TextLine> Get(string text, bool richText, Color32 color, bool bold, float pixelSize, float wrapWidth)
    {
        var key = new Key(text, richText, color, bold, Fonts.RoundedSize(pixelSize), wrapWidth);
        if (!entries.TryGetValue(key, out var entry))
        {
            List<TextRun> runs = richText ? RichText.Parse(text, color, bold) : [new TextRun(text, color, bold)];
            entry = new Entry(TextLayout.Layout(runs, fonts, pixelSize, wrapWidth));
            entries.Add(key, entry);
        }
        entry.LastUsed = frame;
        return entry.Lines;
    }

    /// <summary>Called once a frame has been drawn: ages the entries and now and then drops the unused ones.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % KeepFrames != 0 && entries.Count <= MaxEntries) return;
        foreach (var (key, entry) in entries)
            if (frame - entry.LastUsed > KeepFrames || entries.Count > MaxEntries && entry.LastUsed < frame - 1)
                stale.Add(key);
        foreach (var key in stale) entries.Remove(key);
        stale.Clear();
    }
}
