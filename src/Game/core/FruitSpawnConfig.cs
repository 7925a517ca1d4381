namespace Kestrany;

/// <summary>One row of a spawn table: the draw weight of a kind, its creation limit and its creation counter.</summary>
[Serializable]
public class FruitSpawnConfig
{
    public FruitSeriesType fruitType;

    /// <summary>Relative weight in the draw; 0 or less keeps the kind out of it.</summary>
    public int spawnWeight;

    /// <summary>Creations after which the kind leaves the draw; negative means no limit.</summary>
    public int maxSpawnCount = -1;

    /// <summary>Candies of this kind created since the scene was loaded (drawn or merged); also numbers their names.</summary>
    public int spawnedFruitsCount;

    public FruitSpawnConfig() { }

    public FruitSpawnConfig(FruitSeriesType fruitType, int spawnWeight, int maxSpawnCount = -1)
    {
        this.fruitType = fruitType;
        this.spawnWeight = spawnWeight;
        this.maxSpawnCount = maxSpawnCount;
    }
}
