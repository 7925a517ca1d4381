/// <summary>An event of the same shape whose sending does nothing.</summary>
public class TGAEventObject
{
    public string eventName;
    public Dictionary<string, object> eventDics = new();

    public TGAEventObject(string _eventName) => eventName = _eventName;

    public void addString(string name, string value) => eventDics.Add(name, value);

    public void addInt(string name, int value) => eventDics.Add(name, value);

    public void SentEvent() { }
}
