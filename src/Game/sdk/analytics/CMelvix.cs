using Quillane.Engine.Core;

/// <summary>Keeps the device identifiers the analytics side may ask for; nothing in the game reads or writes them.</summary>
public class CMelvix : Behaviour
{
    public string oaid = "";
    public string imei = "";
}
