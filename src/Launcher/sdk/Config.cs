/*
 * Holds values that SdkJson matches to JSON keys by exact field name, so a renamed field silently
 * keeps its default of false, 0 or null.
 */
namespace SDK;

/// <summary>The remote configuration's switches as the native side delivers them.</summary>
public class Config
{
    public bool location_flag;
    public bool antian_flag;
    public bool hw_flag;
    public bool tly_flag;
    public string? notice_content;
    /// <summary>
    /// Needs a bare JSON number: 5 is read, a quoted "5" throws JsonException.
    /// </summary>
    public int notice_delay;
    public bool vv_flag;
    public bool dir_flag;
    public int per_dialog_delay;
    public bool hs_flag;
    public bool force_flag;
    public bool tab_flag;
    public bool pay_flag;
    public bool forbid_screen;
    public bool forbid_red_envelope;
    public bool new_add_flag;
    public bool ck_flag;
    public bool td_flag;
    public bool ysdk_flag;
    public bool tt_flag;
    public bool sm_flag;
    public bool req_perm_flag;
}
