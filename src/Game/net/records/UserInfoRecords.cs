/// <summary>
/// Holds a user's profile as text, sex and id included; each field is null until set.
/// </summary>
public class UserInfoRecords
{
    public string? nickname;
    public string? headImgUrl;
    public string? city;
    public string? province;
    public string? country;
    public string? sex;
    public string? invitationCode;
    public string? referrer;
    public string? openID;
    public string? id;
}
