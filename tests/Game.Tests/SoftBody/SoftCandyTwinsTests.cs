using System.Numerics;
using Kestrany;
using Quillane.Engine.Core;

namespace Quillane.Game.Tests.SoftBody;

/// <summary>Twins whose pictures touch merge under the board's own rule, without a push.</summary>
public class SoftCandyTwinsTests : SceneTestBase
{
    [Theory]
    [InlineData(FruitSeriesType.SoftCandy1)]
    [InlineData(FruitSeriesType.SoftCandy4)]
    [InlineData(FruitSeriesType.SoftCandy7)]
    public void Twins_set_down_side_by_side_just_touching_merge_on_their_own(FruitSeriesType kind)
    {
        UserData.inst = new UserData { GuidanceSteps = 10 };
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2);
        var fm = GameManager.Instance.m_FruitManager!;
        var container = GameManager.Instance.m_SpawnFruitTrans!;

        // Pictures edge to edge, set down just above the floor.
        float r = CandyArt.BodyRadius((int)kind) * GameConfig.FRUIT_SCALE;
        var left = fm.SpawnFruit(kind, new Vector2(-r, -3.6f), container)!;
        var right = fm.SpawnFruit(kind, new Vector2(r, -3.6f), container)!;
        left.Fall();
        right.Fall();

        // The merge starts within two seconds of game time...
        int frame = 0;
        while (CountLogged(l => l.StartsWith("融合 ", StringComparison.Ordinal)) == 0)
        {
            Assert.True(++frame <= 120, "the twins never merged");
            Step();
        }
        Assert.False(left.isCollider || right.isCollider);

        // ...and ends in one candy of the next kind.
        Step(60);
        Assert.False(left.IsAlive);
        Assert.False(right.IsAlive);
        int next = 0;
        for (int i = 0; i < container.childCount; i++)
            if (container.GetChild(i).gameObject.GetComponent<Fruit>() is { } f && f.FruitType == kind + 1) next++;
        Assert.Equal(1, next);
    }
}
