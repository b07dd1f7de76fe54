/*
 * Drives AutoFlip on a real book and checks single turns, a run to the last or first spread, and
 * the delayed start. The book's two callbacks write into one event list, "Right" or "Left" when a
 * page is lifted and "Flip" when its turn completes, so the list gives the order of turns. Add
 * attaches the component after the book is initialised, and the tests then step the clock until
 * both the scripted movement and the book's own release have ended.
 */
using Engine;
using Tavro;
using TestSupport;

namespace Host.Tests.Presentation.Book;

/// <summary>Automatic turns of a 600 × 400 book with eight page items, on the test clock at 30 frames a second.</summary>
public sealed class AutoFlipTests : IDisposable
{
    private readonly TestWorld _tw = new();
    private readonly Tavro.Book _book;
    private readonly List<string> _events = new();
    /// <summary>
    /// The touch callback raises the running count and the flip callback lowers it, so a peak of 1
    /// proves that no turn began before the previous one ended.
    /// </summary>
    private int _turnsRunning, _mostAtOnce;

    public AutoFlipTests()
    {
        Screen.SetResolution(800, 600, false);
        var canvas = UIBuilder.CreateCanvas("C", new Vector2(800, 600));
        _book = BookBuilder.Create("Book", canvas.transform, Vector2.zero, new Vector2(600, 400), Color.white);
        var holder = UIBuilder.CreateRect("Pages", canvas.transform, Vector2.zero, new Vector2(600, 400));
        holder.gameObject.SetActive(false);
        var pages = Enumerable.Range(0, 8).Select(i => UIBuilder.CreateRect("P" + i, holder, Vector2.zero, Vector2.zero).gameObject).ToList();
        _book.Init(8, 1f, i => pages[i],
            r => { _events.Add(r); _turnsRunning--; },
            r => { _events.Add(r); _mostAtOnce = Math.Max(_mostAtOnce, ++_turnsRunning); });
        _tw.Step();
    }

    public void Dispose() => _tw.Dispose();

    /// <summary>
    /// The book is inactive while the component is added, so AutoStartFlip and Mode are set before
    /// it starts; the step afterwards lets it start.
    /// </summary>
    private AutoFlip Add(bool autoStart, FlipMode mode = FlipMode.RightToLeft)
    {
        _book.gameObject.SetActive(false);
        var auto = _book.gameObject.AddComponent<AutoFlip>();
        auto.AutoStartFlip = autoStart;
        auto.Mode = mode;
        _book.gameObject.SetActive(true);
        _tw.Step();
        return auto;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_page_turns_along_the_path_and_gives_the_book_back(bool interactable)
    {
        var auto = Add(autoStart: false);
        Assert.Same(_book, auto.ControledBook);
        _book.interactable = interactable;
        auto.FlipRightPage();
        Assert.True(auto.IsFlipping());
        Assert.False(_book.interactable);
        auto.FlipRightPage(); // refused while the first turn runs
        // The corner starts at 90 % of the right edge, 90 % of the way down from the spread's middle.
        Assert.Equal(270f, _book.f.x, 0.01f);
        Assert.Equal(-180f, _book.f.y, 0.01f);
        // Both conditions are needed: the scripted movement and the book's release are tracked
        // separately, and the page number is read only after both end.
        Assert.True(_tw.StepUntil(() => !auto.IsFlipping() && !_book.flipping, maxFrames: 120));
        Assert.Equal(new[] { "Right", "Flip" }, _events);
        Assert.Equal(2, _book.GetCurrentPage());
        Assert.Equal(interactable, _book.interactable);

        auto.FlipLeftPage();
        Assert.True(_tw.StepUntil(() => !auto.IsFlipping() && !_book.flipping, maxFrames: 120));
        Assert.Equal(new[] { "Right", "Flip", "Left", "Flip" }, _events);
        Assert.Equal(0, _book.GetCurrentPage());
        auto.FlipLeftPage(); // nothing before the first spread
        Assert.False(auto.IsFlipping());
    }

    [Theory]
    [InlineData(FlipMode.RightToLeft, 0, 6, "Right")]
    [InlineData(FlipMode.LeftToRight, 6, 0, "Left")]
    public void All_pages_turn_to_the_end_one_turn_at_a_time(FlipMode mode, int from, int to, string side)
    {
        // The starting spread must be set before Add, since an automatic start begins turning from
        // whichever spread is open.
        _book.UpdateToPage(from);
        Add(autoStart: true, mode);
        // At 30 frames a second one turn (40 steps and the release) outlasts the default second between turns.
        Assert.True(_tw.StepUntil(() => _book.GetCurrentPage() == to && !_book.flipping, maxFrames: 30 * 20));
        // Five more seconds, several times the pause between turns, would reveal an extra turn
        // past the end.
        _tw.Step(30 * 5);
        Assert.Equal(1, _mostAtOnce);
        // Eight items make the spreads 0, 2, 4 and 6, so either direction takes three turns.
        Assert.Equal(Enumerable.Repeat(new[] { side, "Flip" }, 3).SelectMany(x => x), _events);
        Assert.Equal(to, _book.GetCurrentPage());
        Assert.False(_book.interactable); // FlipToEnd alone never saved the book's setting
    }

    [Fact]
    public void The_start_waits_for_its_delay()
    {
        var auto = Add(autoStart: false);
        auto.DelayBeforeStarting = 2f;
        auto.StartFlipping();
        // Two seconds are 60 frames: after 55 nothing may have happened, and after 65 the first
        // page is lifted but its turn is still running.
        _tw.Step(55);
        Assert.Empty(_events);
        _tw.Step(10);
        Assert.Equal(new[] { "Right" }, _events);
    }
}
