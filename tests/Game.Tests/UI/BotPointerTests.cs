/*
 * Checks how BotPointer lists pressable controls and matches them by name. Both tests build a
 * small canvas with Control in the empty scene from SceneTestBase. The first scans into one
 * dictionary again and again, measuring allocation and then renaming a control; the second holds
 * IsNamed to an expectation worked out from Name.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.UI;
using UIFrameWork;

namespace Quillane.Game.Tests.UI;

/// <summary>What the bots see as pressable, found several times a second for a whole run.</summary>
public sealed class BotPointerTests : SceneTestBase
{
    private static Button Control(string name, Transform parent, Vector2 at)
    {
        var go = GameObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(200, 100);
        rt.anchoredPosition = at;
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    [Fact]
    public void Controls_are_named_by_parent_again_after_a_rename_and_scanning_them_again_allocates_nothing()
    {
        Screen.SetSize(540, 960);
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = GameObject.Create<RectTransform>("Panel", canvas.transform).transform;
        Control("OkBtn", panel, new Vector2(0, 200));
        var close = Control("CloseBtn", panel, new Vector2(0, -200));
        Step(2);

        var found = new Dictionary<string, Selectable>();
        BotPointer.Pressable(found);
        Assert.Equal(new[] { "Panel/CloseBtn", "Panel/OkBtn" }, found.Keys.Order(StringComparer.Ordinal));

        // The scan above has already filled the dictionary, so only repeat scans are measured. The
        // counter covers this thread alone, so work on other threads cannot disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) BotPointer.Pressable(found);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        close.gameObject.name = "ShutBtn";
        // The same dictionary goes in again, so the scan must drop the old key as well as add the
        // new one.
        BotPointer.Pressable(found);
        Assert.True(found.ContainsKey("Panel/ShutBtn"));
        Assert.False(found.ContainsKey("Panel/CloseBtn"));
    }

    [Theory]
    [InlineData("Panel", "OkBtn")]
    [InlineData("Cash/Panel", "OkBtn")]
    [InlineData("Panel", "Btn/OkBtn")]
    [InlineData(null, "OkBtn")]
    public void A_control_is_found_by_the_names_it_would_be_made_under(string? parentName, string ownName)
    {
        Screen.SetSize(540, 960);
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        var parent = parentName == null ? null : GameObject.Create<RectTransform>(parentName, canvas.transform).transform;
        var control = Control(ownName, parent ?? canvas.transform, Vector2.Zero);
        // With no parent name the control is made under the canvas and then detached, which tests
        // a control without any parent.
        if (parent == null) control.transform.SetParent(null);
        string name = BotPointer.Name(control);
        // Besides full names, the list holds near misses: a character missing at either end, one
        // too many, and tails that start inside a name part.
        string[] asked =
        {
            name, "Panel/OkBtn", "Cash/Panel/OkBtn", "Panel/Btn/OkBtn", "OkBtn", "anel/OkBtn", "Panel/OkBt", "Panel/OkBtnX",
            "*/OkBtn", "*/kBtn", "*/Panel/OkBtn", "*/Cash/Panel/OkBtn", "*/Btn/OkBtn", "*/h/Panel/OkBtn", "*/Panel", "*/", "*/XPanel/OkBtn",
        };
        foreach (var control1 in asked)
        {
            bool expected = control1.StartsWith("*/", StringComparison.Ordinal) ? name.EndsWith(control1[1..], StringComparison.Ordinal) : name == control1;
            Assert.True(expected == BotPointer.IsNamed(control, control1), $"{name} asked as {control1}: expected {expected}");
        }
    }
}
