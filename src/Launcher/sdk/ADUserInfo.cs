namespace SDK;

/// <summary>The player's profile for the native side.</summary>
public class ADUserInfo
{
    public string? user_id;
    public string? gender;
    public string? create_time;
    public string? yid;
}
