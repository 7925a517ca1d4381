/// <summary>The cash task table "Json/CashRewardTable": its rows under "Datas".</summary>
public class CashRewardDatas
{
    public CashRewardData[] Datas = System.Array.Empty<CashRewardData>();
}

/// <summary>One cash task: reach <see cref="stage"/> largest-candy merges for <see cref="reward"/> yuan.</summary>
public class CashRewardData
{
    /// <summary>Task id; the table's ids run 1, 2, …, n.</summary>
    public int ID;
    /// <summary>Largest-candy merges (<c>CurLevel</c>) needed; also the stage the server pays.</summary>
    public int stage;
    /// <summary>Reward shown on the item, in yuan.</summary>
    public float reward;
    public int Admin;
    public int Admax;
}
