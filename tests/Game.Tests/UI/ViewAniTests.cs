/*
 * Plays view animations on a stepped clock and checks position, scale and fill part of the way and
 * at the end. Some tests go through the view manager, which opens and closes views with an
 * animation type; others call ViewAni.Instance directly. Tests that slide or scale a view first
 * create a scene instance, because asking for the instance without one creates a default that has
 * no canvas. The closing tests also check when a view leaves the manager, is hidden and is
 * detached, which do not happen at the same moment.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Input;
using Quillane.Engine.UI;
using UIFrameWork;

namespace Quillane.Game.Tests.UI;

/// <summary>
/// ProbeView.Calls is a static record of view hooks, so a test that compares its whole content
/// clears it just before the action it looks at.
/// </summary>
public class ViewAniTests : ViewTestBase
{
    // Quarter-of-the-duration steps are exact in binary, so "after 0.5 s" lands on the end.
    private const float Q = 0.125f;

    /// <summary>The scene's instance, with a 1920-unit-high canvas as the slide distance.</summary>
    private static ViewAni SceneViewAni()
    {
        var go = GameObject.Create<RectTransform>("ViewAniHost");
        var canvas = (RectTransform)go.transform;
        canvas.sizeDelta = new Vector2(1080, 1920);
        var ani = go.AddComponent<ViewAni>();
        ani.canvas = canvas;
        return ani;
    }

    private static RectTransform Rect(BaseView v) => (RectTransform)v.transform;

    [Fact]
    public void Slide_in_starts_one_canvas_height_below_and_arrives_with_the_image_filled()
    {
        // The animator has to exist before the view is shown, since the slide takes its distance
        // from the animator's canvas. Two steps of 0.125 s are half of the 0.5 s duration, so Y
        // goes -1920, -960, 0 while the fill goes 0, 0.5, 1.
        SceneViewAni();
        var view = Show(UIType.Game_Cash_View, UIViewAniType.ShowMove);
        var image = view.GetComponent<Image>()!;
        Assert.Equal(new Vector2(0, -1920), Rect(view).anchoredPosition);
        Assert.Equal(0, image.fillAmount);
        Step(2, Q);
        Assert.Equal(-960, Rect(view).anchoredPosition.Y, 2);
        Assert.Equal(0.5f, image.fillAmount, 3);
        Step(2, Q);
        Assert.Equal(0, Rect(view).anchoredPosition.Y, 3);
        Assert.Equal(1, image.fillAmount, 3);
    }

    [Fact]
    public void Slide_out_moves_20_down_while_the_main_screen_settles_from_20_above()
    {
        SceneViewAni();
        var main = Show(UIType.Game_Main_View);
        var cash = Show(UIType.Game_Cash_View);
        var image = cash.GetComponent<Image>()!;
        // Two moves run together from here: the closing view goes from 0 to -20 and the main view,
        // set to 20 at once, goes back to 0. Half-way they stand at -10 and 10.
        M.CloseView(cash.GetViewID(), UIViewAniType.CloseMove);
        Assert.Equal(20, Rect(main).anchoredPosition.Y);
        // The manager forgets the view at once, although its object stays active until the
        // animation ends.
        Assert.Null(M.GetView<ProbeView>(UIType.Game_Cash_View));

        Step(2, Q);
        Assert.Equal(-10, Rect(cash).anchoredPosition.Y, 3);
        Assert.Equal(10, Rect(main).anchoredPosition.Y, 3);
        Assert.Equal(0.5f, image.fillAmount, 3);
        Assert.True(cash.gameObject.activeSelf);

        Step(2, Q);
        Assert.Equal(-20, Rect(cash).anchoredPosition.Y, 3);
        Assert.Equal(0, Rect(main).anchoredPosition.Y, 3);
        Assert.Equal(0, image.fillAmount, 3);
        Assert.False(cash.gameObject.activeSelf);
        // Detaching and the inactive hook belong to the end of the animation, not to the call that
        // closes the view.
        Assert.Null(cash.transform.parent);
        Assert.Equal("Cash:inactive", ProbeView.Calls[^1]);
    }

    [Fact]
    public void Slide_out_without_a_main_screen_still_hides_the_view()
    {
        SceneViewAni();
        var cash = Show(UIType.Game_Cash_View);
        // No main view is open here, so hiding the closed view must not depend on there being one
        // to settle.
        M.CloseView(UIType.Game_Cash_View, false, UIViewAniType.CloseMove);
        Step(4, Q);
        Assert.False(cash.gameObject.activeSelf);
    }

    [Fact]
    public void Enlarge_scales_the_interface_up_and_scale_down_calls_back_once_after_hiding()
    {
        SceneViewAni();
        var view = Show(UIType.Game_User_View, UIViewAniType.ShowEnlarge);
        var panel = view.transform.Find("Interface")!;
        // The opening starts at the scale factor 0.9 and reaches 1 after four steps, which is 0.5
        // s.
        Assert.Equal(new Vector3(0.9f), panel.localScale);
        Step(4, Q);
        Assert.Equal(1f, panel.localScale.X, 4);

        var calls = new List<bool>();
        // The callback stores whether the view is active at the moment it runs, so a single false
        // proves both that it ran once and that hiding came first.
        ViewAni.Instance.CloseReduceAni(Rect(view), true, () => calls.Add(view.gameObject.activeSelf));
        Step(2, Q);
        // Half-way from 1 to the closing factor 0.9.
        Assert.Equal(0.95f, panel.localScale.X, 3);
        Assert.Empty(calls);
        // Two steps would finish the animation; the two extra ones would expose a second callback.
        Step(4, Q);
        Assert.Equal(new[] { false }, calls); // once, and the panel was already hidden
        // The scale is put back to 1 after hiding, so the panel is not left shrunk for its next
        // use.
        Assert.Equal(Vector3.One, panel.localScale);
        Assert.NotNull(view.transform.parent); // a sub-object stays where it is
        Assert.True(view.GetComponent<Image>()!.enabled);
    }

    [Fact]
    public void Closing_with_the_scale_down_detaches_and_a_reopening_during_it_keeps_the_view_open()
    {
        SceneViewAni();
        var view = Show(UIType.Game_User_View);
        M.CloseView(view.GetViewID(), UIViewAniType.CloseEnlarge);
        Step(4, Q);
        Assert.False(view.gameObject.activeSelf);
        Assert.Null(view.transform.parent);

        Show(UIType.Game_User_View);
        M.CloseView(UIType.Game_User_View, false, UIViewAniType.CloseEnlarge);
        // Stops half-way through the close. The four steps after the reopening run past the moment
        // when the close would have ended, so a leftover animation would hide the view and fail
        // the test.
        Step(2, Q);
        Assert.Same(view, Show(UIType.Game_User_View));
        Step(4, Q);
        Assert.True(view.gameObject.activeInHierarchy);
        Assert.Same(view, M.GetView<ProbeView>(UIType.Game_User_View));
    }

    [Fact]
    public void A_view_reopened_while_its_close_animation_runs_gets_its_activation_hook()
    {
        SceneViewAni();
        var view = Show(UIType.Game_User_View);
        M.CloseView(UIType.Game_User_View, false, UIViewAniType.CloseEnlarge);
        Step(2, Q);
        Assert.True(view.gameObject.activeSelf); // still closing
        // Drops the hooks of the first opening, so that what remains comes from the reopening
        // alone. The object never went inactive, so the hook cannot rely on a change of the active
        // state.
        ProbeView.Calls.Clear();
        Assert.Same(view, Show(UIType.Game_User_View));
        Assert.Equal(new[] { "User:active:id=" + view.GetViewID() + ",row=set,found=True" }, ProbeView.Calls);

        // Closed for good and opened again: one activation, as always.
        M.CloseView(UIType.Game_User_View, false, UIViewAniType.None);
        ProbeView.Calls.Clear();
        Show(UIType.Game_User_View);
        Assert.Equal(1, ProbeView.Calls.Count(c => c.StartsWith("User:active", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_game_scene_has_its_view_animator_with_the_window_canvas_so_openings_slide()
    {
        GameSetup.Register();
        SceneManager.LoadNow(Kestrany.GameScene.BuildIndex);
        var ani = ViewAni.Instance;
        Assert.Equal("ViewAni", ani.gameObject.name);
        Assert.Same(M.GetChildLayer(UILayer.Window), ani.canvas);
        // The height is the slide distance; at zero a view would start where it ends and no slide
        // would be seen.
        Assert.True(ani.canvas!.rect.height > 0);
    }

    [Fact]
    public void Without_a_scene_instance_a_default_one_is_created_and_found_again_after_it_is_gone()
    {
        var ani = ViewAni.Instance;
        Assert.Equal("ViewAni", ani.gameObject.name);
        Assert.Equal((0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 2f), (ani.moveDuration, ani.fillDuration, ani.popUpDuration,
            ani.closeMoveDuration, ani.closeFillDuration, ani.closeReduceDuration, ani.objScaleDuration, ani.objMoveDuration));
        Assert.Equal((0.9f, 20f, 0.9f, 1.5f, 1.2f), (ani.scaleFactor, ani.moveValue, ani.closeScaleFactor, ani.objScaleEnlarge, ani.objScaleEnlarge1));
        Assert.Null(ani.canvas);
        Assert.Same(ani, ViewAni.Instance);

        // Loading the empty scene takes the default instance away, so the next lookup has to find
        // the new scene's animator instead of returning the old one.
        SceneManager.LoadNow(EmptySceneIndex);
        var scene = SceneViewAni();
        Assert.Same(scene, ViewAni.Instance);
    }

    [Fact]
    public void Pulse_repeats_its_double_beat_until_the_object_is_destroyed()
    {
        var go = GameObject.Create<RectTransform>("badge");
        var rt = (RectTransform)go.transform;
        rt.localScale = new Vector3(2);
        ViewAni.Instance.ObjPlayScaleAni(rt);
        var peaks = new List<float>();
        // Each sample is taken after 0.5 s, one leg of the beat. From the starting scale 2 the
        // legs end at 2 x 1.5 = 3, back at 2, at 2 x 1.2 = 2.4 and back at 2, so ten samples cover
        // two and a half rounds.
        for (int i = 0; i < 10; i++) { Step(4, Q); peaks.Add(MathF.Round(rt.localScale.X, 3)); }
        Assert.Equal(new[] { 3f, 2f, 2.4f, 2f, 3f, 2f, 2.4f, 2f, 3f, 2f }, peaks);
        EngineObject.Destroy(go);
        Step(2);
        // The count covers every running tween, so the endless pulse must have stopped with its
        // object.
        Assert.Equal(0, Quillane.Engine.Tweening.Tween.ActiveCount);
    }

    [Fact]
    public void Marquee_crosses_from_just_off_the_left_to_just_off_the_right_and_starts_again()
    {
        var canvasObj = GameObject.Create<RectTransform>("Canvas");
        canvasObj.AddComponent<Canvas>();
        Screen.SetSize(540, 960);
        // Lets a frame pass with the new screen size before the animation reads the canvas width.
        Step();
        var rt = (RectTransform)GameObject.Create<RectTransform>("ticker", canvasObj.transform).transform;
        rt.sizeDelta = new Vector2(400, 50);
        rt.anchoredPosition = new Vector2(0, 300);
        // The start is half the canvas plus half the ticker to the left: 540 + 200 = 740. A
        // crossing of 1480 units takes 2 s, so 8 steps reach the middle, 16 wrap round to -740,
        // and 4 more cover a quarter, 370 units, ending at -370. Y keeps its 300.
        ViewAni.Instance.ObjMoveAni(rt);
        Assert.Equal(new Vector2(-740, 300), rt.anchoredPosition); // canvas 1080 wide
        Step(8, Q);
        Assert.Equal(0, rt.anchoredPosition.X, 2);
        Step(8, Q);
        Assert.Equal(-740, rt.anchoredPosition.X, 2); // arrived at 740 and restarted
        Step(4, Q);
        Assert.Equal(-370, rt.anchoredPosition.X, 2);
    }
}
