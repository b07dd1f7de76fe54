/*
 * Drives each scroll view from a Lua script and checks from C# that the values arrived. The script
 * adds the component by its type, sets and reads inherited members and leaves its findings in
 * globals; one step then runs, and the test compares those globals with the component's own
 * properties. All of it runs on the scene's view and content, handed to the script as globals.
 */
using Engine;
using Engine.Scripting;
using Tavro;

namespace Host.Tests.Presentation.ScrollViews;

/// <summary>The scroll views' members, most of them declared on their shared base, as the scripts reach them.</summary>
public sealed class ScrollViewScriptTests : IDisposable
{
    private readonly ScrollScene _s = new();

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("CS.Engine.ScrollRect", true, false)]
    [InlineData("CS.Tavro.ScrollRect_Tavro", true, true)]
    [InlineData("CS.Tavro.TavroScrollRect", false, false)]
    public void Scripts_set_and_read_a_scroll_view_through_its_own_type(string kind, bool hasVelocity, bool hasMultiple)
    {
        // The machine is disposed when the test method ends, before xUnit calls Dispose on the
        // scene its globals refer to.
        using var vm = new LuaVm(XLuaManager.ScriptAssemblies);
        vm.SetGlobal("View", _s.View);
        vm.SetGlobal("Content", _s.Content);
        // With two dollar signs only double braces are filled in, so the type's path lands in the
        // script unquoted, as an expression. A member the type does not offer reads as nil, which
        // is what the two Has flags at the end rely on.
        vm.DoString($$"""
            local Kind = {{kind}}
            local sr = View.gameObject:AddComponent(typeof(Kind))
            Scroll = sr
            sr.content = Content
            sr.vertical = false
            sr.movementType = Kind.MovementType.Clamped
            sr.horizontalScrollbarVisibility = Kind.ScrollbarVisibility.AutoHide
            sr.verticalScrollbarSpacing = 5
            Reported = 0
            sr.onValueChanged:AddListener(function(v) Reported = Reported + 1; LastX = v.x end)
            sr.horizontalNormalizedPosition = 0.25
            ReadBack = sr.normalizedPosition.x
            sr:SetHorizontalNormalizedPosition(0.75)
            HasContent = sr.content == Content
            HasVelocity = sr.velocity ~= nil and sr.StopMovement ~= nil
            HasMultiple = sr.TavroScrollMultiple ~= nil
            """);
        _s.Step();

        var sr = (Component)vm.GetGlobal("Scroll")!;
        Assert.Equal(kind["CS.".Length..], sr.GetType().FullName);
        Assert.Equal("Clamped", Member(sr, "movementType"));
        Assert.Equal("AutoHide", Member(sr, "horizontalScrollbarVisibility"));
        Assert.Equal("5", Member(sr, "verticalScrollbarSpacing"));
        Assert.Equal("False", Member(sr, "vertical"));
        // ReadBack was taken before the script moved on to 0.75, so it still shows the first
        // position.
        Assert.Equal(0.25, Convert.ToDouble(vm.GetGlobal("ReadBack")), 4);
        // 2000 wide in a 1000 view: 0.75 of the hidden 1000 is 250 left of the centre.
        Assert.Equal(-250f, _s.Content.anchoredPosition.x, 2);
        // Only a lower bound is checked, as the number of reports is not part of the contract;
        // LastX must hold the final position.
        Assert.True(Convert.ToInt64(vm.GetGlobal("Reported")) >= 1);
        Assert.Equal(0.75, Convert.ToDouble(vm.GetGlobal("LastX")), 3);
        Assert.Equal(true, vm.GetGlobal("HasContent"));
        Assert.Equal(hasVelocity, vm.GetGlobal("HasVelocity"));
        Assert.Equal(hasMultiple, vm.GetGlobal("HasMultiple"));
    }

    /// <summary>
    /// Each view has its own nested enum types, so values are compared as text. The invariant
    /// culture keeps numbers independent of the machine's settings, and a misspelt property name
    /// fails with a null reference.
    /// </summary>
    private static string Member(Component c, string name) =>
        Convert.ToString(c.GetType().GetProperty(name)!.GetValue(c), System.Globalization.CultureInfo.InvariantCulture)!;
}
