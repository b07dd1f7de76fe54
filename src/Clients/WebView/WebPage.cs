using System.Text;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Clients.WebView;

/// <summary>What a block of a page is: the stand-in draws a page as a column of these.</summary>
internal enum WebBlockKind { Text, Heading, Link, Image }

/// <summary>One block: its text (a link's or picture's label too), a heading's level, a link's or picture's address as written.</summary>
internal sealed record WebBlock(WebBlockKind Kind, string Text, int Level = 0, string? Address = null);

/// <summary>
/// A page read for drawing: its title and its blocks in document order. Pages are outside input, so the reader
/// bounds what it keeps: bytes before parsing, elements after, and blocks, text and pictures while it walks.
/// Scripts are never run; inline links and pictures become blocks of their own.
/// </summary>
internal sealed class WebPage
{
    public const int MaxPageBytes = 2 * 1024 * 1024;
    public const int MaxElements = 20_000;
    public const int MaxBlocks = 400;
    public const int MaxImages = 16;
    public const int MaxBlockChars = 4_000;
    public const int MaxTitleChars = 200;
    private const int MaxDepth = 256;

    private static readonly HashSet<string> s_skipped = new(StringComparer.OrdinalIgnoreCase)
    {
        "script", "style", "head", "noscript", "template", "svg", "iframe", "object", "canvas", "select", "button",
    };

    private static readonly HashSet<string> s_blocks = new(StringComparer.OrdinalIgnoreCase)
    {
        "p", "div", "li", "ul", "ol", "section", "article", "header", "footer", "main", "nav", "aside", "table", "tr",
        "br", "blockquote", "pre", "dl", "dt", "dd", "form", "hr", "figure", "figcaption", "body",
    };

    public string Title { get; private init; } = "";
    public IReadOnlyList<WebBlock> Blocks { get; private init; } = Array.Empty<WebBlock>();

    /// <summary>Reads a page; a page past the byte or element bound is refused with the reason.</summary>
    public static WebPage Parse(byte[] bytes, out string? refused)
    {
        refused = null;
        if (bytes.Length > MaxPageBytes)
        {
            refused = "page too large (" + bytes.Length + " bytes)";
            return new WebPage();
        }
        var parser = new HtmlParser(new HtmlParserOptions { IsScripting = false });
        using var doc = parser.ParseDocument(new MemoryStream(bytes, writable: false));
        if (doc.All.Length > MaxElements)
        {
            refused = "page has too many elements (" + doc.All.Length + ")";
            return new WebPage();
        }
        var walker = new Walker();
        if (doc.Body != null) walker.Walk(doc.Body, 0);
        walker.Flush();
        return new WebPage { Title = Clip(Normalize(doc.Title ?? ""), MaxTitleChars), Blocks = walker.Blocks };
    }

    private sealed class Walker
    {
        public readonly List<WebBlock> Blocks = new();
        private readonly StringBuilder _text = new();
        private int _images;

        private bool Full => Blocks.Count >= MaxBlocks;

        public void Walk(INode node, int depth)
        {
            if (Full || depth > MaxDepth) return;
            if (node is IText t)
            {
                if (_text.Length < MaxBlockChars) _text.Append(t.Data);
                return;
            }
            if (node is not IElement e)
            {
                return;
            }
            string tag = e.LocalName;
            if (s_skipped.Contains(tag)) return;
            if (tag.Length == 2 && tag[0] == 'h' && tag[1] is >= '1' and <= '6')
            {
                Flush();
                Add(WebBlockKind.Heading, e.TextContent, tag[1] - '0');
                return;
            }
            if (tag == "a" && e.GetAttribute("href") is { Length: > 0 } href)
            {
                Flush();
                string label = Normalize(e.TextContent);
                Add(WebBlockKind.Link, label.Length > 0 ? label : href, 0, href);
                return;
            }
            if (tag == "img")
            {
                if (e.GetAttribute("src") is { Length: > 0 } src && _images < MaxImages)
                {
                    Flush();
                    _images++;
                    Add(WebBlockKind.Image, e.GetAttribute("alt") ?? "", 0, src);
                }
                return;
            }
            bool block = s_blocks.Contains(tag);
            if (block) Flush();
            if (tag == "li") _text.Append("\u2022 ");
            foreach (var child in e.ChildNodes) Walk(child, depth + 1);
            if (block) Flush();
        }

        public void Flush()
        {
            if (_text.Length == 0) return;
            Add(WebBlockKind.Text, _text.ToString());
            _text.Clear();
        }

        private void Add(WebBlockKind kind, string text, int level = 0, string? address = null)
        {
            string s = Clip(Normalize(text), MaxBlockChars);
            if (Full || (s.Length == 0 && kind != WebBlockKind.Image) || s == "\u2022") return;
            Blocks.Add(new WebBlock(kind, s, level, address));
        }
    }

    private static string Clip(string s, int max) => s.Length <= max ? s : s[..max];

    /// <summary>Runs of white space become one blank, as a browser shows running text.</summary>
    internal static string Normalize(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, MaxBlockChars + 16));
        bool blank = false;
        foreach (char c in s)
        {
            if (char.IsWhiteSpace(c)) { blank = sb.Length > 0; continue; }
            if (blank) { sb.Append(' '); blank = false; }
            sb.Append(c);
            if (sb.Length > MaxBlockChars) break;
        }
        return sb.ToString();
    }
}
