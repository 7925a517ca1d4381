/*
 * Checks how FruitManager draws the next kind of candy from weighted tables with spawn limits.
 * Each test fills the tables of a GameConfig placed in the scene and replaces RandomRange, which
 * gets the total weight and answers a number from 0 up to, but not including, that total.
 * Capturing this argument shows which rows took part, and the fixed answer shows which row's share
 * it falls in. The last test reads the limits and counts directly.
 */
using Kestrany;
using Quillane.Engine.Core;

namespace Game.Tests.Board;

public class SpawnDrawTests : BoardTestBase
{
    private readonly GameConfig _config;
    private readonly FruitManager _fm = new();

    public SpawnDrawTests()
    {
        _config = new GameObject("Config").AddComponent<GameConfig>();
    }

    private void MainTable(params (FruitSeriesType kind, int weight, int max, int spawned)[] rows)
    {
        // The rows already in the config are dropped first, so totals come from the given rows
        // alone. Their order matters, because the shares of the range follow it.
        _config.FruitSpawnConfig.Clear();
        foreach (var r in rows)
            _config.FruitSpawnConfig.Add(new FruitSpawnConfig(r.kind, r.weight, r.max) { spawnedFruitsCount = r.spawned });
    }

    private FruitSeriesType DrawWith(int r)
    {
        // Stays at -1 when the draw never asks for a random number, as when no row can be drawn. A
        // request with a total of 0 would fail the check below.
        int asked = -1;
        _fm.RandomRange = max => { asked = max; return r; };
        var kind = _fm.GenerateRandomFruitType();
        Assert.True(r < asked || asked == -1, $"r {r} must be below the total {asked}");
        return kind;
    }

    [Theory]
    [InlineData(0, FruitSeriesType.SoftCandy)]
    [InlineData(5, FruitSeriesType.SoftCandy)]
    [InlineData(6, FruitSeriesType.SoftCandy1)]
    [InlineData(8, FruitSeriesType.SoftCandy1)]
    [InlineData(9, FruitSeriesType.SoftCandy2)]
    public void Weights_6_3_1_split_the_range(int r, FruitSeriesType expected)
    {
        // In row order the shares are 0 to 5, 6 to 8 and 9; the row of weight 0 adds nothing to
        // the total of 10.
        MainTable((FruitSeriesType.SoftCandy, 6, -1, 0), (FruitSeriesType.SoftCandy1, 3, -1, 0), (FruitSeriesType.SoftCandy2, 1, -1, 0),
            (FruitSeriesType.SoftCandy3, 0, -1, 0));
        int total = 0;
        _fm.RandomRange = max => { total = max; return r; };
        Assert.Equal(expected, _fm.GenerateRandomFruitType());
        Assert.Equal(10, total);
    }

    [Fact]
    public void Limits_zero_removes_from_the_start_negative_never_removes()
    {
        MainTable((FruitSeriesType.SoftCandy, 5, 0, 0), (FruitSeriesType.SoftCandy1, 5, -1, 1000), (FruitSeriesType.SoftCandy2, 5, 2, 2));
        int total = 0;
        // An answer of 0 picks the first row still in the draw, so it would give SoftCandy if
        // limit 0 did not remove it.
        _fm.RandomRange = max => { total = max; return 0; };
        Assert.Equal(FruitSeriesType.SoftCandy1, _fm.GenerateRandomFruitType());
        Assert.Equal(5, total); // only SoftCandy1 left: SoftCandy at limit 0, SoftCandy2 at its limit of 2
    }

    [Fact]
    public void All_weights_zero_or_all_at_limit_gives_SoftCandy()
    {
        // A negative weight counts as none. SoftCandy is in neither table, so it can come only
        // from the fallback.
        MainTable((FruitSeriesType.SoftCandy3, 0, -1, 0), (FruitSeriesType.SoftCandy4, -2, -1, 0));
        Assert.Equal(FruitSeriesType.SoftCandy, DrawWith(0));
        MainTable((FruitSeriesType.SoftCandy3, 4, 1, 1), (FruitSeriesType.SoftCandy4, 4, 3, 7));
        Assert.Equal(FruitSeriesType.SoftCandy, DrawWith(0));
    }

    [Fact]
    public void Tutorial_takes_weights_from_its_table_and_limits_from_the_main_table()
    {
        UserData.inst.GuidanceSteps = 2;
        // Main table: SoftCandy1 has reached its limit; its main weight would make it dominate.
        MainTable((FruitSeriesType.SoftCandy, 0, -1, 0), (FruitSeriesType.SoftCandy1, 100, 3, 3), (FruitSeriesType.SoftCandy2, 0, -1, 0));
        _config.FruitSpawnConfig1.Add(new FruitSpawnConfig(FruitSeriesType.SoftCandy1, 7));
        _config.FruitSpawnConfig1.Add(new FruitSpawnConfig(FruitSeriesType.SoftCandy2, 2));
        int total = 0;
        // With SoftCandy1 removed by its main limit of 3, the total is 2 and 1 falls to
        // SoftCandy2. If that limit were ignored, the total would be 9 and 1 would give
        // SoftCandy1.
        _fm.RandomRange = max => { total = max; return 1; };
        Assert.Equal(FruitSeriesType.SoftCandy2, _fm.GenerateRandomFruitType());
        Assert.Equal(2, total);

        UserData.inst.GuidanceSteps = 3; // tutorial over: the main weights apply
        _fm.RandomRange = max => { total = max; return 0; };
        Assert.Equal(FruitSeriesType.SoftCandy, _fm.GenerateRandomFruitType()); // nothing drawable in the main table
    }

    [Fact]
    public void Counts_of_a_kind_without_a_row_read_zero()
    {
        MainTable((FruitSeriesType.SoftCandy, 1, 4, 2));
        // The lookup gives null for a missing row, while the two counts read 0 instead of failing.
        Assert.Null(_fm.GetFruitSpawnConfig(FruitSeriesType.SoftCandy9));
        Assert.Equal(0, _fm.GetMaxSpawnCount(FruitSeriesType.SoftCandy9));
        Assert.Equal(0, _fm.GetSpawnedFruitsCount(FruitSeriesType.SoftCandy9));
        Assert.Equal(4, _fm.GetMaxSpawnCount(FruitSeriesType.SoftCandy));
        Assert.Equal(2, _fm.GetSpawnedFruitsCount(FruitSeriesType.SoftCandy));
    }
}
