/*
 * Checks where layout groups put their children and what sizes they give them. Each test builds a
 * box of known screen extent, adds a group and children, rebuilds the layout and compares world
 * corners or rect sizes with hand-computed numbers. The forced rebuild applies changes at once;
 * otherwise the next frame step brings the layout up to date.
 */
using System.Numerics;
using Quillane.Engine.UI;

namespace Quillane.Engine.Tests.UI;

public class LayoutTests : UITestBase
{
    /// <summary>
    /// Corner 0 is the bottom left and corner 1 the top left, so X is read from the first here and
    /// Y from the second in Top.
    /// </summary>
    private static float Left(RectTransform r) { Span<Vector3> c = stackalloc Vector3[4]; r.GetWorldCorners(c); return c[0].X; }
    private static float Top(RectTransform r) { Span<Vector3> c = stackalloc Vector3[4]; r.GetWorldCorners(c); return c[1].Y; }

    [Fact]
    public void Horizontal_group_places_children_with_padding_spacing_and_alignment()
    {
        var box = Rect("box", Canvas.transform, new Vector2(500, 100)); // x 290..790, y 910..1010
        var g = box.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 20;
        var a = Rect("a", box, new Vector2(100, 40));
        var b = Rect("b", box, new Vector2(50, 60));
        // An inactive child must take no room. If it counted, the content would be 240 wide
        // instead of 170 and the centred positions below would shift.
        var hidden = Rect("h", box, new Vector2(50, 60));
        hidden.gameObject.SetActive(false);

        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        // The box starts at 290, so padding puts a at 300, and its width of 100 plus the spacing
        // of 20 puts b at 420. The top is 1010 - 5.
        Assert.Equal(300, Left(a), 3);
        Assert.Equal(420, Left(b), 3);
        Assert.Equal(1005, Top(a), 3);

        g.childAlignment = TextAnchor.MiddleCenter;
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        // 170 wide content centred in the 480 inner width.
        Assert.Equal(300 + 155, Left(a), 3);
        // Top and bottom padding are equal, so a stays centred on 960 and its top lies half of its
        // height of 40 above.
        Assert.Equal(960 + 20, Top(a), 3);
    }

    [Fact]
    public void Vertical_group_controls_and_expands_child_sizes()
    {
        var box = Rect("box", Canvas.transform, new Vector2(300, 400)); // x 390..690, y 760..1160
        var g = box.gameObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = 10;
        // With control on, the group replaces the children's own 10 x 10 by the sizes their layout
        // elements ask for.
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandWidth = true;
        var a = Rect("a", box, new Vector2(10, 10));
        a.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        var b = Rect("b", box, new Vector2(10, 10));
        var le = b.gameObject.AddComponent<LayoutElement>();
        le.preferredHeight = 50;
        le.flexibleHeight = 1;

        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        Assert.Equal(new Vector2(300, 100), a.rect.size);
        // The height of 400 less the spacing of 10 and the preferred 150 leaves 240, and all of it
        // goes to b as the one flexible child: 50 + 240 = 290.
        Assert.Equal(new Vector2(300, 290), b.rect.size); // takes the spare 240
        Assert.Equal(1160 - 110, Top(b), 3);

        // The frame loop keeps layouts current without a forced rebuild.
        var c = Rect("c", box, new Vector2(10, 10));
        c.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
        Step();
        // Now 400 - 20 spacing - 190 preferred leaves 190 to spare, so b gets 50 + 190 = 240.
        Assert.Equal(1160 - 110 - 240 - 10, Top(c), 3); // b shrank to 240 to make room
    }
}
