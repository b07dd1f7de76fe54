using BenchmarkDotNet.Attributes;
using Engine;
using Tavro;
using TestSupport;

namespace Bench;

/// <summary>
/// One frame of a page-curl book held mid-drag: the turn drawn for a new follow point (re-parenting, masks turned
/// along the fold, the fold shadow), then the canvases updated and the draw list built, with four textured pages
/// on screen. Baseline: the same book with the same four pages shown at rest (two spreads' worth of faces, no turn).
/// Goal: at most 0.5 ms and no bytes allocated per frame in the steady drag.
/// </summary>
[MemoryDiagnoser]
public class BookBench
{
    private TestWorld _world = null!;
    private UISystem _ui = null!;
    private Book _book = null!;
    private int _frame;

    /// <summary>False: the pages at rest; true: a page held mid-turn.</summary>
    [Params(false, true)]
    public bool Dragging;

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld("bench-book");
        Screen.SetResolution(1280, 720, false);
        var canvas = UIBuilder.CreateCanvas("Bench", new Vector2(1280, 720));
        _book = BookBuilder.Create("Book", canvas.transform, Vector2.zero, new Vector2(840, 460), Color.white);
        var holder = UIBuilder.CreateRect("Pages", canvas.transform, Vector2.zero, new Vector2(420, 460));
        holder.gameObject.SetActive(false);
        var pages = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var tex = new Texture2D(256, 256);
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++)
                    tex.SetPixel(x, y, new Color((x ^ y) % 32 / 32f, i / 6f, 0.6f, 1f));
            tex.Apply();
            var sprite = Sprite.Create(tex, new Rect(0, 0, 256, 256), new Vector2(0.5f, 0.5f));
            var img = UIBuilder.CreateImage("P" + i, holder, Vector2.zero, Vector2.zero, Color.white, sprite);
            img.rectTransform.anchorMin = Vector2.zero;
            img.rectTransform.anchorMax = Vector2.one;
            pages.Add(img.gameObject);
        }
        _book.Init(6, 1f, i => pages[i], _ => { }, _ => { });
        _book.interactable = false; // the benchmark, not the pointer, moves the page
        if (Dragging) _book.DragRightPageToPoint(new Vector3(120, -80, 0));
        else
        {
            // Four pages at rest: the spread and the two faces of the next page shown beside it, unturned.
            _book.Left.gameObject.SetActive(true);
            _book.Right.gameObject.SetActive(true);
            pages[2].transform.SetParent(_book.Left.transform, false);
            pages[3].transform.SetParent(_book.Right.transform, false);
        }
        _world.Step(2);
        _ui = UISystem.For(_world.World);
        for (int i = 0; i < 8; i++) Frame(); // first passes grow the draw list's buffers
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int Frame()
    {
        if (Dragging)
        {
            // The corner sways between two points, as a held pointer jitters.
            float t = (_frame++ & 15) / 15f;
            _book.UpdateBookRTLToPoint(new Vector3(120 - 60 * t, -80 + 40 * t, 0));
        }
        _ui.UpdateCanvases();
        return _ui.BuildDrawList().VertexCount;
    }
}
