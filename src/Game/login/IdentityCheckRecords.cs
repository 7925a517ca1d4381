// The service's record names are lower case; they are its names.
#pragma warning disable CS8981
/// <summary>The identity-check service's answer: "code" is text, "6000" when the check ran.</summary>
public class result
{
    public string? code;
    public string? msg;
    public records? records;
}

/// <summary>What the identity check found: whether the name and number match, the birthday, adulthood.</summary>
public class records
{
    /// <summary>1 = the name and the number match.</summary>
    public int valid;
    public string? birthday;
    /// <summary>Non-zero = the player is an adult.</summary>
    public int adult;
}

#pragma warning restore CS8981

/// <summary>The identity-check request, members in the order the service reads them.</summary>
public class IdentityCheckBody
{
    public string packageName = "";
    public string name = "";
    public string cardNo = "";
    public string shushuDistinctId = "";
    public string sign = "";
}
