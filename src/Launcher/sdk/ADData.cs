namespace SDK;

/// <summary>The record sent with a video advertisement request.</summary>
public class ADData
{
    public bool is_force;
}
