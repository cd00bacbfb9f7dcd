using System.Diagnostics.CodeAnalysis;
using Engine.Scenes;
using Engine.Tween;
using Engine.Ui;

namespace Launcher.App;

/// <summary>
/// Behaviour of the UI test scene ("--scene UiTest"): counts button clicks and shows a mark after
/// the first, and animates the tip with an endless integer tween, so a screenshot shows input,
/// rich text, the bar and fonts working together.
/// </summary>
[SuppressMessage("Performance", "CA1805", Justification = "The scene sets these fields; the explicit null tells the compiler they are assigned (CS0649).")]
internal sealed class UiTestScreen : Component
{
    private static readonly string[] s_tips = ["资源加载中", "资源加载中.", "资源加载中..", "资源加载中..."];

    private Button? _button = null;
    private Toggle? _toggle = null;
    private FilledImage? _bar = null;
    private Label? _clicks = null;
    private SceneObject? _clickMark = null;
    private Label? _tip = null;
    private int _clickCount;
    private int _step;

    protected override void OnStart()
    {
        _button?.OnClick.AddListener(OnButton);
        _toggle?.OnValueChanged.AddListener(on => Engine.Platform.Log.Info($"UiTest: toggle {(on ? "on" : "off")}"));
        if (_bar is not null)
        {
            Engine.Platform.Log.Info($"UiTest: bar at {_bar.FillAmount:P0}");
        }

        Tweening.To(() => _step, v =>
        {
            _step = v;
            if (_tip is not null)
            {
                _tip.Text = v < s_tips.Length ? s_tips[v] : s_tips[0];
            }
        }, 4, 1.5f).SetLoops(-1).LinkTo(Owner);
    }

    private void OnButton()
    {
        _clickCount++;
        if (_clicks is not null)
        {
            _clicks.Text = $"Clicks: <color=#00E000>{_clickCount}</color>";
        }

        _clickMark?.SetActive(true);
        Engine.Platform.Log.Info($"UiTest: button clicked ({_clickCount})");
    }
}
