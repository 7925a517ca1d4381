/*
 * Moves and hides real controls frame by frame and judges the probe by the lines it writes to the
 * shared log. A test builds a canvas with its controls, installs the probe, then alternates
 * changes with Step so that a state lasts long enough to be reported. The log is read after the
 * last step, so the order of the lines is checked as well as their text.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.UI;
using UIFrameWork;

namespace Quillane.Game.Tests.UI;

/// <summary>What "--ui-probe" tells a test that drives the real pointer: where a control can be pressed, and when not.</summary>
public sealed class UiProbeTests : SceneTestBase
{
    /// <summary>
    /// The 540 by 960 window puts the canvas at half scale, and the pixel numbers expected in the
    /// button test depend on that.
    /// </summary>
    private RectTransform Canvas()
    {
        Screen.SetSize(540, 960);
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        return (RectTransform)canvas.transform;
    }

    /// <summary>
    /// Keeps the first three words of a line, so "ui-probe: shown Home/Btn 195 450 150 60" is
    /// compared without its numbers. ToList runs the query while the lock is still held.
    /// </summary>
    private List<string> ProbeLines(string about)
    {
        lock (Logged)
            return Logged.Select(l => l.text).Where(t => t.StartsWith("ui-probe: ", StringComparison.Ordinal) && t.Contains(about, StringComparison.Ordinal))
                .Select(t => string.Join(' ', t.Split(' ').Take(3))).ToList();
    }

    [Fact]
    public void A_control_that_slides_away_or_moves_under_another_parent_is_reported_gone_and_shown_again_where_it_settles()
    {
        var canvas = Canvas();
        var home = GameObject.Create<RectTransform>("Home", canvas).transform;
        var shade = GameObject.Create<RectTransform>("Shade", canvas).transform;
        var go = GameObject.Create<RectTransform>("Btn", home);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(300, 120);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        UiProbe.Install();
        // The button must be reported at rest once before it moves, or the first "shown" line
        // would be missing.
        Step(30);

        // Slides a little every frame, then rests: not pressable while it moves, pressable where it stopped.
        for (int i = 0; i < 20; i++)
        {
            rt.anchoredPosition += new Vector2(0, 10);
            Step();
        }
        Step(30);
        // Lifted above a shade (as the guide does), then its view closes.
        rt.SetParent(shade, true);
        Step(30);
        go.SetActive(false);
        Step(10);

        Assert.Equal(new[]
        {
            "ui-probe: shown Home/Btn", "ui-probe: gone Home/Btn", "ui-probe: shown Home/Btn",
            "ui-probe: gone Home/Btn", "ui-probe: shown Shade/Btn", "ui-probe: gone Shade/Btn",
        }, ProbeLines("/Btn"));
        lock (Logged)
        {
            // The button is 300 by 120 units, so 150 by 60 pixels. Centred, its left edge is (540
            // - 150) / 2 = 195 and its top edge (960 - 60) / 2 = 450.
            var shown = Logged.Select(l => l.text).Where(t => t.StartsWith("ui-probe: shown ", StringComparison.Ordinal)).ToList();
            // Window pixels from the top-left: 200 units up on a canvas at half scale is 100 pixels higher.
            Assert.Equal("ui-probe: shown Home/Btn 195 450 150 60", shown[0]);
            Assert.Equal("ui-probe: shown Home/Btn 195 350 150 60", shown[1]);
        }
    }

    [Fact]
    public void Texts_on_show_are_logged_when_they_appear_or_change_and_an_entry_fields_text_never()
    {
        var canvas = Canvas();
        var label = GameObject.Create<RectTransform>("Label", canvas);
        var text = label.AddComponent<Text>();
        text.text = "再赚1999.96元";
        var fieldGo = GameObject.Create<RectTransform>("Field", canvas);
        var field = fieldGo.AddComponent<InputField>();
        // This is an ordinary Text like the label, so only its tie to the field can keep it out of
        // the log.
        var inner = GameObject.Create<RectTransform>("Typed", fieldGo.transform).AddComponent<Text>();
        field.textComponent = inner;
        field.text = "110105198001010011";
        UiProbe.Install();
        Step(10);
        // The line break is expected as a backslash and an n, which keeps a report on one log
        // line.
        text.text = "再赚1999.92元\n可提现";
        Step(10);
        label.SetActive(false);
        Step(10);
        // Showing the label again logs its unchanged text once more, hence two equal lines at the
        // end of the expected list.
        label.SetActive(true);
        Step(10);

        Assert.Equal(new[]
        {
            "ui-probe: text Canvas/Label 再赚1999.96元", "ui-probe: text Canvas/Label 再赚1999.92元\\n可提现",
            "ui-probe: text Canvas/Label 再赚1999.92元\\n可提现",
        }, Lines(UiProbe.TextLog));
        // Searches every probe line for just the first ten typed characters, so a shortened copy
        // would be caught too.
        Assert.DoesNotContain(Lines("ui-probe: "), l => l.Contains("1101051980", StringComparison.Ordinal));
    }

    private List<string> Lines(string prefix)
    {
        lock (Logged) return Logged.Select(l => l.text).Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();
    }
}
