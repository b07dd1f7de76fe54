using System.Globalization;
using System.Text;
using Engine;

namespace AssetBundles;

/// <summary>
/// Entries of one list that a parser refused (or merged): counted, the first few kept, and reported as one line when
/// the list is done, so a list of bad entries costs one log line instead of one (with its stack) per entry.
/// </summary>
public sealed class EntrySummary
{
    public const int Shown = 5;

    private readonly string _what;
    private readonly string _verb;
    private readonly bool _error;
    private readonly StringBuilder _first = new();

    public EntrySummary(string what, string verb = "refused", bool error = true)
    {
        _what = what;
        _verb = verb;
        _error = error;
    }

    public int Count { get; private set; }

    public void Add(string entry)
    {
        if (Count < Shown)
        {
            if (Count > 0) _first.Append(", ");
            // A refused entry may hold anything: it is shown short and without control characters.
            foreach (char c in entry.Length > 80 ? entry.AsSpan(0, 80) : entry.AsSpan()) _first.Append(char.IsControl(c) ? '?' : c);
        }
        Count++;
    }

    /// <summary>One line naming the count and the first entries; nothing when there was none.</summary>
    public void Report(string? where)
    {
        if (Count == 0) return;
        string line = _what + " " + Count.ToString(CultureInfo.InvariantCulture) + " " + _verb + " (" + _first + (Count > Shown ? ", ..." : "") + ") in " + where;
        if (_error) Debug.LogError(line);
        else Debug.Log(line);
    }
}
