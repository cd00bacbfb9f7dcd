namespace Engine.Routines;

/// <summary>
/// Work that completes later (an HTTP request, a background scene load). A frame routine that yields
/// one is resumed on the main thread in the first frame that sees <see cref="IsDone"/> true.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
