/// <summary>One server scene: a withdrawal gear or a reward scene (an answer record of the scene list).</summary>
public class SceneList
{
    public string? sceneName;
    public string? prizeType;
    public string? sceneId;
    /// <summary>Merges needed to qualify; servers have sent it as text too.</summary>
    public int qualifyNum;
    /// <summary>Gear scenes carry the exact texts "1%提现", "1.2%提现", "1.2%首次提现", "1.4%提现", "1.6%提现".</summary>
    public string? sceneDesc;
    public string? sceneCode;
    public string? id;
    /// <summary>Withdrawal ratio as a decimal number in text.</summary>
    public string? ratio;
}
