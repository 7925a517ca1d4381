/*
 * Checks how UIManager opens, closes, caches and destroys views, and what it logs for bad
 * configuration. ViewTestBase registers view templates and a JSON table that ties UI types to
 * template paths and layers, which must be in place before a test's first opening. Each template
 * carries a ProbeView, whose hooks append to the shared Calls list, so tests can check both the
 * order of hooks and what the manager knew at that moment. Tests open views through Show, or
 * through the manager directly where the opening is meant to go wrong.
 */
using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.UI;
using UIFrameWork;

namespace Quillane.Game.Tests.UI;

/// <summary>A view that records its hooks and what it could see while they ran.</summary>
public class ProbeView : BaseView
{
    /// <summary>
    /// Static because the hooks run inside ShowView, before a test holds the view. It outlives a
    /// test, so ViewTestBase clears it; tests run one at a time, so it needs no lock.
    /// </summary>
    public static readonly List<string> Calls = new();
    public UIType ProbeType;

    /// <summary>
    /// Evaluated while the hook runs, so it records the id, the row and whether GetView finds the
    /// type at that moment, not after ShowView has finished.
    /// </summary>
    private string Seen() => $"id={_viewID},row={(_configData == null ? "none" : "set")},found={UIManager.Instance.GetView<ProbeView>(ProbeType) != null}";

    public override void OnEnter() => Calls.Add($"{name}:enter:{Seen()}");
    public override void OnActive() => Calls.Add($"{name}:active:{Seen()}");
    public override void OnInactive() => Calls.Add($"{name}:inactive");
    public override void OnExit() => Calls.Add($"{name}:exit");
}

/// <summary>Registers probe templates and a configuration for them.</summary>
public abstract class ViewTestBase : SceneTestBase
{
    protected ViewTestBase()
    {
        ProbeView.Calls.Clear();
        Template("Main", UIType.Game_Main_View);
        Template("Cash", UIType.Game_Cash_View);
        Template("User", UIType.Game_User_View);
        Template("Tip", UIType.Game_ADLOAD);
        Template("Bad", UIType.Game_Over_View);
        // Each uiType number must match the UIType given to Template for the same path. Two tests
        // rely on the gaps here: layer 7 in the last row is not a valid layer, and
        // Game_Task_Reward_View has no row.
        Resources.Register(UIManager.ConfigPath, new TextAsset("UIConfig", """
            { "Datas": [
              { "uiType": 1, "prefabPath": "Test/Main", "uiLayer": 1 },
              { "uiType": 4, "prefabPath": "Test/Cash", "uiLayer": 2 },
              { "uiType": 3, "prefabPath": "Test/User", "uiLayer": 2 },
              { "uiType": 14, "prefabPath": "Test/Tip", "uiLayer": 3 },
              { "uiType": 2, "prefabPath": "Test/Bad", "uiLayer": 7 }
            ] }
            """));
    }

    /// <summary>
    /// Looks the instance up at each use instead of storing it, so it does not hold on to a manager
    /// from before a reset.
    /// </summary>
    protected static UIManager M => UIManager.Instance;

    /// <summary>A full-screen view template with a fill image and an "Interface" panel.</summary>
    private static void Template(string name, UIType type)
    {
        var root = GameObject.CreateTemplate<RectTransform>(name);
        ((RectTransform)root.transform).Stretch();
        var image = root.AddComponent<Image>();
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Vertical;
        root.AddComponent<ProbeView>().ProbeType = type;
        var panel = GameObject.Create<RectTransform>("Interface", root.transform);
        ((RectTransform)panel.transform).sizeDelta = new Vector2(800, 600);
        // The key must equal the row's prefabPath: "Cash" is registered as "Test/Cash".
        Resources.Register("Test/" + name, root);
    }

    /// <summary>
    /// IsType also fails on null, so an opening that returns nothing stops the test here.
    /// </summary>
    protected ProbeView Show(UIType type, UIViewAniType ani = UIViewAniType.None, bool isReapt = false)
        => Assert.IsType<ProbeView>(M.ShowView<ProbeView>(type, ani, isReapt));
}

public class UIManagerTests : ViewTestBase
{
    [Fact]
    public void Root_is_built_from_its_template_and_survives_scene_loads()
    {
        var root = M.Root!;
        Assert.Equal(new[] { "UICamera", "FixedCanvas", "WindowCanvas", "TipCanvas" },
            Enumerable.Range(0, root.transform.childCount).Select(i => root.transform.GetChild(i).gameObject.name));
        Assert.NotNull(M.UICamera);
        // -1 means that no view is on top; ids given to views start at 1.
        Assert.Equal(-1, M.CurTopViewID);
        SceneManager.LoadNow(EmptySceneIndex);
        Assert.True(root.IsAlive);
    }

