/*
 * Checks where rectangles land from their anchors, pivot, anchored position and size, and how
 * screen points map into them. The tests build rectangles under the shared Canvas with the
 * inherited Rect helper, change one property or parent, then read the result back. Most expected
 * numbers start from a 1080 x 1920 canvas, where a rectangle made without a position is centred at
 * (540, 960). The last two tests resize the screen and step once, so that the canvas scale comes
 * into play.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.UI;

namespace Quillane.Engine.Tests.UI;

public class RectTransformTests : UITestBase
{
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> expected world rect (x, y, w, h) in a 400 x 200 parent at (540, 960)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 490f, 935f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 630f, 1000f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 5f, 20f, 20f, 345f, 865f, 20f, 20f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 350f, 880f, 380f, 160f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 30f, 340f, 1030f, 400f, 30f)]
    public void Anchors_pivot_and_size_place_the_rectangle(float aminX, float aminY, float amaxX, float amaxY, float pX, float pY,
        float apX, float apY, float sdX, float sdY, float x, float y, float w, float h)
    {
        // The parent spans x 340 to 740 and y 860 to 1060. In the second row the anchor is its
        // corner (740, 1060); 10 less each way puts the pivot at (730, 1050), and as the pivot is
        // the child's top right, its minimum is (630, 1000). In the fourth row the anchors span
        // the whole 400 x 200, so sizeDelta (-20, -40) leaves 380 x 160.
        var parent = Rect("parent", Canvas.transform, new Vector2(400, 200));
        var child = Rect("child", parent, Vector2.Zero);
        child.anchorMin = new(aminX, aminY); child.anchorMax = new(amaxX, amaxY); child.pivot = new(pX, pY);
        child.anchoredPosition = new(apX, apY); child.sizeDelta = new(sdX, sdY);
        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        // Corner 0 is the bottom left and corner 2 the top right, so their difference gives the
        // width and height.
        Assert.Equal(x, c[0].X, 3); Assert.Equal(y, c[0].Y, 3);
        Assert.Equal(w, c[2].X - c[0].X, 3); Assert.Equal(h, c[2].Y - c[0].Y, 3);
    }

    [Fact]
    public void Children_follow_a_parent_resize_and_keep_anchored_values()
    {
        var parent = Rect("parent", Canvas.transform, new Vector2(400, 200));
        var topRight = Rect("tr", parent, new Vector2(50, 50), new Vector2(-25, -25));
        // The anchors change after the anchored position was given, and the value must still read
        // (-25, -25) later on.
        topRight.anchorMin = topRight.anchorMax = Vector2.One;
        var stretch = Rect("s", parent, Vector2.Zero);
        stretch.Stretch();
        stretch.offsetMin = new Vector2(10, 10);
        stretch.offsetMax = new Vector2(-10, -10);

        parent.sizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(-25, -25), topRight.anchoredPosition);
        // Half the new size added to the centre gives the corner (840, 1110), and 25 less each way
        // gives (815, 1085).
        Assert.Equal(new Vector3(540 + 300 - 25, 960 + 150 - 25, 0), topRight.position);
        // An inset of 10 on every side takes 20 off each length of the 600 x 300 parent.
        Assert.Equal(new Vector2(580, 280), stretch.rect.size);
        Assert.Equal(new Vector2(10, 10), stretch.offsetMin);
    }

    [Fact]
    public void Direct_moves_are_read_back_and_reparenting_without_world_position_keeps_the_layout()
    {
        var a = Rect("a", Canvas.transform, new Vector2(400, 400));
        var b = Rect("b", Canvas.transform, new Vector2(200, 200), new Vector2(300, 0));
        var child = Rect("c", a, new Vector2(10, 10), new Vector2(5, 7));
        child.anchorMin = child.anchorMax = Vector2.Zero;

        // Local position counts from the parent's centre, while the anchor is its bottom left
        // corner at (-200, -200), so -150 reads back as 50.
        child.localPosition = new Vector3(-150, -150, 0);
        Assert.Equal(new Vector2(50, 50), child.anchoredPosition);

        // Passing false keeps the anchored values and lets the world position change: the corner
        // of b is (740, 860), so the child goes to (790, 910).
        child.SetParent(b, false);
        Assert.Equal(new Vector2(50, 50), child.anchoredPosition);
        Assert.Equal(new Vector3(540 + 300 - 100 + 50, 960 - 100 + 50, 0), child.position);
    }

    [Fact]
    public void Reparenting_with_world_position_keeps_where_the_layout_puts_it_even_before_it_was_drawn()
    {
        var a = Rect("a", Canvas.transform, new Vector2(400, 400));
        var b = Rect("b", Canvas.transform, new Vector2(200, 200), new Vector2(300, 0));
        var child = Rect("c", a, new Vector2(10, 10), new Vector2(50, 50));
        child.anchorMin = child.anchorMax = Vector2.Zero;
        // the parent grows; nothing has drawn or read the child since
        a.sizeDelta = new Vector2(600, 600);

        // Growing a moved its corner from 200 to 300 units off centre, so the child belongs at
        // (290, 710). A position left over from the old size would give (390, 810) instead.
        child.SetParent(b, true);
        Assert.Equal(new Vector3(540 - 300 + 50, 960 - 300 + 50, 0), child.position);
        Assert.Equal(new Vector2(10, 10), child.rect.size);
    }

    [Fact]
    public void Instantiated_templates_keep_their_layout_under_the_new_parent()
    {
        var template = GameObject.CreateTemplate<RectTransform>("panel");
        var rt = (RectTransform)template.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(300, 100);
        rt.anchoredPosition = new Vector2(0, -40);

        var copy = (RectTransform)EngineObject.Instantiate(template, Canvas.transform).transform;
        Assert.Equal(new Vector2(0, -40), copy.anchoredPosition);
        Assert.Equal(new Vector2(300, 100), copy.sizeDelta);
        // The anchor and the pivot are both at the top, so the copy hangs 40 below the canvas top
        // at 1920.
        Assert.Equal(1920 - 40f, copy.position.Y, 3);
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(1280, 1024, 1024f / 1920f, 1280f * 1920f / 1024f, 1920)]
    [InlineData(540, 1200, 0.5f, 1080, 2400)]
    public void Root_canvas_scales_the_reference_resolution_to_the_screen(int w, int h, float scale, float cw, float ch)
    {
        // The expected scale in each row is the smaller of w / 1080 and h / 1920, and the canvas
        // size is the screen divided by it. For 540 x 1200 the ratios are 0.5 and 0.625, so the
        // canvas becomes 1080 x 2400.
        Screen.SetSize(w, h);
        Step();
        Assert.Equal(scale, Canvas.scaleFactor, 4);
        Assert.Equal(cw, Canvas.rectTransform.rect.width, 2);
        Assert.Equal(ch, Canvas.rectTransform.rect.height, 2);
    }

    [Fact]
    public void Screen_point_converts_into_a_rectangle_through_the_canvas_scale()
    {
        Screen.SetSize(540, 960);
        Step();
        var r = Rect("r", Canvas.transform, new Vector2(200, 100), new Vector2(100, 0));
        // At scale 0.5 the rectangle's centre is 50 pixels right of the screen centre, at (320,
        // 480). The point (320, 490) is 10 pixels above it, which makes 20 canvas units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, new Vector2(270 + 50, 480 + 10), null, out var local));
        Assert.Equal(new Vector2(0, 20), local);
        // On screen the rectangle covers x 270 to 370 and y 455 to 505, so 300 is inside and 250
        // is left of it.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(300, 500)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(r, new Vector2(250, 500)));
    }
}
