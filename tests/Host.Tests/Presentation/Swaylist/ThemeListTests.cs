/*
 * Covers the theme list beyond plain cell placement: scripts that fill it, the per-type shift of a
 * cell, logo requests, the link with the scroll controller, timed scrolls and a few small UI
 * components. Most tests build a ThemeListFixture inside the test world, call UpdateData and then
 * compare the list's currentPosition, the controller's currentScrollPosition or the cells' fields.
 * Timed work advances through _w.Step, so a test that starts a scroll or an animation steps before
 * it checks the end state. Position 0 passed to UpdateData keeps the current position.
 */
using Engine;
using Engine.Scripting;
using Swaylist;
using Tavroslots.Lobby;
using TestSupport;

namespace Host.Tests.Presentation.Swaylist;

public sealed class ThemeListTests : IDisposable
{
    private readonly TestWorld _w = new("theme-list");

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_scripts_build_the_data_fetch_logos_and_handle_clicks()
    {
        var f = new ThemeListFixture(bannerGroupCount: 1);
        using var vm = new LuaVm(XLuaManager.ScriptAssemblies);
        vm.SetGlobal("List", f.List);
        // Items come out as the banner at 0, themes 11 to 14 at 1 to 4, the delimiter at 5 and
        // themes 15 to 18 at 6 to 9. The script also replaces the fixture's logo callback, so the
        // requests land in Asked and not in LogoCalls.
        vm.DoString("""
            local Data = CS.Tavroslots.Lobby.ThemePanelCellData
            Clicked, Asked = {}, {}
            local items = {}
            local banner = Data(); banner.cellType = 1; banner.bannerSequenceId = 1
            banner.bannerTopObj = CS.Engine.GameObject("PromoTop")
            items[#items + 1] = banner
            for i = 1, 8 do
                if i == 5 then local d = Data(); d.cellType = 2; items[#items + 1] = d end
                local t = Data(); t.cellType = 0; t.themeId = 10 + i; t.lockState = i == 2; t.unlockLevel = 20
                t.themeButtonCall = function() Clicked[#Clicked + 1] = 10 + i end
                items[#items + 1] = t
            end
            List.mOnDownloadOrLoadThemeLogo = function(id, cell)
                Asked[#Asked + 1] = id
                if id == 12 then cell.lockObject:SetActive(true); cell.unlockLevelText.text = "20" end
            end
            List.mOnUpdateDataCompleted = function(n) Completed = n end
            List:UpdateData(items, 2)
            """);
        Assert.Equal(1L, vm.GetGlobal("Completed"));
        var v = f.Visible();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, v.Keys);
        Assert.True(v[0].bannerObj!.activeSelf && !v[0].themeObj!.activeSelf);
        Assert.Equal(v[0].bannerTopTransform, GameObject.Find("PromoTop")?.transform.parent);
        Assert.True(v[5].delimiterObj!.activeSelf && !v[5].themeObj!.activeSelf && !v[5].bannerObj!.activeSelf);
        Assert.True(v[2].themeObj!.activeSelf && v[2].lockObject!.activeSelf && v[2].lockState);
        Assert.False(v[3].lockObject!.activeSelf);
        // The callback never hides the mask or the circle, so both still show on the four themes
        // that asked for a logo.
        Assert.All(new[] { 1, 2, 3, 4 }, d => Assert.True(v[d].downloadMask!.gameObject.activeSelf && v[d].loadingCircle!.activeSelf));
        vm.DoString("AskedText = table.concat(Asked, ',')");
        Assert.Equal("11,12,13,14", vm.GetGlobal("AskedText"));

