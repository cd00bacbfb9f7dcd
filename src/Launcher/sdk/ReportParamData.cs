namespace SDK;

/// <summary>One parameter of an event report.</summary>
public class ReportParamData
{
    public string? paramName;
    public string? paramValue;
}
