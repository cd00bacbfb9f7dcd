namespace SDK;

/// <summary>An event report; the parameter list goes out under the key "params".</summary>
public class ReportData
{
    public string? eventName;
    public List<ReportParamData>? params1;
}