        v[3].themeButton!.onClick.Invoke();
        vm.DoString("ClickedText = table.concat(Clicked, ',')");
        Assert.Equal("13", vm.GetGlobal("ClickedText"));
        // Theme sequence ids count from 0 after the one banner, so 2 is item 3, theme 13.
        Assert.Same(v[3], f.List.GetThemeCellByThemeSequenceId(2));
    }

    /// <summary>
    /// The cell is told place 0.5 and adds a shift chosen by group count and type: with one group a
    /// theme moves by −0.09 to 0.41, a delimiter by −0.03 to 0.47 and banner 2 by +0.025 to 0.525.
    /// Banner 1 of one group, a delimiter without groups and a theme under three groups stay at
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0.41f)]
    [InlineData(1, 2, 0, 0.47f)]
    [InlineData(1, 1, 2, 0.525f)]
    [InlineData(1, 1, 1, 0.5f)]
    [InlineData(0, 2, 0, 0.5f)]
    [InlineData(0, 0, 0, 0.445f)]
    [InlineData(2, 0, 0, 0.46f)]
    [InlineData(2, 7, 0, 0.52f)] // any other type is a delimiter
    [InlineData(3, 0, 0, 0.5f)]
    public void A_cell_scrubs_its_scroll_state_at_its_place_shifted_by_its_type(int groups, int cellType, int bannerSequenceId, float scrubbed)
    {
        var f = new ThemeListFixture(bannerGroupCount: groups);
        f.List.UpdateData(new List<ThemePanelCellData> { new() { cellType = cellType, bannerSequenceId = bannerSequenceId, themeId = 1 } }, 0f);
        var cell = (ThemePanelCell)f.List.GetCellByDataIndex(0)!;
        cell.UpdatePosition(0.5f);
        Assert.Equal(scrubbed, cell.currentPosition, 5);
        Assert.Equal(1000f * scrubbed, cell.transform.localPosition.x, 2);
        // Speed 0 stops the animator from playing on by itself, so the cell's place alone decides
        // the frame.
        Assert.Equal(0f, cell.animator!.speed);
    }

    [Fact]
    public void Re_enabling_a_cell_applies_its_shift_once()
    {
        var f = new ThemeListFixture(bannerGroupCount: 1);
        f.List.UpdateData(ThemeListFixture.Themes(3), 0f);
        var cell = (ThemePanelCell)f.List.GetCellByDataIndex(0)!;
        cell.UpdatePosition(0.5f);
        cell.SetVisible(false);
        // A shift applied again on enabling would give 0.32 instead of 0.41.
        cell.SetVisible(true);
        Assert.Equal(0.41f, cell.currentPosition, 5);
    }

    [Fact]
    public void The_logo_callback_sees_the_previous_theme_and_theme_lookups_find_only_cells_on_screen()
    {
        var f = new ThemeListFixture();
        f.List.UpdateData(ThemeListFixture.Themes(30), 3f);
        // A new cell starts with themeId −1, and the real id is written only after the callback
        // returns.
        Assert.All(f.LogoCalls, c => Assert.Equal(-1, c.cellThemeIdDuringCall));
        f.LogoCalls.Clear();
        // At position 4 items 2 to 7 show. Item 7 takes pool cell 1 over from item 1, so the
        // callback for 107 still sees 101 in the cell.
        f.List.UpdatePosition(4f, false);
        var (id, cell, before) = Assert.Single(f.LogoCalls);
        Assert.Equal((107, 101), (id, before));
        Assert.Equal(107, cell.themeId);

        Assert.Same(cell, f.List.GetThemeCellByThemeSequenceId(7));
        // Item 13 maps onto the same pool cell as item 7, which shows theme 107: not handed out for 113.
        Assert.Same(f.List.GetCellByDataIndex(13), cell);
        Assert.Null(f.List.GetThemeCellByThemeSequenceId(13));
    }

    [Fact]
    public void New_data_with_no_position_keeps_the_view_and_the_controller_where_they_are()
    {
        var f = new ThemeListFixture();
        f.List.UpdateData(ThemeListFixture.Themes(30), 5f);
        f.List.UpdateData(ThemeListFixture.Themes(30, 200), 0f);
        Assert.Equal((5f, 5f), (f.List.currentPosition, f.Controller.currentScrollPosition));
        Assert.Equal(30f, f.Controller.dataCount);
        // The next drag starts from what is shown.
        f.Controller.OnBeginDrag(ThemeListFixture.Pointer(500, 200));
        // Dragging 100 pixels left on a viewport 1000 wide raises the position by 0.1; the start
        // must be the kept 5, not 0.
        f.Controller.OnDrag(ThemeListFixture.Pointer(400, 200));
        Assert.Equal(5.1f, f.List.currentPosition, 4);
    }

    [Fact]
    public void A_list_given_its_controller_after_it_woke_still_follows_the_controller()
    {
        var f = new ThemeListFixture();
        var go = new GameObject("Late", typeof(RectTransform));
        // This object is active, so the list wakes as it is added, before it has a controller; the
        // fixture does it the other way round.
        var late = go.AddComponent<ThemeScrollView>();
        late.cellInterval = 0.2f;
        late.cellBase = f.Template;
        late.cellContainer = go.transform;
        late.mOnDownloadOrLoadThemeLogo = (_, _) => { };
        var controller = go.AddComponent<ScrollPositionController>();
        late.scrollPositionController = controller;
        late.UpdateData(ThemeListFixture.Themes(10), 0f);
        _w.Step();
        controller.UpdatePosition(2.5f);
        Assert.Equal(2.5f, late.currentPosition);
    }

    [Fact]
    public void A_timed_scroll_runs_linearly_to_its_target_and_the_controller_does_not_fight_it()
    {
        var f = new ThemeListFixture();
        f.List.UpdateData(ThemeListFixture.Themes(30), 2f);
        f.Controller.velocity = 8f; // still coasting from a fling
        f.List.ScrollToPosition(12f, 1f);
        var seen = new List<float>();
        // Going from 2 to 12 in one second, each step of 0.125 s adds 1.25: 3.25, 4.5, and so on
        // up to 12.
        for (int i = 0; i < 8; i++) { _w.Step(1, 0.125); seen.Add(f.List.currentPosition); }
        Assert.Equal(Enumerable.Range(1, 8).Select(i => 2f + 1.25f * i), seen, new FloatEq(3));
        Assert.False(f.List.bAutoScrolling);
        Assert.False(f.Controller.bAutoScrolling);
        Assert.Equal(12f, f.Controller.currentScrollPosition, 3);
        _w.Step(5, 0.1);
        Assert.Equal(12f, f.List.currentPosition, 3);
    }

    [Fact]
    public void A_scroll_of_no_duration_lands_at_once_and_scrolling_to_a_theme_uses_the_group_curve()
    {
        var f = new ThemeListFixture(bannerGroupCount: 1);
        f.List.UpdateData(ThemeListFixture.Themes(30), 2f);
        f.List.ScrollToPosition(6f, 0f);
        _w.Step();
        Assert.Equal(6f, f.List.currentPosition);
        // The flat curve gives 0.5 for any input, and the offset is taken off the target: 10
        // becomes 9.5.
        f.List.themePosOffsetCurve1 = AnimationCurve.Constant(0f, 3f, 0.5f);
        f.List.ScrollToTheme(10f, 0f);
        _w.Step();
        Assert.Equal(9.5f, f.List.currentPosition);
        // No curve serves five groups, so the call logs an error and leaves the position at 9.5.
        f.List.bannerGroupCount = 5;
        f.List.ScrollToTheme(3f, 0f);
        _w.Step();
        Assert.Equal(9.5f, f.List.currentPosition);
        Assert.Contains(_w.Log.Errors, e => e.Contains("no theme offset curve"));
    }

    [Fact]
    public void New_data_asked_for_from_inside_the_logo_callback_is_applied_after_the_pass()
    {
        var f = new ThemeListFixture();
        var first = ThemeListFixture.Themes(30);
        int calls = 0;
        f.List.mOnDownloadOrLoadThemeLogo = (id, cell) =>
        {
            calls++;
            // Only id 101 asks, and the new ids start at 500, so the second pass does not ask
            // again. The request waits until the six cells of the first pass are done, then six
            // more are filled: 12 calls. Position 0 keeps 3, hence ids 501 to 506.
            if (id == 101) f.List.UpdateData(ThemeListFixture.Themes(30, 500), 0f);
        };
        f.List.UpdateData(first, 3f);
        var shown = f.Visible().Values.Select(c => c.themeId).Order();
        Assert.Equal(new[] { 501, 502, 503, 504, 505, 506 }, shown);
        Assert.Equal(12, calls);
        Assert.Equal(500, f.List.cellData[0].themeId);
    }

    [Fact]
    public void The_level_animation_plays_once_at_a_time_and_hides_its_player_when_done()
    {
        var f = new ThemeListFixture();
        f.List.UpdateData(ThemeListFixture.Themes(3), 0f);
        var cell = (ThemePanelCell)f.List.GetCellByDataIndex(0)!;
        var player = new GameObject("LevelTip");
        player.transform.SetParent(cell.transform, false);
        player.SetActive(false);
        cell.animationCpnt = player.AddComponent<Animation>();
        cell.animationClip = AnimationClip.FromJson("""{ "name": "tip", "curves": [ { "property": "localScale.x", "keys": [ { "t": 0, "v": 0 }, { "t": 0.5, "v": 1 } ] } ] }""");
        cell.PlayLevelNotReachedAnimation(12);
        Assert.True(player.activeSelf);
        _w.Step(1, 0.1);
        // A second call 0.1 s into the clip still updates the level text, and the player stays on
        // until the clip ends.
        cell.PlayLevelNotReachedAnimation(15);
        Assert.Equal("15", cell.unlockLevelText!.text);
        Assert.True(cell.animationCpnt.isPlaying);
        Assert.True(_w.StepUntil(() => !player.activeSelf, 30, 0.1));
        // The last key leaves the scale at 1; hiding the player does not rewind it.
        Assert.Equal(1f, player.transform.localScale.x);
    }

    /// <summary>
    /// In the small state hideSmall has no effect; it matters only while the large dot shows.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, true, false)]
    public void A_dot_shows_small_and_large_by_state(bool isLarge, bool hideSmall, bool small, bool large)
    {
        var go = new GameObject("Dot");
        var dot = go.AddComponent<DotUI>();
        dot.m_smallUI = new GameObject("s");
        dot.m_largeUI = new GameObject("l");
        dot.hideSmall = hideSmall;
        dot.SetDisp(isLarge);
        Assert.Equal((small, large), (dot.m_smallUI.activeSelf, dot.m_largeUI.activeSelf));
    }

    [Fact]
    public void List_items_show_their_picture_and_take_one_click_action_and_the_circle_turns()
    {
        var item = new GameObject("Item").AddComponent<ListItemUI>();
        item.m_buttonUI = item.gameObject.AddComponent<Button>();
        item.m_image = new GameObject("Pic", typeof(RectTransform)).AddComponent<RawImage>();
        var tex = new Texture2D(2, 2);
        item.SetDisp(4, new ListItemData(tex));
        Assert.Equal((4, tex), (item.Index, item.m_image.texture));
        int a = 0, b = 0;
        item.SetButtonClick(() => a++);
        // The second action replaces the first, so one click raises b alone.
        item.SetButtonClick(() => b++);
        item.m_buttonUI.onClick.Invoke();
        Assert.Equal((0, 1), (a, b));

        var circle = new GameObject("Circle").AddComponent<RotateLoadingCircle>();
        circle.rotateSpeed = 90f;
        _w.Step(4, 0.25);
        Assert.Equal(90f, circle.transform.localEulerAngles.z, 2);
    }

    private sealed class FloatEq(int digits) : IEqualityComparer<float>
    {
        /// <summary>
        /// Compares the values after rounding to the given digits, which absorbs the small errors
        /// of summed float steps.
        /// </summary>
        public bool Equals(float x, float y) => MathF.Round(x, digits) == MathF.Round(y, digits);
        /// <summary>
        /// A constant hash keeps equal values in the same bucket; Equals alone decides.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
