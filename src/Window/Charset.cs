namespace PicQuiz.Platform.Raylib;

/// <summary>
/// The codepoints the TrueType font is drawn with: printable ASCII, Latin-1 and Latin Extended-A, typographic
/// quotes, dashes, the ellipsis and the euro sign. Each has a dense slot number for per-size glyph tables.
/// </summary>
internal static class Charset
{
    /// <summary>One past the highest codepoint of the set (the euro sign).</summary>
    private const int TableSize = 0x20AD;

    private static readonly int[] CodepointOf = BuildCodepoints();
    private static readonly short[] SlotOf = BuildSlots();

    /// <summary>Number of codepoints in the set.</summary>
    public static int Count => CodepointOf.Length;

    /// <summary>Slot of the '?' that stands in for codepoints outside the set.</summary>
    public static int FallbackSlot { get; } = SlotOf['?'];

    /// <summary>The slot of <paramref name="cp"/>, or the slot of '?' when the set lacks it.</summary>
    public static int Slot(int cp) => cp >= 0 && cp < TableSize && SlotOf[cp] >= 0 ? SlotOf[cp] : FallbackSlot;

    /// <summary>The codepoint in slot <paramref name="slot"/>.</summary>
    public static int Codepoint(int slot) => CodepointOf[slot];

    public static bool Contains(int cp) => cp >= 0 && cp < TableSize && SlotOf[cp] >= 0;

    private static short[] BuildSlots()
    {
        var slots = new short[TableSize];
        Array.Fill(slots, (short)-1);
        for (var slot = 0; slot < CodepointOf.Length; slot++)
        {
            slots[CodepointOf[slot]] = (short)slot;
        }

        return slots;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var cp = 0x20; cp <= 0x7E; cp++)
        {
            list.Add(cp);
        }

        for (var cp = 0xA0; cp <= 0x17F; cp++)
        {
            list.Add(cp);
        }

        // ‘ ’ “ ” – — … €
        list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x20AC]);
        return [.. list];
    }
}
