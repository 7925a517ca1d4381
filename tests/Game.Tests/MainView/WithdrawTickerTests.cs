/*
 * Checks the ticker that slides withdrawal lines through two alternating rows, using a scripted
 * list, scripted random draws and stepped game time. The constructor builds a small screen and a
 * ticker whose rows record what is written to them; a test then fills the list, calls LoopShow and
 * steps time, reading the recorded lines and row positions. LoopShow performs its first step at
 * once, and later steps follow at the set delay. The last test builds its own ticker, whose rows
 * take characters instead of strings, to measure allocations.
 */
using System.Numerics;
using Quillane.Engine.Core;
using UIView;

namespace Quillane.Game.Tests.MainView;

public class WithdrawTickerTests : SceneTestBase
{
    /// <summary>
    /// An empty component that gives the ticker an owner; destroying its object is what ends the
    /// ticker.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Reads the list live, so entries added while the ticker runs are seen at its next step.
    /// </summary>
    private sealed class ListSource : ITickerSource
    {
        public readonly List<(string? name, string? url)> Items = new();
        public int Count => Items.Count;
        public string? NicknameAt(int index) => Items[index].name;
        public string? AvatarUrlAt(int index) => Items[index].url;
    }

    private readonly ListSource _source = new();
    /// <summary>
    /// The rows append here on each write, so a list's length tells how many times its row was
    /// filled.
    /// </summary>
    private readonly List<string> _text = new(), _text1 = new(), _icon = new(), _icon1 = new();
    private readonly Transform _rect, _rect1;
    private readonly WithdrawTicker _ticker;
    private readonly Queue<double> _draws = new();

    public WithdrawTickerTests()
    {
        var go = new GameObject("screen");
        var host = go.AddComponent<Host>();
        _rect = new GameObject("row", go.transform).transform;
        _rect1 = new GameObject("row1", go.transform).transform;
        // The second row waits one row offset below the visible line. The ticker gives the next
        // turn to the row that is not at the origin, so this start makes row 2 go first.
        _rect1.localPosition = new Vector3(0, -WithdrawTicker.RowOffset, 0);
        _ticker = new WithdrawTicker(host,
            new TickerRow(_rect, _text.Add, u => _icon.Add(u ?? "")),
            new TickerRow(_rect1, _text1.Add, u => _icon1.Add(u ?? "")),
            _source, () => _draws.Count > 0 ? _draws.Dequeue() : 0.1);
    }

    [Fact]
    public void A_new_entry_every_delay_with_the_rows_taking_turns()
    {
        _source.Items.Add(("张三丰", "http://a/1.png"));
        _source.Items.Add(("李四", "http://a/2.png"));
        // Step 1: r = 0.75 → 2000, entry 0.99 × 2 → 1. Step 2: r = 0.1 → 0.38, entry 0 → 0.
        foreach (var d in new[] { 0.75, 0.99, 0.1, 0.0 }) _draws.Enqueue(d);

        _ticker.LoopShow();
        // The first step runs at once: row 1 was at the origin, so row 2 takes the line and comes in from below.
        Assert.Equal(new[] { "<color=#FFE340>李*</color>成功提现<color=#FF3232>2000</color>元" }, _text1);
        // Nothing is written to the outgoing row; its old content just slides up out of the line.
        Assert.Empty(_text);
        Assert.Equal(new[] { "http://a/2.png" }, _icon1);
        Assert.Equal(-WithdrawTicker.RowOffset, _rect1.localPosition.Y);

        StepSeconds(0.5f);
        Assert.InRange(_rect.localPosition.Y, 40f, 85f);     // halfway up, linear
        Assert.InRange(_rect1.localPosition.Y, -85f, -40f);
        StepSeconds(0.6f);
        // Exact equality holds because a finished slide puts the rows on their end positions
        // instead of leaving a rounding remainder.
        Assert.Equal(WithdrawTicker.RowOffset, _rect.localPosition.Y);
        Assert.Equal(Vector3.Zero, _rect1.localPosition);

        StepSeconds(1.8f);                                    // 2.9 s: still one entry
        Assert.Single(_text1);
        Assert.Empty(_text);
        // Row 1 is parked above after the first slide, so this step also has to bring it back
        // below before it can rise into the line.
        StepSeconds(0.15f);                                   // past 3 s: row 1 now takes its turn
        Assert.Equal(new[] { "<color=#FFE340>张*丰</color>成功提现<color=#FF3232>0.38</color>元" }, _text);
        Assert.Equal(new[] { "http://a/1.png" }, _icon);
        StepSeconds(1.1f);
        Assert.Equal(Vector3.Zero, _rect.localPosition);
        Assert.Equal(WithdrawTicker.RowOffset, _rect1.localPosition.Y);

        StepSeconds(2f);                                      // third step at 6 s: row 2 again
        Assert.Equal(2, _text1.Count);
        Assert.Single(_text);
    }

