/// <summary>The login answer; nothing of it is read (the token and key travel in headers).</summary>
public class WXCallBack
{
    public string? token;
    public string? secret;
    public string? s1;
    public string? s2;
    public string? s3;
    public string? s4;
    public string? s5;
    public string? s6;
}
