/// <summary>One page of withdrawal records.</summary>
public class Withdrawals
{
    public List<Record>? records;
    public int size;
    public int current;
    public int pages;
    public int total;
}