    [Fact]
    public void An_empty_list_changes_nothing_and_the_ticker_goes_on()
    {
        _ticker.LoopShow();
        // Seven seconds cover the steps due at 0, 3 and 6 s. Each finds no entry and leaves the
        // rows alone, yet the loop keeps running.
        StepSeconds(7f);
        Assert.Empty(_text);
        Assert.Empty(_text1);
        Assert.Equal(Vector3.Zero, _rect.localPosition);
        Assert.True(_ticker.IsRunning);

        _source.Items.Add(("王", "u"));                       // the list arrives from the server later
        // The next step falls at 9 s, inside this wait, and the one after at 12 s, so exactly one
        // line appears. Row 2 takes it because row 1 never left the origin.
        StepSeconds(3f);
        Assert.Equal(new[] { "<color=#FFE340>王</color>成功提现<color=#FF3232>0.38</color>元" }, _text1);
    }

    [Fact]
    public void A_slide_longer_than_the_delay_ends_before_the_next_step()
    {
        _source.Items.Add(("甲乙丙", "u"));
        // Here the value acts as the slide's length in seconds, five times the delay set below, so
        // the second step arrives with the first slide barely begun.
        _ticker.MoveSpeed = 5f;
        _ticker.DelayBetweenLoops = 1f;
        _ticker.LoopShow();
        StepSeconds(1.05f);
        // The second step snapped the first slide to its end, so the rows start their own slide from their places.
        Assert.Single(_text);
        Assert.Single(_text1);
        // About 0.05 s into a five-second slide the rows have covered one hundredth of the offset,
        // hence the narrow ranges. Without the snap, row 2 would still be far below the line.
        Assert.InRange(_rect1.localPosition.Y, 0f, 2f);
        Assert.InRange(_rect.localPosition.Y, -WithdrawTicker.RowOffset, -WithdrawTicker.RowOffset + 2f);
    }

    [Fact]
    public void The_ticker_stops_with_its_screen()
    {
        _source.Items.Add(("甲乙丙", "u"));
        _ticker.LoopShow();
        // The rows' parent is the screen object, which carries the host too, so one call removes
        // everything the ticker works on.
        EngineObject.Destroy(_rect.parent!.gameObject);
        StepSeconds(7f);
        Assert.False(_ticker.IsRunning);
        // The single line comes from the immediate first step; the steps due at 3 and 6 s must not
        // write.
        Assert.Single(_text1);
    }

    [Fact]
    public void Steps_write_each_line_with_its_name_concealed_into_the_row_and_allocate_nothing()
    {
        // Names first seen during the count: long, with emoji, two characters, one, none.
        string?[] names = { "星河漫步的小鹿乱撞", "a😀b", "李四", "王", null, "Alexander the Great", "😀😀😀", "桂花糯米团" };
        // The addresses are joined before counting starts, so their strings do not show up in the
        // measurement.
        foreach (var n in names) _source.Items.Add((n, "http://a/" + n + ".png"));
        var go = new GameObject("screen2");
        var host = go.AddComponent<Host>();
        var line = new char[256];
        int length = 0, icons = 0, draw = 0;
        // The string callback throws, so a step that builds a string fails the test outright.
        // SetChars copies the characters out during the call, and both rows share one buffer,
        // which therefore holds the latest line.
        TickerRow Row(string name) => new(new GameObject(name, go.transform).transform, _ => throw new InvalidOperationException("a string was made"), _ => icons++)
        {
            SetChars = t => { t.CopyTo(line); length = t.Length; },
        };
        // Entry k of step k, amounts from every band of the draw.
        double[] draws = { 0.1, 0.0, 0.5, 0.25, 0.5, 0.9, 0.2, 0.375, 0.95, 0.5, 0.6, 0.625, 0.71, 0.75, 0.05, 0.875 };
        // The index wraps round, so the draws repeat and cannot run out however many steps are
        // taken.
        var ticker = new WithdrawTicker(host, Row("a"), Row("b"), _source, () => draws[draw++ % draws.Length]) { DelayBetweenLoops = 1f };
        ticker.LoopShow();
        // Lets the steps at 0 and 1 s run uncounted, so first-use allocations stay out of the
        // measurement.
        StepSeconds(1.5f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        StepSeconds(12f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two steps before the count and twelve in it, from 2 to 13 s, make 14 and prove that the
        // measured time really contained work.
        Assert.Equal(14, icons);

        // The line is the rule's, name concealed as the rule conceals it.
        string expected = MainViewRules.TickerLine(GameString.Conceal(_source.NicknameAt(ticker.RanDomName)), ticker.LoopRandomNum);
        Assert.Equal(expected, new string(line, 0, length));
    }
}
