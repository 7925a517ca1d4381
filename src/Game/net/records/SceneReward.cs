public class SceneReward
{
    /// <summary>Yuan, as decimal text.</summary>
    public string? amount;
}
