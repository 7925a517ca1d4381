/*
 * Checks aiming and dropping the held candy by limits, pointer and keys, on the game scene that
 * BoardFixture loads. Each test waits 1.2 s for a held candy, then reports input and steps so that
 * the game reacts to it. The candy's circle collider tells the state: off while it is held, on
 * once it is dropped.
 */
using System.Numerics;
using Kestrany;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.UI;
using UIFrameWork;

namespace Game.Tests.Board;

public class AimTests : BoardFixture
{
    [Fact]
    public void Dragging_past_either_edge_stops_the_candy_with_its_side_on_the_edge()
    {
        StepSeconds(1.2f);
        var held = Fm.CurFruit!;
        // The collider radius is unscaled and the candy is shown at half size, so a radius of 0.5
        // gives 0.25 and stops at -2.45 and 2.45.
        float h = 0.5f * held.CircleCollider2D!.radius;
        float y = held.transform.position.Y;
        // The heights passed in, 7 and -7, are ignored: the result keeps the height of the held
        // candy.
        var left = Fm.ClampFruitPos(new Vector3(-100, 7, 0));
        Assert.Equal(Fm.m_FruitXLeftLimitValue + h, left.X, 3);
        Assert.Equal(y, left.Y);
        var right = Fm.ClampFruitPos(new Vector3(100, -7, 0));
        Assert.Equal(Fm.m_FruitXRightLimitValue - h, right.X, 3);
        Assert.Equal(-2.7f, Fm.m_FruitXLeftLimitValue, 2);
        Assert.Equal(2.7f, Fm.m_FruitXRightLimitValue, 2);
    }

    [Fact]
    public void The_pointer_aims_along_the_top_and_the_release_drops()
    {
        StepSeconds(1.2f);
        var held = Fm.CurFruit!;
        float y = held.transform.position.Y;
        Input.ReportPointer(new Vector2(270, 500), true);
        Step();
        // The pointer also goes down by 400 pixels, to show that only its sideways movement
        // counts.
        Input.ReportPointer(new Vector2(400, 100), true);
        Step();
        Assert.Equal(1.3f, held.transform.position.X, 2); // 130 px right of centre at 100 px a unit
        Assert.Equal(y, held.transform.position.Y);
        Input.ReportPointer(new Vector2(400, 100), false);
        Step();
        Assert.True(held.CircleCollider2D!.enabled);
        StepSeconds(0.5f);
        Assert.True(held.transform.position.Y < y);
        // By 1.1 s after the release another candy must have taken the place of the dropped one.
        StepSeconds(0.6f);
        Assert.NotSame(held, Fm.CurFruit);
    }

    [Fact]
    public void Keys_aim_and_drop()
    {
        StepSeconds(1.2f);
        var held = Fm.CurFruit!;
        Input.ReportKey(Key.Left, true);
        StepSeconds(0.1f);
        Input.ReportKey(Key.Left, false);
        Assert.True(held.transform.position.X < -0.5f);
        Input.ReportKey(Key.Space, true);
        Step();
        // No frame runs between this report and the check, so the drop must come from the press of
        // the key, not its release.
        Input.ReportKey(Key.Space, false);
        Assert.True(held.CircleCollider2D!.enabled);
    }

    [Fact]
    public void A_press_that_begins_on_the_UI_is_ignored_with_its_release()
    {
        StepSeconds(1.2f);
        var held = Fm.CurFruit!;
        // At 4000 x 4000 the blocker covers the whole screen, so the press below lands on the UI
        // wherever it is.
        var blocker = GameObject.Create<RectTransform>("Blocker", UIManager.Instance.GetChildLayer(UILayer.Window));
        ((RectTransform)blocker.transform).sizeDelta = new Vector2(4000, 4000);
        blocker.AddComponent<Image>();
        Step();
        var start = held.transform.position;
        Input.ReportPointer(new Vector2(270, 500), true);
        Step();
        EngineObject.DestroyImmediate(blocker); // the drag and release happen off the UI: still ignored
        Input.ReportPointer(new Vector2(450, 500), true);
        Step();
        Input.ReportPointer(new Vector2(450, 500), false);
        Step();
        Assert.Equal(start, held.transform.position);
        Assert.False(held.CircleCollider2D!.enabled);

        // A new press and release on the free board must work, so ignoring ends with the release
        // of the blocked press.
        Input.ReportPointer(new Vector2(450, 500), true);
        Step();
        Input.ReportPointer(new Vector2(450, 500), false);
        Step();
        Assert.True(held.CircleCollider2D!.enabled);
    }
}
