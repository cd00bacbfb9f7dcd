/*
 * Pins the static methods that the game calls on the host through the Java bridge. One table lists
 * name, parameter types and result, and two tests read it: the first compares it by reflection
 * with what `UnityInteractHelper` declares, the second calls each row through a `JavaObject`. A
 * method that is added, removed or given another signature fails the first test until the table
 * follows.
 */
using System.Reflection;
using Engine.Bridge;

namespace NativeHost.Tests;

public class JavaContractTests
{
    /// <summary>The native host contract: method, Java parameter types in order, Java result.</summary>
    public static TheoryData<string, string, string> Contract => new()
    {
        { "showRewardVideoAd", "String", "void" },
        { "loadNewSplashAd", "int,int", "void" },
        { "FinishCustomSplash", "", "void" },
        { "initIpCountry", "", "void" },
        { "initOtherSDK", "", "void" },
        { "getConfig", "", "String" },
        { "getClientInfo", "", "String" },
        { "getChannelName", "", "String" },
        { "getVersionName", "", "String" },
        { "getVersionCode", "", "int" },
        { "getRealCountry", "", "String" },
        { "getNgister", "String,String,String", "String" },
        { "getAesEncrypData", "String", "String" },
        { "getAesDncrypData", "String", "String" },
        { "requestSMId", "", "void" },
        { "requestTDId", "", "String" },
        { "getHSToken", "", "String" },
        { "reportData", "String", "void" },
        { "reportKeyBehavior", "", "void" },
        { "setUserInfo", "String", "void" },
        { "initQKParams", "String", "void" },
        { "wxLogin", "", "void" },
        { "ysdkLogin", "", "void" },
        { "showToast", "String", "void" },
        { "showCustomToast", "String", "void" },
        { "setVibrator", "int", "void" },
        { "cancelVibrator", "", "void" },
        { "hasSafeArea", "", "boolean" },
        { "getScreenWidth", "", "int" },
        { "getScreenHeight", "", "int" },
        { "isNetworkAvailable", "", "int" },
        { "openWebViewDialog", "String,String,int,String", "void" },
        { "openFullDialog", "String", "void" },
        { "finishActivity", "", "void" },
        { "onJump", "String", "void" },
        { "unityLog", "String,String,String", "void" },
        { "getActivityNumByDate", "String", "int" },
    };

    [Fact]
    public void HostClass_HasExactlyTheContractsStaticMethods()
    {
        // Builds one signature per method, such as `loadNewSplashAd(int,int):void`. `Register` is
        // left out because it belongs to the C# side and isn't in the table. An overload would
        // show up as an extra entry and fail the comparison.
        string[] declared = [.. typeof(UnityInteractHelper)
            .GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => m.Name != nameof(UnityInteractHelper.Register))
            .Select(m => $"{m.Name}({string.Join(",", m.GetParameters().Select(p => JavaName(p.ParameterType)))}):{JavaName(m.ReturnType)}")
            .Order(StringComparer.Ordinal)];
        // Both lists are sorted ordinally, so neither the order of the table nor the order
        // reflection returns matters.
        string[] expected = [.. Contract.Select(row => $"{row[0]}({row[1]}):{row[2]}").Order(StringComparer.Ordinal)];

        // Guards the table itself: a row dropped together with its method would still leave two
        // equal lists. Adding a method means changing this number too.
        Assert.Equal(37, expected.Length);
        Assert.Equal(expected, declared);
    }

    [Theory]
    [MemberData(nameof(Contract))]
    public void JavaObject_EachMethodWithItsJavaTypes_IsCallable(string method, string parameters, string result)
    {
        using var fx = new HostFixture();
        JavaObject java = fx.InitBridge();
        fx.Host.AgreeConsent();
        // Makes one sample per type: `String,String,int,String` becomes text, text, 1, text.
        // Removing empty entries turns an empty parameter list into no arguments instead of one
        // blank one.
        object?[] args = [.. parameters.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(SampleArgument)];
        // Decryption needs real cipher text, which the common sample isn't, so the argument is
        // first produced by the matching encryption call.
        if (method == "getAesDncrypData")
        {
            args = [java.CallStatic<string>("getAesEncrypData", "sample")];
        }

        // The generic argument has to fit the Java result, so the call form is chosen from the
        // table's result column. Void calls go through `Call` to give the switch a value.
        object? answer = result switch
        {
            "void" => Call(() => java.CallStatic(method, args)),
            "boolean" => java.CallStatic<bool>(method, args),
            "int" => java.CallStatic<int>(method, args),
            _ => java.CallStatic<string>(method, args),
        };

        if (result == "String")
        {
            // Only text results are checked for content; for `int` and `boolean` it is enough that
            // the call returns.
            Assert.False(string.IsNullOrEmpty((string?)answer), method + " answered no text");
        }

        // The same name with other parameter types is refused by the bridge.
        object?[] wrong = [.. args.Append(7)];
        // The extra trailing 7 gives a parameter list that no method has, for example `String,int`
        // for `showToast`. The bridge has to throw instead of ignoring the surplus argument.
        Assert.Throws<JavaException>(() => java.CallStatic(method, wrong));
    }

    private static object? Call(Action action)
    {
        action();
        return null;
    }

    /// <summary>
    /// The text is a JSON object so that methods which parse their argument, such as
    /// `showRewardVideoAd`, get something readable; the others take it as plain text.
    /// </summary>
    private static object SampleArgument(string javaType) => javaType == "int" ? 1 : "{\"is_force\":false}";

    /// <summary>
    /// A type outside these four keeps its .NET name, which matches no row and so shows up in the
    /// failed comparison.
    /// </summary>
    private static string JavaName(Type type) =>
        type == typeof(void) ? "void" : type == typeof(bool) ? "boolean" : type == typeof(int) ? "int" : type == typeof(string) ? "String" : type.Name;
}
