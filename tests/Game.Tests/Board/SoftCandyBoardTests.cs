using System.Numerics;
using Kestrany;
using Quillane.Engine.Content;
using Quillane.Engine.Core;

namespace Game.Tests.Board;

/// <summary>The board with the shipped soft candies: a drop lands, stops on another candy and merges.</summary>
public class SoftCandyBoardTests : BoardTestBase
{
    [Fact]
    public void Soft_candies_dropped_on_each_other_merge_into_the_next_kind()
    {
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2);
        var fm = GameManager.Instance.m_FruitManager!;
        var container = GameManager.Instance.m_SpawnFruitTrans!;
        var lower = fm.SpawnFruit(FruitSeriesType.SoftCandy2, new Vector2(0.5f, -3.6f), container)!;
        lower.Fall();
        StepSeconds(1.0f);
        var upper = fm.SpawnFruit(FruitSeriesType.SoftCandy2, new Vector2(0.55f, -1.5f), container)!;
        upper.Fall();
        StepSeconds(2f);
        Fruit? merged = null;
        for (int i = 0; i < container.childCount; i++)
            if (container.GetChild(i).gameObject.GetComponent<Fruit>() is { FruitType: FruitSeriesType.SoftCandy3 } f) merged = f;
        Assert.NotNull(merged);
        Assert.False(lower.IsAlive);
        Assert.False(upper.IsAlive);
        Assert.Equal(GameConfig.FRUIT_SCALE, merged!.transform.localScale.X, 3);
        Assert.True(merged.transform.position.Y < -2.5f); // it rests on the floor, in one piece
        Assert.NotNull(FruitArt.SpriteOf(merged));
    }

    [Fact]
    public void Praise_pictures_are_there_at_once_and_painted_by_a_worker_before_a_frame_needs_them()
    {
        var sprite = BoardArt.Praise(4);
        Assert.True(sprite.texture.width > 100 && sprite.texture.height > 100);
        // The worker's pixels are put in place on the main thread at a frame start; a frame takes about a millisecond here.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!BoardArt.PraisePainted(4) && clock.Elapsed < TimeSpan.FromSeconds(20)) Step(1);
        Assert.True(BoardArt.PraisePainted(4));
        Assert.Same(sprite, BoardArt.Praise(4));
        Assert.Contains(sprite.texture.Pixels, p => p.a == 255);
    }

    [Fact]
    public void A_praise_about_to_show_is_painted_at_once_whatever_the_workers_pace()
    {
        // No frame is stepped: the worker's hand-over has had no chance, yet the picture is ready and stays the same.
        for (int i = 0; i < BoardArt.PraiseWords.Length; i++)
        {
            var sprite = BoardArt.Praise(i);
            BoardArt.FinishPraise(sprite);
            Assert.True(BoardArt.PraisePainted(i));
            Assert.Contains(sprite.texture.Pixels, p => p.a == 255);
        }
        var before = (Quillane.Engine.Mathematics.Color32[])BoardArt.Praise(8).texture.Pixels.Clone();
        int version = BoardArt.Praise(8).texture.Version;
        Step(3);
        Assert.Equal(before, BoardArt.Praise(8).texture.Pixels);
        Assert.Equal(version, BoardArt.Praise(8).texture.Version);
    }
}
