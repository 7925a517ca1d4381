/// <summary>The progress document as read back: {"userSave": …}.</summary>
public class UserInfoContent
{
    public UserSaveNetWork? userSave;
}

/// <summary>A second document shape kept beside the first; nothing uses it.</summary>
public class UserInfoContent2
{
    public UserTemporaryData? userTemporary;
}

/// <summary>Empty on purpose: the temporary document has no members yet.</summary>
public class UserTemporaryData
{
}
