/*
 * Rebuilds a board's derived data from the objects under its template, for the authoring methods
 * of SlotBoard. Symbols updates existing entries in place from each symbol's own prefab, while
 * Reels and Lines empty their list and refill it from the children of a holder object. Child names
 * carry the data: ReelPlace and Lines read numbers out of them, so renaming a child changes the
 * result. A missing holder, prefab, rectangle or number throws and leaves the work done so far in
 * the list.
 */
using Engine;

namespace RiruRovoDirora;

/// <summary>Derives a board's symbols, reels and lines from its template's children.</summary>
internal static class BoardFill
{
    /// <summary>
    /// Entries must already be in the list with a prefab set; nothing is added or removed here. An
    /// entry without a prefab stops the pass, with earlier entries already updated.
    /// </summary>
    public static void Symbols(List<Symbol> symbols)
    {
        for (int i = 0; i < symbols.Count; i++)
        {
            var s = symbols[i];
            Debug.Log(" FillSymbolsComponentsUtil " + i + " ID: " + s.symbolID);
            var prefab = s.prefab ?? throw new NullReferenceException("symbol " + i + " has no template");
            s.sizeDelta = RectOf(prefab.transform).sizeDelta;
            s.sprite = prefab.GetComponent<Image>()?.sprite;
            var image = prefab.transform.Find("Image");
            // A prefab without this child gets null, so a sprite from an earlier fill doesn't
            // linger.
            s.childImageSprite = image != null ? image.GetComponent<Image>()?.sprite : null;
            var image2 = prefab.transform.Find("Image2");
            if (image2 != null)
            {
                s.childImageSprite2 = image2.GetComponent<Image>()?.sprite;
                s.childImageSprite2_sizeDelta = RectOf(image2).sizeDelta;
            }
            else s.childImageSprite2 = null;
            s.hasDynamicText = prefab.transform.Find("Text") != null;
        }
    }

    /// <summary>
    /// The list is emptied before the holder is looked up, so a wrong path throws and leaves it
    /// empty.
    /// </summary>
    public static void Reels(Transform board, string path, List<Reel> reels)
    {
        reels.Clear();
        var holder = board.Find(path) ?? throw new NullReferenceException("no child " + path);
        for (int c = 0; c < holder.childCount; c++)
        {
            var child = holder.GetChild(c);
            // The match is case-sensitive and accepts the word anywhere in the name; other
            // children are skipped.
            if (!child.name.Contains("Reel", StringComparison.Ordinal)) continue;
            var (row, column) = ReelPlace(child.name);
            bool matched = false;
            foreach (var r in reels)
            {
                // Two names can give the same place, such as "Reel3" and "Reel03", both row 0,
                // column 3. The later child then replaces the cells and the back object of the
                // existing reel, which keeps the sizes measured from the first child.
                if (r.column != column || r.row != row) continue;
                matched = true;
                r.Symbols.Clear();
                for (int k = 0; k < child.childCount; k++) r.Symbols.Add(child.GetChild(k).gameObject);
                r.back = child.gameObject;
            }
            if (matched) continue;
            var reel = new Reel { row = row, column = column };
            for (int k = 0; k < child.childCount; k++)
            {
                var cell = child.GetChild(k);
                reel.Symbols.Add(cell.gameObject);
                var rect = RectOf(cell).rect;
                // Each cell overwrites the sizes, so the last one decides; the cast drops the
                // fraction, so a height of 120.8 gives 120. A reel without cells keeps 0.
                reel.SymbolSizePlusMargin = (int)rect.height;
                reel.Width = rect.width;
            }
            reel.back = child.gameObject;
            reels.Add(reel);
        }
    }

    // "Reel12" is row 1, column 2; "Reel3" row 0, column 3; characters past the second are ignored.
    internal static (int Row, int Column) ReelPlace(string name)
    {
        // Text other than "Reel" stays in the string: "MyReel3" becomes "My3" and fails on the
        // 'M'.
        string rest = name.Replace("Reel", "", StringComparison.Ordinal);
        if (rest.Length == 0) throw new ArgumentOutOfRangeException(nameof(name), "no reel number in " + name);
        int first = Digit(rest[0], name);
        return rest.Length == 1 ? (0, first) : (first, Digit(rest[1], name));
    }

    /// <summary>
    /// Only ASCII digits pass; digits of other scripts are refused.
    /// </summary>
    private static int Digit(char c, string name) =>
        c is >= '0' and <= '9' ? c - '0' : throw new FormatException("reel name " + name + " has no decimal digit where the number goes");

    public static void Lines(Transform board, List<WinLine> lines)
    {
        lines.Clear();
        var holder = board.Find("lines") ?? throw new NullReferenceException("no child lines");
        for (int c = 0; c < holder.childCount; c++)
        {
            var child = holder.GetChild(c);
            if (!child.name.Contains("line", StringComparison.Ordinal)) continue;
            string rest = child.name.Replace("line", "", StringComparison.Ordinal);
            int id = int.Parse(rest, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture);
            lines.Add(new WinLine { lineID = id, lineObj = child.gameObject });
        }
    }

    private static RectTransform RectOf(Transform t) =>
        t as RectTransform ?? throw new NullReferenceException(t.name + " has no rectangle");
}
