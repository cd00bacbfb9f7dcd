using System.Numerics;
using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;
using Engine.Window;

namespace Engine.Tests.Ui;

/// <summary>A headless engine with a headless window plugged into its frame, for driving the UI by pointer.</summary>
internal sealed class UiTestBed : IDisposable
{
    public UiTestBed(int windowWidth = DesignScreen.DefaultWindowWidth, int windowHeight = DesignScreen.DefaultWindowHeight)
    {
        Host = new TestHost();
        Window = new HeadlessWindowBackend(windowWidth, windowHeight) { Record = true };
        Backend = new WindowFrameBackend(Window);
        Host.Runtime.Backend = Backend;
    }

    public TestHost Host { get; }

    public HeadlessWindowBackend Window { get; }

    public WindowFrameBackend Backend { get; }

    public UiSystem Ui => Host.Runtime.Ui;

    /// <summary>A root object at a design position with one component.</summary>
    public T Add<T>(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
        where T : UiElement, new()
    {
        var obj = new SceneObject(name, Host.Runtime, attachAsRoot: true);
        if (parent is not null)
        {
            obj.SetParent(parent);
        }

        obj.Position = new Vector3(center, 0f);
        T element = obj.AddComponent<T>();
        element.Size = size;
        return element;
    }

    /// <summary>Clicks a design point through the letterbox and runs the frames the press and release take.</summary>
    public void ClickDesign(Vector2 point)
    {
        Window.ClickDesign(point);
        Host.StepFrames(2);
    }

    public void Dispose() => Host.Dispose();
}
