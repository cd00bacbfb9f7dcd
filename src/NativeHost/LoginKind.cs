namespace NativeHost;

/// <summary>Which login the login dialog runs.</summary>
public enum LoginKind
{
    WeChat,
    Ysdk,
}
