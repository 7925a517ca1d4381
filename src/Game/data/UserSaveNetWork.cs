/// <summary>
/// The progress record inside the progress document. The field order and names are the document's member order and
/// names (note the capital S of <see cref="SyntheticBigNum"/>): the server keeps the text and reads old copies back.
/// </summary>
public class UserSaveNetWork
{
    public int curLevel;
    public int userLevel;
    public List<int>? taskCollection;
    public List<string>? withdrawalGearReceive;
    public int turntablesNum;
    public int turntableUsageCount;
    public List<int>? turntableLevelNum;
    public bool indulgeStatus;
    public int singleSyntheticReward;
    public int multipleSyntheticReward;
    public int SyntheticBigNum;
    public int syntheticNum;
    public int syntheticNumV2;
    public int syntheticTaskNum;
    public int guidanceSteps;
    public bool isGuidanceCash;
    public int isGuidanceCashNum;
    public int userSynthesisNum;
    public bool isFirstWithDraw;
    public string? userOldCurrentRatioId;
    public int redemptionNum;
}
