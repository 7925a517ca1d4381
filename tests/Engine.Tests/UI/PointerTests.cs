/*
 * Tests raycasting and the widgets that live on pointer input: buttons, toggles and sliders. Tests
 * place graphics around the screen centre, feed pointer samples frame by frame and check the hits,
 * the events and the state of the widgets. A click needs a down and an up sample, while further
 * down samples mean holding or dragging. Listeners append to lists, so both the number and the
 * order of events can be checked.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.UI;

namespace Quillane.Engine.Tests.UI;

public class PointerTests : UITestBase
{
    private readonly List<RaycastResult> _hits = new();

    private string[] HitsAt(Vector2 p)
    {
        // The list is shared by all calls in a test, so it is emptied first to hold just this
        // query's hits.
        _hits.Clear();
        UIEventSystem.RaycastAll(p, _hits);
        return _hits.Select(h => h.gameObject.name).ToArray();
    }

    [Fact]
    public void Raycast_answers_topmost_first_across_siblings_children_and_canvases()
    {
        var back = AddImage("back", Canvas.transform, new Vector2(400, 400));
        AddImage("child", back.transform, new Vector2(100, 100));
        // Shifted by 50, the front image spans 540..640, so the centre point lies right on its
        // left edge, which counts as a hit.
        AddImage("front", Canvas.transform, new Vector2(100, 100), new Vector2(50, 0));
        var over = GameObject.Create<RectTransform>("over").AddComponent<Canvas>();
        over.sortingOrder = 5;
        AddImage("overlay", over.transform, new Vector2(50, 50));
        Step();

        var centre = new Vector2(540, 960);
        // The canvas with the higher sorting order comes first. Within a canvas a later sibling
        // beats an earlier one together with its children, and a child beats its parent.
        Assert.Equal(new[] { "overlay", "front", "child", "back" }, HitsAt(centre));
        Assert.Equal(new[] { "back" }, HitsAt(new Vector2(400, 960)));
        Assert.Empty(HitsAt(new Vector2(100, 100)));

        // Below the order of the main canvas the overlay falls behind, and front becomes the first
        // hit.
        over.sortingOrder = -5;
        Step();
        Assert.Equal("front", HitsAt(centre)[0]);
    }

    [Fact]
    public void Targets_can_opt_out_individually_or_by_group()
    {
        var a = AddImage("a", Canvas.transform, new Vector2(100, 100));
        var b = AddImage("b", Canvas.transform, new Vector2(100, 100));
        b.raycastTarget = false;
        var label = Rect("label", Canvas.transform, new Vector2(100, 100)).gameObject.AddComponent<Text>();
        label.text = "x";
        // Both b and the label were added after a and lie over it, yet neither answers: b opted
        // out and the text does not take raycasts here.
        Assert.Equal(new[] { "a" }, HitsAt(new Vector2(540, 960)));

        a.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Empty(HitsAt(new Vector2(540, 960)));
        // IsPointerOverUI takes no position, so the pointer must be reported and a frame stepped
        // before it is asked.
        Input.Input.ReportPointer(new Vector2(540, 960), false);
        Step();
        Assert.False(UIEventSystem.IsPointerOverUI());
        a.GetComponent<CanvasGroup>()!.blocksRaycasts = true;
        Step();
        Assert.True(UIEventSystem.IsPointerOverUI());
    }

    /// <summary>
    /// Each click adds the current frame number to the list, so its length is the number of clicks.
    /// </summary>
    private (Button button, List<int> clicks) MakeButton(Vector2 size, Vector2? at = null)
    {
        var img = AddImage("button", Canvas.transform, size, at);
        var button = img.gameObject.AddComponent<Button>();
        var clicks = new List<int>();
        button.onClick.AddListener(() => clicks.Add(Time.Time.frameCount));
        return (button, clicks);
    }

    [Fact]
    public void A_click_is_a_press_and_release_on_the_same_button()
    {
        var (button, clicks) = MakeButton(new Vector2(200, 100));
        var on = new Vector2(540, 960); var off = new Vector2(100, 100);

        Pointer(on, true);
        Assert.True(button.isPressed);
        // A second down sample is a hold, not a new press, and no click comes before the release.
        Pointer(on, true);
        Assert.Empty(clicks);
        Pointer(on, false);
        Assert.Single(clicks);

        // Pressed on the button, released elsewhere: no click.
        Pointer(on, true);
        // Sliding off while held already ends the pressed look, before the release.
        Pointer(off, true);
        Assert.False(button.isPressed);
        Pointer(off, false);
        Assert.Single(clicks);

        // Pressed elsewhere, released on the button: no click.
        Pointer(off, true);
        Pointer(on, true);
        Pointer(on, false);
        Assert.Single(clicks);

        // Press and release within one frame.
        Input.Input.ReportPointer(on, true);
        Input.Input.ReportPointer(on, false);
        Step();
        // Both samples arrive before the frame runs, so neither may overwrite the other: the click
        // still has to count.
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Disabled_covered_or_group_blocked_buttons_do_not_click_and_pressing_shows_feedback()
    {
        var (button, clicks) = MakeButton(new Vector2(200, 100));
        var on = new Vector2(540, 960);
        // Read before the press, because pressing multiplies the scale by pressedScale and release
        // must bring back exactly this value.
        var scale = button.transform.localScale;

        Pointer(on, true);
        Assert.Equal(scale * button.pressedScale, button.transform.localScale);
        Assert.NotEqual(Quillane.Engine.Mathematics.Color.White, button.GetComponent<Image>()!.tint);
        Pointer(on, false);
        Assert.Equal(scale, button.transform.localScale);
        Assert.Single(clicks);

        button.interactable = false;
        Pointer(on, true); Pointer(on, false);
        Assert.Single(clicks);
        button.interactable = true;

        var group = button.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Pointer(on, true); Pointer(on, false);
        Assert.Single(clicks);
        group.interactable = true;

        // The cover comes later in the canvas, so it takes the press. It is a sibling, not a child
        // of the button, so the press does not climb to the button.
        AddImage("cover", Canvas.transform, new Vector2(300, 300));
        Pointer(on, true); Pointer(on, false);
        Assert.Single(clicks);
    }

    [Fact]
    public void Press_on_a_child_graphic_reaches_the_button_above_it()
    {
        var (button, clicks) = MakeButton(new Vector2(200, 100));
        // The icon lies on top and is hit first. It has no button of its own, so the press passes
        // up to the parent.
        AddImage("icon", button.transform, new Vector2(50, 50));
        Pointer(new Vector2(540, 960), true);
        Pointer(new Vector2(540, 960), false);
        Assert.Single(clicks);
    }

    [Fact]
    public void Toggle_group_keeps_one_on_and_reports_changes()
    {
        var groupObj = Rect("group", Canvas.transform, new Vector2(600, 100));
        var group = groupObj.gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The offsets -200, 0 and 200 put the toggles at X 340, 540 and 740, so a click at the
            // centre hits the middle one.
            var img = AddImage("t" + i, groupObj, new Vector2(100, 100), new Vector2(-200 + 200 * i, 0));
            var check = AddImage("check", img.transform, new Vector2(50, 50));
            toggles[i] = img.gameObject.AddComponent<Toggle>();
            toggles[i].graphic = check;
            toggles[i].group = group;
            // A for loop has one variable for all rounds, so without this copy every listener
            // would report 3.
            int k = i;
            toggles[i].onValueChanged.AddListener(v => changes.Add($"{k}:{v}"));
        }
        toggles[0].isOn = true;
        Assert.False(toggles[1].graphic!.enabled);

        Pointer(new Vector2(540, 960), true); Pointer(new Vector2(540, 960), false);
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        // The toggle that loses its place reports before the one that takes it.
        Assert.Equal(new[] { "0:True", "0:False", "1:True" }, changes);
        Assert.True(toggles[1].graphic!.enabled);

        // Clicking the one that is on does not switch it off.
        Pointer(new Vector2(540, 960), true); Pointer(new Vector2(540, 960), false);
        Assert.True(toggles[1].isOn);

        // From here on the group may be left with none on, so the next line can clear the last
        // one.
        group.allowSwitchOff = true;
        toggles[1].isOn = false;
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_clamps_its_value_places_the_fill_and_follows_a_drag()
    {
        var bg = AddImage("slider", Canvas.transform, new Vector2(400, 40));
        var fill = Rect("fill", bg.transform, Vector2.Zero);
        fill.Stretch();
        fill.gameObject.AddComponent<Image>();
        var slider = bg.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // The range is widened before the value is set, as values are clamped to it. This adds no
        // entry to the list.
        slider.maxValue = 3;
        slider.value = 2;
        // The fill follows the value through its right anchor: 2 of 3 puts it at two thirds, about
        // 266.67 of the 400 wide bar.
        Assert.Equal(2f / 3f, fill.anchorMax.X, 4);
        Assert.Equal(400f * 2 / 3, fill.rect.width, 2);
        slider.value = 7;
        Assert.Equal(3, slider.value);

        // The bar spans 340..740, so a press at 440 is a quarter of the way along: 0.25 * 3 =
        // 0.75.
        Pointer(new Vector2(540 - 100, 960), true);
        Assert.Equal(0.75f, slider.value, 3);
        Pointer(new Vector2(540 + 200, 960), true);
        Pointer(new Vector2(540 + 200, 960), false);
        Assert.Equal(3f, slider.value, 3);
        // The list holds clamped values, 3 and not 7, and the release at the same spot adds no
        // entry.
        Assert.Equal(new[] { 2f, 3f, 0.75f, 3f }, values);
    }
}
