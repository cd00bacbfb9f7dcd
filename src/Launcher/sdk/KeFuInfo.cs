namespace SDK;

/// <summary>The player's profile shown to the help centre.</summary>
public class KeFuInfo
{
    public string? nikeName;
    public string? avatarImg;
    public string? gender;
}
