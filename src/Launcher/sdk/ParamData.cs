namespace SDK;

/// <summary>Initialisation parameters of the native SDK, given by the game code.</summary>
public class ParamData
{
    public string? adjustKey;
    public string? ipBaseUrl;
    public string? appCode;
    public string? category;
    public string? vgKey;
}
