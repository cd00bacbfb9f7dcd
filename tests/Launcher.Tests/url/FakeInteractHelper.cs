namespace Launcher.Tests.Url;

/// <summary>Stands in for the native SDK's Java class: fixed answers and a record of every call, in order.</summary>
public sealed class FakeInteractHelper
{
    public static string ClientInfoJson { get; set; } = "{}";

    public static List<string> Calls { get; } = [];

    public static string getClientInfo()
    {
        Calls.Add("getClientInfo");
        return ClientInfoJson;
    }

    public static string getRealCountry()
    {
        Calls.Add("getRealCountry");
        return "BR";
    }

    public static string getNgister(string route, string time, string uuid)
    {
        Calls.Add($"getNgister {route} {time} {uuid}");
        return "NG" + time;
    }
}
