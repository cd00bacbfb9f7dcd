using System.Numerics;

namespace Engine.Window;

/// <summary>
/// Clicks played instead of the mouse, in window pixels, each pressed on its frame. The frames count
/// from the first log line that contains <see cref="AfterLog"/> (from the first frame when there is
/// none), so the clicks wait for that point of the work however long it takes to come.
/// </summary>
public sealed record ScriptedClicks(IReadOnlyList<(Vector2 Point, int Frame)> Clicks, string? AfterLog = null);
