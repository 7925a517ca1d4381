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

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) BotPointer.Pressable(found);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        close.gameObject.name = "ShutBtn";
        BotPointer.Pressable(found);
        Assert.True(found.ContainsKey("Panel/ShutBtn"));
        Assert.False(found.ContainsKey("Panel/CloseBtn"));
    }
}
