/*
 * Checks the overlay layer, whose panels are drawn above the scene and can take its clicks. A
 * modal panel keeps clicks from scene controls until it is closed, while a plain one lets them
 * through where it has no button. The tests open panels through bed.Ui.Overlay, then click or step
 * the host and look at handler counts, the last frame or the panel list. The rest covers drawing
 * order, timed closing and the rule that panels are opened on the main thread.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class OverlayTests
{
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void Click_UnderModalPanel_SceneControlGetsNothing()
    {
        using var bed = new UiTestBed();
        Button button = bed.Add<Button>("b", Centre, new Vector2(300, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        OverlayPanel dialog = bed.Ui.Overlay.Open("dialog", modal: true);
        // The rectangle spans x 140 to 940 and y 760 to 1160, so the first click lands on it
        // directly above the scene button.
        dialog.AddRect(new UiRect(140, 760, 800, 400), Rgba.White);

        bed.ClickDesign(Centre);
        bed.ClickDesign(new Vector2(540, 100));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Click_OnModalPanelButton_RunsItsActionOnly()
    {
        using var bed = new UiTestBed();
        Button button = bed.Add<Button>("b", Centre, new Vector2(300, 100));
        int sceneClicks = 0;
        int agreed = 0;
        button.OnClick.AddListener(() => sceneClicks++);
        OverlayPanel dialog = bed.Ui.Overlay.Open("consent", modal: true);
        // This button is centred on (540, 960), the same point as the scene button, so one click
        // could reach either; only the panel's action may run.
        dialog.AddButton(new UiRect(440, 910, 200, 100), "同意", () => agreed++);

        bed.ClickDesign(Centre);

        Assert.Equal(1, agreed);
        Assert.Equal(0, sceneClicks);
    }

    [Fact]
    public void Click_AfterModalPanelClosed_SceneControlGetsItAgain()
    {
        using var bed = new UiTestBed();
        Button button = bed.Add<Button>("b", Centre, new Vector2(300, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The panel has no content, so being modal is enough to stop the first click. The total of
        // 1 then comes from the click after Close.
        OverlayPanel dialog = bed.Ui.Overlay.Open("dialog", modal: true);

        bed.ClickDesign(Centre);
        dialog.Close();
        bed.ClickDesign(Centre);

        Assert.Equal(1, clicks);
        Assert.Empty(bed.Ui.Overlay.Panels);
    }

    [Fact]
    public void Click_NonModalToast_PassesThroughOutsideItsButtons()
    {
        using var bed = new UiTestBed();
        Button button = bed.Add<Button>("b", Centre, new Vector2(300, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        OverlayPanel toast = bed.Ui.Overlay.Open("toast");
        // The strip covers the button's whole area, yet rectangles and text on a non-modal panel
        // do not take clicks.
        toast.AddRect(new UiRect(0, 900, 1080, 120), new Rgba(0, 0, 0, 160));
        toast.AddText(new UiRect(0, 900, 1080, 120), "已复制");

        bed.ClickDesign(Centre);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Click_ModalPanelOpenedBetweenPressAndRelease_NoClick()
    {
        using var bed = new UiTestBed();
        Button button = bed.Add<Button>("b", Centre, new Vector2(300, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var box = Engine.Window.Letterbox.For(bed.Window.Width, bed.Window.Height);

        bed.Window.Input.Enqueue(new Engine.Window.PointerSample(box.ToWindow(Centre), IsDown: true));
        bed.Host.Step();
        // The scene button already holds the press when the panel opens, and the release must not
        // complete it.
        bed.Ui.Overlay.Open("dialog", modal: true);
        bed.Window.Input.Enqueue(new Engine.Window.PointerSample(box.ToWindow(Centre), IsDown: false));
        bed.Host.Step();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Draw_Panels_AboveTheSceneInOrderThenOpeningTime()
    {
        using var bed = new UiTestBed();
        Image scene = bed.Add<Image>("scene", Centre, new Vector2(10, 10));
        scene.Color = new Rgba(1, 0, 0);
        // Opened first but drawn last because of its order of 5. The two low panels share the
        // default order and keep their opening order; the red values number the expected sequence
        // from the scene upwards.
        bed.Ui.Overlay.Open("high", order: 5).AddRect(new UiRect(0, 0, 1, 1), new Rgba(4, 0, 0));
        bed.Ui.Overlay.Open("low-a").AddRect(new UiRect(0, 0, 1, 1), new Rgba(2, 0, 0));
        bed.Ui.Overlay.Open("low-b").AddRect(new UiRect(0, 0, 1, 1), new Rgba(3, 0, 0));
        bed.Ui.Overlay.Open("hidden").Hide();

        bed.Host.Step();

        Assert.Equal([1, 2, 3, 4], bed.Window.LastFrame.Select(c => (int)c.Color.R));
    }

    [Fact]
    public void CloseAfter_RealSecondsPass_PanelCloses()
    {
        using var bed = new UiTestBed();
        OverlayPanel toast = bed.Ui.Overlay.Open("toast");
        toast.CloseAfter(0.5f);

        // 0.4 s is short of the 0.5 s limit and the total of 0.6 s is past it, with enough margin
        // that the frame length does not matter.
        bed.Host.StepSeconds(0.4f);
        bool openBefore = !toast.IsClosed;
        bed.Host.StepSeconds(0.2f);

        Assert.True(openBefore);
        Assert.True(toast.IsClosed);
        Assert.Null(bed.Ui.Overlay.Find("toast"));
    }

    [Fact]
    public void Open_FromAnotherThread_ThrowsWithClearMessage()
    {
        using var bed = new UiTestBed();
        OverlayLayer overlay = bed.Ui.Overlay;

        Exception? error = null;
        // Record.Exception catches the error on the worker thread, where an unhandled one would
        // end the test process. Join makes sure the result is set before it is read.
        var thread = new Thread(() => error = Record.Exception(() => overlay.Open("toast")));
        thread.Start();
        thread.Join();

        Assert.Contains("main thread", Assert.IsType<InvalidOperationException>(error).Message);
        // The thread check has to come before the panel is added, so a refused call leaves the
        // list unchanged.
        Assert.Empty(overlay.Panels);
    }
}
