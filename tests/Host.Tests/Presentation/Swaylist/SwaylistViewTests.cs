/*
 * Checks where the lobby's scroll view puts its cells, which pool cells it reuses and when it
 * hides them. Each test gets a new world and a fixture list, loads items with UpdateData, moves
 * with UpdatePosition and reads the cells on screen, mostly through Visible(). The constructor
 * removes the theme shift and sets the offset to 0.4, so item d at position p has x = 1000 × (0.2
 * × (d − p) + 0.4), and six slots, two before the position to three after it, fill a band from 0
 * to 1000.
 */
using Engine;
using Tavroslots.Lobby;
using TestSupport;

namespace Host.Tests.Presentation.Swaylist;

public sealed class SwaylistViewTests : IDisposable
{
    private readonly TestWorld _w = new("swaylist-view");
    private readonly ThemeListFixture _f;

    public SwaylistViewTests()
    {
        _f = new ThemeListFixture();
        _f.List.themeInterval0 = 0f; // unshifted places
        _f.List.cellOffset = 0.4f;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Position −1.3 puts item 0 at 0.66 and item 1 at 0.86, while item 2 at 1.06 is off the band;
    /// the position itself is kept, not clamped to the data.
    /// </summary>
    [Theory]
    [InlineData(3.0f, 1, 6, 6)]    // items 1..6 at 0, 0.2, …, 1.0
    [InlineData(3.5f, 2, 6, 6)]    // items 2..6 at 0.1 … 0.9
    [InlineData(0f, 0, 3, 6)]      // before item 0 the band is partly empty
    [InlineData(-1.3f, 0, 1, 6)]
    [InlineData(18.2f, 17, 19, 6)] // past the last item
    public void Cells_sit_along_the_band_at_interval_times_distance_from_the_position_plus_the_offset(float position, int first, int last, int pool)
    {
        _f.List.UpdateData(ThemeListFixture.Themes(20), 0f);
        _f.List.UpdatePosition(position, false);
        var visible = _f.Visible();
        Assert.Equal(Enumerable.Range(first, last - first + 1), visible.Keys);
        foreach (var (d, cell) in visible)
            Assert.Equal(1000f * (0.2f * (d - position) + 0.4f), cell.transform.localPosition.x, 2);
        // Six cells stay in the pool even when the band shows just two items.
        Assert.Equal(pool, _f.List.cells.Count);
        Assert.Equal(position, _f.List.GetScrollViewPosition());
    }

    [Fact]
    public void Scrolling_through_200_items_reuses_the_pool_and_asks_for_each_logo_once()
    {
        _f.List.UpdateData(ThemeListFixture.Themes(200), 0f);
        int pool = _f.List.cells.Count;
        var created = _f.List.cells.ToHashSet();
        _f.LogoCalls.Clear();
        // An item enters when the position is three below its index, so steps of 0.05 (10 pixels)
        // bring in one item at a time and the logo ids come in rising order.
        for (float p = 0f; p <= 199f; p += 0.05f) _f.List.UpdatePosition(p, false);
        Assert.Equal(pool, _f.List.cells.Count);
        Assert.True(created.SetEquals(_f.List.cells));
        // Items 0..3 were on screen before; every other item asked for its logo exactly when it came into view.
        Assert.Equal(Enumerable.Range(104, 196), _f.LogoCalls.Select(c => c.themeId));
    }

    [Fact]
    public void Forced_content_rebuilds_every_visible_cell_and_keeps_the_position_when_given_none()
    {
        _f.List.UpdateData(ThemeListFixture.Themes(20), 3f);
        _f.LogoCalls.Clear();
        // Zero means that no position is given, so the view stays at 3, where items 1 to 6 show.
        _f.List.UpdateContents(0f);
        Assert.Equal(3f, _f.List.currentPosition);
        Assert.Equal(new[] { 101, 102, 103, 104, 105, 106 }, _f.LogoCalls.Select(c => c.themeId).Order());
        _f.LogoCalls.Clear();
        // An unforced update at the same place finds each slot already showing its item and asks
        // for no logo.
        _f.List.UpdatePosition(3f, false);
        Assert.Empty(_f.LogoCalls);
    }

    [Fact]
    public void Header_lines_span_two_or_three_cells_and_are_hidden_elsewhere()
    {
        var data = ThemeListFixture.Themes(20);
        data[3].lineCount = 2;
        data[5].lineCount = 3;
        data[1].lineCount = 2; // the first slot never shows a line
        _f.List.UpdateData(data, 3f);
        _w.Step(); // the cells read their lines' authored lengths when they start
        // Switching the lines on by hand makes the update itself responsible for hiding them; the
        // first seven extensions are null in the fixture.
        foreach (var c in _f.List.cells) foreach (var line in ((ThemePanelCell)c).extensions.Skip(7)) line!.SetActive(true);
        _f.List.UpdateCellLinePositionAndSize(3f, false);

        var v = _f.Visible();
        (bool two, bool three) Lines(int d) => (v[d].extensions[7]!.activeSelf, v[d].extensions[8]!.activeSelf);
        Assert.Equal((false, false), Lines(1));
        Assert.Equal((true, false), Lines(3));
        Assert.Equal((false, true), Lines(5));
        Assert.Equal((false, false), Lines(4));

        var two = v[3].extensions[7]!.transform;
        // Neighbours are 200 apart and each cell reaches 50 to either side, so two cells span 300
        // against an authored 200; three span 500 against 300.
        Assert.Equal(300f / 200f, two.localScale.x, 4);                 // from item 2's left corner to item 3's right one
        Assert.Equal((v[2].transform.position.x - 50 + v[3].transform.position.x + 50) / 2, two.position.x, 2);
        Assert.Equal(500f / 300f, v[5].extensions[8]!.transform.localScale.x, 4); // three cells
        Assert.Equal(0f, two.localRotation.y, 4);
    }

    [Fact]
    public void A_cell_past_the_data_is_hidden_with_its_header_lines()
    {
        _f.List.UpdateData(ThemeListFixture.Themes(4), 0f);
        // At position 0 this pool cell stands for slot −2 (4 and −2 share index 4 of 6); at
        // position 3 it becomes slot 4, one past the last item.
        var beyond = (ThemePanelCell)_f.List.GetCellByDataIndex(4)!;
        beyond.extensions[7]!.SetActive(true);
        _f.List.UpdatePosition(3f, false);
        Assert.False(beyond.IsVisible);
        Assert.False(beyond.extensions[7]!.activeSelf);
    }

    [Fact]
    public void Circular_lookup_maps_negative_indices_onto_the_pool_and_loop_wraps_the_data()
    {
        var list = _f.List;
        Assert.Equal(new[] { 0, 4, 5, 0, 5 }, new[] { 0, 4, -1, -6, 11 }.Select(i => list.GetCircularIndex(i, 6)));
        list.loop = true;
        list.UpdateData(ThemeListFixture.Themes(5), 0f);
        list.UpdatePosition(0f, false);
        // Slots −2..3 show items 3, 4, 0, 1, 2, 3: item 3 twice, in two different pool cells.
        Assert.Equal(new[] { 0, 1, 2, 3, 3, 4 }, list.cells.Where(c => c.IsVisible).Select(c => c.DataIndex).Order());
        Assert.Equal(0f, list.GetCellByDataIndex(-2)!.transform.localPosition.x, 2);
    }

    [Fact]
    public void An_interval_of_zero_leaves_the_view_as_it_is_and_logs_once()
    {
        _f.List.UpdateData(ThemeListFixture.Themes(20), 3f);
        // Visible() hands out the live cells, so the x values are copied before the updates.
        var before = _f.Visible().ToDictionary(kv => kv.Key, kv => kv.Value.transform.localPosition.x);
        _f.List.cellInterval = 0f;
        _f.List.UpdatePosition(4f, false);
        _f.List.UpdatePosition(5f, false);
        Assert.Equal(before, _f.Visible().ToDictionary(kv => kv.Key, kv => kv.Value.transform.localPosition.x));
        Assert.Single(_w.Log.Errors, e => e.Contains("cannot place cells"));
    }
}
