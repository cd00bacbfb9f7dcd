namespace SDK;

/// <summary>Advertisement information offered to the game code; the bridge never fills it.</summary>
public class AdInfo
{
    public string cpm = "";
    public string isApp = "true";
    public string isClose = "";
    public string source = "test";
    public string unitId = "";
}