    [Fact]
    public void Ids_start_at_1_and_reopening_gives_the_same_view_a_new_id_without_entering_again()
    {
        var first = Show(UIType.Game_Main_View);
        Assert.Equal(1, first.GetViewID());
        Assert.Equal(UIType.Game_Main_View, first.GetUIType());
        Assert.Equal(UILayer.Fixed, first.GetUILayer());
        // Drops the calls of the first opening, so the list compared below belongs to the second
        // alone.
        ProbeView.Calls.Clear();

        var again = Show(UIType.Game_Main_View);
        Assert.Same(first, again);
        Assert.Equal(2, again.GetViewID());
        // Reopening runs OnInactive, then OnActive, and no OnEnter. The new id and the row are
        // already set by then, but GetView does not yet find the view.
        Assert.Equal(new[] { "Main:inactive", "Main:active:id=2,row=set,found=False" }, ProbeView.Calls);
        Assert.Equal(2, M.CurTopViewID);
    }

    [Fact]
    public void First_opening_enters_and_activates_inside_ShowView_before_the_view_has_an_id()
    {
        var view = Show(UIType.Game_Cash_View);
        // On a first opening both hooks run before the id and row are set and before the view can
        // be found, so code in OnEnter or OnActive must not depend on them.
        Assert.Equal(new[] { "Cash:enter:id=0,row=none,found=False", "Cash:active:id=0,row=none,found=False" }, ProbeView.Calls);
        Assert.Same(view, M.GetView<ProbeView>(UIType.Game_Cash_View));
    }

    [Fact]
    public void Fixed_view_closes_the_others_and_the_camera_depth_follows_the_layer()
    {
        var cash = Show(UIType.Game_Cash_View);
        var tip = Show(UIType.Game_ADLOAD);
        // The depth is 2 after a tip, as it is after a window, and 0 after a fixed view.
        Assert.Equal(2, M.UICamera!.depth);

        var main = Show(UIType.Game_Main_View);
        Assert.Equal(0, M.UICamera.depth);
        Assert.Equal(new BaseView[] { main }, M.OpenViews);
        Assert.False(cash.gameObject.activeSelf);
        Assert.False(tip.gameObject.activeSelf);
        Assert.Null(cash.transform.parent); // closed without animation: detached at once

        var user = Show(UIType.Game_User_View);
        Assert.Equal(2, M.UICamera.depth);
        Assert.Same(M.Root!.transform.Find("WindowCanvas"), user.transform.parent);

        // No view has this id, so both stay open, yet the call still sets the camera depth to 0.
        M.CloseView(999);
        Assert.Equal(0, M.UICamera.depth);
        Assert.Equal(2, M.OpenViews.Count);
        // Raised by hand, since the call above left 0 and the next check could not otherwise show
        // that closing a real view lowers it.
        M.UICamera.depth = 2;
        M.CloseView(user.GetViewID());
        Assert.Equal(0, M.UICamera.depth);
        Assert.Equal(new BaseView[] { main }, M.OpenViews);
    }

