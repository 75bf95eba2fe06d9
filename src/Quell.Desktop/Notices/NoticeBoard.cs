using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;

namespace Quell.Desktop.Notices;

/// <summary>
/// Shows the notices of a <see cref="NoticeCenter"/> at the bottom of the window, above everything else of the
/// scene it lives in: the newest one with its detail lines, on a dark strip, for a few seconds (problems
/// longer). A notice with a click action is a button: clicking it runs the action. It is no part of the
/// viewer's scene: the host adds it to whichever screen is showing.
/// </summary>
public sealed class NoticeBoard : Component
{
    public const float ShowSeconds = 5f;
    public const float ProblemSeconds = 9f;

    private NoticeCenter? center;
    private Text? text;
    private Image? strip;
    private Button? button;
    private Notice? shown;
    private double hideAt;

    /// <summary>The notice on screen, or null.</summary>
    public Notice? Shown => shown;

    /// <summary>Makes the board's canvas, strip and text in the current scene and shows every notice posted to <paramref name="center"/>.</summary>
    public static NoticeBoard Create(NoticeCenter center)
    {
        var root = new SceneObject("HostNotice");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = 100;

        var panel = new SceneObject("NoticeStrip");
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.SetParent(root.Transform, worldPositionStays: false);
        panelRect.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(-80, 56), new Vector2(0.5f, 0));
        panelRect.AnchoredPosition = new Vector2(0, 12);
        var strip = panel.AddComponent<Image>();
        strip.Color = new Color(0.08f, 0.08f, 0.1f, 0.82f);
        var button = panel.AddComponent<Button>();
        button.TargetGraphic = strip;

        var line = new SceneObject("NoticeText");
        var rect = line.AddComponent<RectTransform>();
        rect.SetParent(panelRect, worldPositionStays: false);
        rect.Stretch();
        var text = line.AddComponent<Text>();
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1, 0.95f, 0.7f, 1);
        text.RaycastTarget = false;
        text.RichText = false;

        var board = root.AddComponent<NoticeBoard>();
        board.center = center;
        board.text = text;
        board.strip = strip;
        board.button = button;
        button.OnClick.AddListener(board.Clicked);
        panel.SetActive(false);
        return board;
    }

    private void Clicked()
    {
        var action = shown?.OnClick;
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
        {
            EngineLog.Error("host: the notice's action failed: " + e.Message);
        }
    }

    protected override void OnUpdate()
    {
        if (center is null || !text.IsAlive()) return;
        while (center.TryTake(out var next)) Show(next);
        if (shown is not null && Scene.Clock.Time >= hideAt) Hide();
    }

    private void Show(Notice notice)
    {
        shown = notice;
        var lines = new List<string> { notice.Text };
        if (notice.Details is { Count: > 0 } details) lines.AddRange(details);
        text!.Content = string.Join("\n", lines);
        text.Color = notice.IsProblem ? new Color(1f, 0.72f, 0.62f, 1) : new Color(1, 0.95f, 0.7f, 1);
        var rect = (RectTransform)strip!.Transform;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, 24 + 26 * lines.Count);
        button!.Interactable = notice.OnClick is not null;
        strip.RaycastTarget = notice.OnClick is not null;
        strip.SceneObject.SetActive(true);
        // Game time stands still in a paused scene; the clock is the scene's either way.
        hideAt = Scene.Clock.Time + (notice.IsProblem ? ProblemSeconds : ShowSeconds) + 1.5 * (lines.Count - 1);
    }

    private void Hide()
    {
        shown = null;
        if (strip.IsAlive()) strip.SceneObject.SetActive(false);
    }
}
