public class SceneRewardV2
{
    public string? msg;
    /// <summary>Yuan, as decimal text.</summary>
    public string? amount;
}
