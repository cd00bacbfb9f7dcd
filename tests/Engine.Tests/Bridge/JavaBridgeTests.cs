/*
 * Drives JavaObject calls against a C# class registered under a Java class name, and checks how a
 * call picks its method, converts the result and words its errors. The host is created first, then
 * the constructor empties the static call list and registers Helper, and Dispose unregisters the
 * name before the host goes down. Each test looks Helper up by that name. Logging calls are seen
 * through Helper.Calls, the others through the returned value or the JavaException raised.
 */
using Engine.Bridge;
using Engine.Platform;

namespace Engine.Tests.Bridge;

public sealed class JavaBridgeTests : IDisposable
{
    private const string ClassName = "com.example.tests.Helper";

    private readonly TestHost _host = new();

    public JavaBridgeTests()
    {
        // Calls is static and outlives the test instance that xUnit creates for each case, so
        // entries left by an earlier case would break the exact comparisons below.
        Helper.Calls.Clear();
        JavaClasses.Register<Helper>(ClassName);
    }

    public void Dispose()
    {
        JavaClasses.Unregister(ClassName);
        _host.Dispose();
    }

    public sealed class Helper
    {
        public static List<string> Calls { get; } = [];

        public static void Log(string message) => Calls.Add("Log(String) " + message);

        public static void Log(int code) => Calls.Add("Log(int) " + code);

        public static void Log(string message, int code) => Calls.Add($"Log(String, int) {message} {code}");

        /// <summary>
        /// The attribute replaces the C# name for lookups: the call finds getNgister, and a call to
        /// Sign is expected to fail as not found.
        /// </summary>
        [JavaName("getNgister")]
        public static string Sign(string route, string time, string uuid) => $"{route}|{time}|{uuid}";

        public static string? nothing() => null;

        public static bool hasSafeArea() => true;

        public static int getScreenWidth() => 1080;

        public static void fail(string why) => throw new InvalidOperationException("host failed: " + why);

        public static long wide() => 1;
    }

    /// <summary>
    /// Each overload records its own signature, so the text in Calls proves which one ran: "x" and
    /// 3 give String and int, which only the two-parameter overload takes.
    /// </summary>
    [Theory]
    [InlineData(new object[] { "hello" }, "Log(String) hello")]
    [InlineData(new object[] { 7 }, "Log(int) 7")]
    [InlineData(new object[] { "x", 3 }, "Log(String, int) x 3")]
    public void CallStatic_Void_SelectsByParameterTypes(object[] args, string expected)
    {
        var java = new JavaObject(ClassName);

        java.CallStatic("Log", args);

        Assert.Equal([expected], Helper.Calls);
    }

    [Fact]
    public void CallStatic_Results_ConvertToBoolIntAndText()
    {
        var java = new JavaObject(ClassName);

        Assert.True(java.CallStatic<bool>("hasSafeArea"));
        // A lone null after the method name must still find the parameterless method.
        Assert.Equal(1080, java.CallStatic<int>("getScreenWidth", null));
        Assert.Equal("/r|123|u", java.CallStatic<string>("getNgister", "/r", "123", "u"));
        Assert.Null(java.CallStatic<string>("nothing"));
    }

    /// <summary>
    /// The return type is part of the match: wide exists without parameters but returns long, so a
    /// void call misses it. The 1.5 case fails on the argument type itself and gets a different
    /// message.
    /// </summary>
    [Theory]
    [InlineData("noSuchMethod", new object[0], "Java method not found: com.example.tests.Helper.noSuchMethod() returning void")]
    [InlineData("Log", new object[] { "a", "b" }, "Java method not found: com.example.tests.Helper.Log(String, String) returning void")]
    [InlineData("Sign", new object[] { "a", "b", "c" }, "Java method not found: com.example.tests.Helper.Sign(String, String, String) returning void")]
    [InlineData("wide", new object[0], "Java method not found: com.example.tests.Helper.wide() returning void")]
    [InlineData("Log", new object[] { 1.5 }, "Java call com.example.tests.Helper.Log(Double) returning void: arguments are String or int, not Double")]
    public void CallStatic_NoMatchingMethod_RaisesErrorNamingSignature(string method, object[] args, string message)
    {
        var java = new JavaObject(ClassName);

        JavaException error = Assert.Throws<JavaException>(() => java.CallStatic(method, args));

        Assert.Equal(message, error.Message);
        Assert.Empty(Helper.Calls);
    }

    [Fact]
    public void CallStatic_WrongResultType_RaisesError()
    {
        var java = new JavaObject(ClassName);

        // A bool result is not converted to int; the mismatch is reported as a method that was not
        // found.
        JavaException error = Assert.Throws<JavaException>(() => java.CallStatic<int>("hasSafeArea"));

        Assert.Equal("Java method not found: com.example.tests.Helper.hasSafeArea() returning int", error.Message);
    }

    [Fact]
    public void CallStatic_HostThrows_RaisesErrorWithHostFailure()
    {
        var java = new JavaObject(ClassName);

        JavaException error = Assert.Throws<JavaException>(() => java.CallStatic("fail", "boom"));

        Assert.Equal("Java method com.example.tests.Helper.fail(String) returning void threw: host failed: boom", error.Message);
        // IsType wants the exact type, so the inner exception must be what fail threw, not a
        // reflection wrapper around it.
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    [Fact]
    public void Constructor_UnknownClassOrArguments_RaisesError()
    {
        // An unknown class fails at construction, not at the first call.
        JavaException missing = Assert.Throws<JavaException>(() => new JavaObject("com.example.Missing"));
        JavaException withArgs = Assert.Throws<JavaException>(() => new JavaObject(ClassName, "x", 1));

        Assert.Equal("Java class not found: com.example.Missing (constructing com.example.Missing())", missing.Message);
        Assert.Equal("Java constructor not found: com.example.tests.Helper(String, int); host classes are created without arguments", withArgs.Message);
    }

    [Fact]
    public void ToString_NamesClassAndIdentity()
    {
        var java = new JavaObject(ClassName);

        // The part after the @ differs between objects, so only its lower-case hex form is
        // checked.
        Assert.Matches(@"^com\.example\.tests\.Helper@[0-9a-f]+$", java.ToString());
        Assert.IsType<Helper>(java.Instance);
    }
}
