using System.Runtime.InteropServices;

namespace Chicane.Desktop.Drawing;

/// <summary>
/// What a frame draws, written down in order: numbers (kinds, places, colours, versions; floats by their bits) and
/// the things drawn (pictures, meshes, fonts, texts). Two frames with the same record draw the same picture.
/// Kept and cleared for the whole run, so that writing a frame down allocates nothing once the lists have grown.
/// </summary>
internal sealed class FrameRecord
{
    private readonly List<int> numbers = new();
    private readonly List<object> things = new();

    public void Clear()
    {
        numbers.Clear();
        things.Clear();
    }

    public void Add(int value) => numbers.Add(value);

    public void Add(int a, int b, int c, int d)
    {
        numbers.Add(a);
        numbers.Add(b);
        numbers.Add(c);
        numbers.Add(d);
    }

    public void Add(float a, float b, float c, float d)
    {
        numbers.Add(BitConverter.SingleToInt32Bits(a));
        numbers.Add(BitConverter.SingleToInt32Bits(b));
        numbers.Add(BitConverter.SingleToInt32Bits(c));
        numbers.Add(BitConverter.SingleToInt32Bits(d));
    }

    public void Add(float a, float b)
    {
        numbers.Add(BitConverter.SingleToInt32Bits(a));
        numbers.Add(BitConverter.SingleToInt32Bits(b));
    }

    public void Add(float a, int b, int c)
    {
        numbers.Add(BitConverter.SingleToInt32Bits(a));
        numbers.Add(b);
        numbers.Add(c);
    }

    /// <summary>A thing drawn and its version (a picture or mesh changes in place and counts its changes).</summary>
    public void Add(object thing, int version)
    {
        things.Add(thing);
        numbers.Add(version);
    }

    /// <summary>Whether the two records are the same: equal numbers, the same things (texts equal by their characters).</summary>
    public bool SameAs(FrameRecord other)
    {
        if (numbers.Count != other.numbers.Count || things.Count != other.things.Count) return false;
        var a = CollectionsMarshal.AsSpan(numbers);
        if (!a.SequenceEqual(CollectionsMarshal.AsSpan(other.numbers))) return false;
        for (var i = 0; i < things.Count; i++)
        {
            var x = things[i];
            var y = other.things[i];
            if (ReferenceEquals(x, y)) continue;
            if (x is string sx && y is string sy && string.Equals(sx, sy, StringComparison.Ordinal)) continue;
            return false;
        }
        return true;
    }
}
