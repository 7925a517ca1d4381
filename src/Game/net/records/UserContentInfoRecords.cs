/// <summary>The user's eight extension texts; content1 is the progress document.</summary>
public class UserContentInfoRecords
{
    public string? content1;
    public string? content2;
    public string? content3;
    public string? content4;
    public string? content5;
    public string? content6;
    public string? content7;
    public string? content8;
}
