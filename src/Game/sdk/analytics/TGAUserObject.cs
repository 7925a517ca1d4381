/// <summary>A user-property update of the same shape whose sending does nothing.</summary>
public class TGAUserObject
{
    public Dictionary<string, object> eventDics = new();
    public UserLogType type;

    public TGAUserObject(UserLogType _logType) => type = _logType;

    public void addString(string name, string value) => eventDics.Add(name, value);

    public void addInt(string name, int value) => eventDics.Add(name, value);

    public void SentEvent() { }
}