    [Fact]
    public void Closed_views_are_cached_but_not_found_and_come_back_on_the_next_opening()
    {
        var cash = Show(UIType.Game_Cash_View);
        M.CloseView(UIType.Game_Cash_View);
        Assert.Null(M.GetView<ProbeView>(UIType.Game_Cash_View));
        Assert.False(cash.gameObject.activeSelf);
        // Getting the same instance back shows that closing kept the view for reuse, although
        // GetView returned null for it.
        Assert.Same(cash, Show(UIType.Game_Cash_View));
        Assert.True(cash.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Closing_by_type_without_closeAll_closes_only_the_later_view()
    {
        var a = Show(UIType.Game_Cash_View);
        // With isReapt a second view of the same type is built beside the first, where a plain
        // reopening would reuse it.
        var b = Show(UIType.Game_Cash_View, isReapt: true);
        Assert.NotSame(a, b);
        Assert.Same(b, M.GetView<ProbeView>(UIType.Game_Cash_View));
        // Passing false closes just b, the later of the two, so GetView falls back to a.
        M.CloseView(UIType.Game_Cash_View, false);
        Assert.Same(a, M.GetView<ProbeView>(UIType.Game_Cash_View));
        Assert.False(b.gameObject.activeSelf);
        M.CloseView(UIType.Game_Cash_View, true);
        Assert.Empty(M.OpenViews);
    }

    [Fact]
    public void Top_view_is_the_last_window_else_the_last_fixed_view_never_a_tip()
    {
        Assert.Null(M.GetTopView());
        Show(UIType.Game_ADLOAD);
        Assert.Null(M.GetTopView());
        var main = Show(UIType.Game_Main_View);
        Assert.Same(main, M.GetTopView());
        var cash = Show(UIType.Game_Cash_View);
        // A tip opened after the window must not take its place as the top view.
        Show(UIType.Game_ADLOAD);
        Assert.Same(cash, M.GetTopView());
        Assert.Equal(cash.GetViewID(), M.CurTopViewID);
        M.CloseAllView();
        Assert.Null(M.GetTopView());
    }

    [Fact]
    public void After_DestroyAllView_an_opening_builds_a_new_view_that_enters_again()
    {
        var main = Show(UIType.Game_Main_View);
        var cash = Show(UIType.Game_Cash_View);
        M.DestroyAllView();
        Assert.Empty(M.OpenViews);
        var cash2 = Show(UIType.Game_Cash_View); // same frame: the old one is only about to die
        // The old views are destroyed by the time this frame has run, so IsDestroyed is checked
        // only after it.
        Step();
        Assert.True(main.IsDestroyed && cash.IsDestroyed);
        Assert.NotSame(cash, cash2);
        Assert.Contains("Cash:exit", ProbeView.Calls);
        Assert.Equal(2, ProbeView.Calls.Count(c => c.StartsWith("Cash:enter")));
        // The first two openings took ids 1 and 2; DestroyAllView does not restart the count, so
        // the new view gets 3.
        Assert.Equal(3, cash2.GetViewID());
    }

    [Fact]
    public void Cached_views_end_with_the_scene_while_open_views_survive_it()
    {
        var main = Show(UIType.Game_Main_View);
        var cash = Show(UIType.Game_Cash_View);
        // Moves cash from the open views to the cache, leaving one view of each kind for the scene
        // load to treat differently.
        M.CloseView(cash.GetViewID());
        SceneManager.LoadNow(EmptySceneIndex);
        Assert.True(cash.IsDestroyed);
        Assert.True(main.IsAlive);
        var cash2 = Show(UIType.Game_Cash_View);
        // A different instance shows that the cache did not hand back the destroyed view.
        Assert.NotSame(cash, cash2);
        Assert.Same(main, M.GetView<ProbeView>(UIType.Game_Main_View));
    }

    [Fact]
    public void A_type_without_a_row_logs_by_name_and_touches_nothing()
    {
        var cash = Show(UIType.Game_Cash_View);
        // Openings in these tests set 0 or 2, so a 7 that is still there afterwards proves the
        // failed opening left the camera alone.
        M.UICamera!.depth = 7;
        Assert.Null(M.ShowView(UIType.Game_Task_Reward_View));
        Assert.Contains((LogLevel.Error, "请在UIType=Game_Task_Reward_View,是否在UIConfig.json中配置！"), Logged);
        Assert.Equal(7, M.UICamera.depth);
        Assert.Equal(new BaseView[] { cash }, M.OpenViews);
        Assert.True(cash.gameObject.activeSelf);
    }

    [Fact]
    public void An_invalid_layer_logs_and_leaves_the_view_outside_the_open_lists()
    {
        // The view is still built and returned, but no canvas takes it: it has no parent and is
        // missing from OpenViews. Callers therefore cannot take a non-null result as proof of a
        // shown view.
        var view = M.ShowView(UIType.Game_Over_View);
        Assert.NotNull(view);
        Assert.Contains((LogLevel.Error, "请检查UILayer的值是否正确!"), Logged);
        Assert.Empty(M.OpenViews);
        Assert.Null(view!.transform.parent);
    }

    [Fact]
    public void Broken_configuration_rows_and_files_are_logged_not_thrown()
    {
        // Replaces the table from the constructor before anything is opened. Both rows have the
        // same uiType; the first one wins, so the view is named Cash, and the duplicate is logged.
        Resources.Register(UIManager.ConfigPath, new TextAsset("UIConfig", """
            { "Datas": [ { "uiType": 4, "prefabPath": "Test/Cash", "uiLayer": 2 }, { "uiType": 4, "prefabPath": "Test/User", "uiLayer": 2 } ] }
            """));
        Assert.Equal("Cash", M.ShowView(UIType.Game_Cash_View)!.name);
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.Contains("two rows"));

        // The second case needs a manager that has not yet read a table, so everything is reset
        // and the empty scene loaded again.
        Runtime.ResetForTests();
        LoadEmptyScene();
        // The JSON breaks off inside the array; the opening must return null and log an error
        // instead of throwing.
        Resources.Register(UIManager.ConfigPath, new TextAsset("UIConfig", "{ \"Datas\": [ {"));
        Assert.Null(UIManager.Instance.ShowView(UIType.Game_Cash_View));
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.Contains("cannot be read"));
    }
}
