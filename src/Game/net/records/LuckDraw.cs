/// <summary>A lucky-draw prize (an answer record; no request fills it today).</summary>
public class LuckDraw
{
    public string? itemDode;
    public string? itemName;
    public int amount;
}
