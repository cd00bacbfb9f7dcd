using Engine.Bridge;
using Engine.Platform;

namespace SDK;

public partial class SdkMgr
{
    /// <summary>Creates the Java object once and checks that the listener exists.</summary>
    public void Init()
    {
        mAndroidJavaObject ??= new JavaObject(JavaClassName);
        Log.Info("mAndroidJavaObject");
        Log.Info(mAndroidJavaObject.ToString() ?? "");
        Listener().Init();
    }

    private void UnityCallMessage(string methodName, params object?[]? args)
    {
        args ??= [];
        JavaObject javaObject = JavaObjectOrFail(methodName);
        javaObject.CallStatic(methodName, args);
    }

    /// <summary>Calls a static Java method and converts its result to <typeparamref name="T"/> (bool, int or string).</summary>
    public T UnityCallMessage<T>(string methodName, params object?[]? args)
    {
        args ??= [];
        JavaObject javaObject = JavaObjectOrFail(methodName);
        return javaObject.CallStatic<T>(methodName, args);
    }

    private JavaObject JavaObjectOrFail(string methodName) =>
        mAndroidJavaObject
        ?? throw new InvalidOperationException($"SdkMgr.Init has not run; cannot call the Java method {methodName}.");

    // A lookup that yields an object without the component is as good as no listener for anything that stores.
    private SdkMono Listener() =>
        SDKListen ?? throw new InvalidOperationException($"The scene object \"{SdkMono.androidListenName}\" carries no SdkMono.");
}
