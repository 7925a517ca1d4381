using System.Numerics;
using Kestrany;

namespace Game.Tests.Board;

public class MergeTests : BoardFixture
{
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, true)]    // the other is lower: goes on
    [InlineData(0f, 0f, 0f, 1f, false)]   // the other is higher: dropped
    [InlineData(1f, 0f, 0f, 0f, true)]    // same height, other to the left: goes on
    [InlineData(0f, 0f, 1f, 0f, false)]   // same height, other to the right: dropped
    [InlineData(0f, 0f, 0f, 0f, false)]   // the same point: dropped
    public void Only_the_upper_or_at_equal_height_the_right_report_goes_on(float rx, float ry, float ox, float oy, bool taken)
        => Assert.Equal(taken, FruitManager.TakesReport(new Vector3(rx, ry, 0), new Vector3(ox, oy, 0)));

    [Fact]
    public void Two_candies_at_the_same_height_merge_once_at_the_right_candys_contact()
    {
        var left = Place(FruitSeriesType.SoftCandy2, -0.4f, -3.9f);
        var right = Place(FruitSeriesType.SoftCandy2, 0.4f, -3.9f);
        StepSeconds(0.1f);
        Assert.False(left.isCollider);
        Assert.False(right.isCollider);
        Assert.Equal(1, MergeLines());
        StepSeconds(1.5f);
        Assert.Equal(0, CandiesOf(FruitSeriesType.SoftCandy2));
        Assert.Equal(1, CandiesOf(FruitSeriesType.SoftCandy3));
        Assert.Equal(20, Gm.m_ScoreManager!.Score); // k × 10 with k = 2
    }

    [Fact]
    public void The_merged_candy_keeps_the_upper_candys_spin_and_appears_at_its_contact()
    {
        var lower = Place(FruitSeriesType.SoftCandy5, 0f, -3.2f);
        var upper = Place(FruitSeriesType.SoftCandy5, 0.3f, -1.4f);
        upper.Rigidbody2D!.angularVelocity = 240f;
        Fruit? merged = null;
        for (int i = 0; i < 120 && merged == null; i++)
        {
            Step();
            for (int c = 0; c < Container.childCount; c++)
                if (Container.GetChild(c).gameObject.GetComponent<Kestrany.Fruit>() is { FruitType: FruitSeriesType.SoftCandy6 } f) merged = f;
            if (upper.IsAlive && !upper.isCollider) upper.Rigidbody2D!.angularVelocity = 240f;
        }
        Assert.NotNull(merged);
        Assert.Equal(240f, merged!.Rigidbody2D!.angularVelocity, 0);
        Assert.True(merged.isSaveData);
        Assert.Equal(50, Gm.m_ScoreManager!.Score);
    }

    [Fact]
    public void Two_largest_candies_touching_do_nothing_at_all()
    {
        var a = Place(FruitSeriesType.SoftCandy10, -1.2f, -2.5f);
        var b = Place(FruitSeriesType.SoftCandy10, 1.0f, -0.3f);
        b.Rigidbody2D!.velocity = new Vector2(-3f, -3f);
        StepSeconds(1f);
        Assert.Equal(0, MergeLines());
        Assert.False(a.isSaveData); // not even the stop that marks a candy for the snapshot
        Assert.False(b.isSaveData);
        Assert.Equal(0, a.triggeredCompoundCount + b.triggeredCompoundCount);
    }

    [Fact]
    public void A_candy_that_reported_twice_or_whose_partner_is_merging_reports_no_more()
    {
        var a = Place(FruitSeriesType.SoftCandy1, -0.3f, -3.9f);
        var b = Place(FruitSeriesType.SoftCandy1, 0.3f, -3.9f);
        a.triggeredCompoundCount = 2;
        b.isCollider = false;
        StepSeconds(0.5f);
        Assert.Equal(0, MergeLines());
        Assert.True(a.isSaveData); // the contact still stops and marks them
        Assert.Equal(2, a.triggeredCompoundCount);
        Assert.Equal(0, b.triggeredCompoundCount);
    }

    [Fact]
    public void A_candy_on_the_floor_alone_is_not_stopped_marked_or_reported()
    {
        var f = Place(FruitSeriesType.SoftCandy3, 1.5f, -2f);
        StepSeconds(1.2f);
        Assert.False(f.isSaveData);
        Assert.Equal(0, f.triggeredCompoundCount);
    }

    [Fact]
    public void Merge_effects_come_from_a_pool_that_never_shrinks()
    {
        Place(FruitSeriesType.SoftCandy, -0.2f, -3.9f);
        Place(FruitSeriesType.SoftCandy, 0.2f, -3.9f);
        // A few effects are made when the board starts; the merge's is one of them, and back after it played.
        Assert.Equal(EffectManager.Prewarmed, Gm.m_EffectManager!.IdleCount);
        StepSeconds(1f);
        Assert.Equal(EffectManager.Prewarmed - 1, Gm.m_EffectManager!.IdleCount);
        StepSeconds(2.2f);
        Assert.Equal(EffectManager.Prewarmed, Gm.m_EffectManager.IdleCount);
        Assert.Equal(0, Gm.m_ScoreManager!.Score); // two SoftCandy add nothing
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.02f, true)] // two pixels apart: the soft rims touch, the roots do not
    [InlineData(0.1f, false)]
    public void Twins_at_rest_whose_pictures_touch_merge_within_half_a_second_even_with_their_reports_spent(float gap, bool merges)
    {
        const FruitSeriesType kind = FruitSeriesType.SoftCandy3;
        float r = RadiusOf(kind) * GameConfig.FRUIT_SCALE;
        float y = GameScene.FloorTop + r + 0.001f;
        var a = Place(kind, -r - gap / 2, y);
        var b = Place(kind, r + gap / 2, y);
        // No report left: only a look at the resting board can bring them together.
        a.triggeredCompoundCount = b.triggeredCompoundCount = 2;
        StepSeconds(0.5f);
        Assert.Equal(merges ? 1 : 0, MergeLines());
        if (!merges) return;
        StepSeconds(1f);
        Assert.Equal(1, CandiesOf(kind + 1));
        Assert.Equal(0, CandiesOf(kind));
    }
}
