using System.Numerics;
using Quell.Engine;
using Quell.Engine.Interface;

namespace Quell.Desktop.Host;

/// <summary>
/// Shows what the host stand-in received (a video to play, a widget to open, a saved picture) as a line of
/// text at the bottom of the window for a few seconds. It lives on an interface of its own, above the
/// viewer's, and is no part of the viewer's scene.
/// </summary>
public sealed class NoticeBanner : Component
{
    public const float ShowSeconds = 4f;

    private Text? text;
    private double hideAt;

    /// <summary>Makes the banner's canvas and text and shows every notice of <paramref name="host"/>.</summary>
    public static NoticeBanner Create(HostActivity host)
    {
        var root = new SceneObject("HostNotice");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = 100;
        var line = new SceneObject("NoticeText");
        var rect = line.AddComponent<RectTransform>();
        rect.SetParent(root.Transform, worldPositionStays: false);
        rect.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(-80, 48), new Vector2(0.5f, 0));
        rect.AnchoredPosition = new Vector2(0, 24);
        var text = line.AddComponent<Text>();
        text.FontSize = 22;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(1, 0.95f, 0.7f, 1);
        text.RaycastTarget = false;
        var banner = root.AddComponent<NoticeBanner>();
        banner.text = text;
        host.Notice += banner.Show;
        return banner;
    }

    public void Show(string notice)
    {
        if (!text.IsAlive()) return;
        text.Content = "host: " + notice;
        hideAt = Scene.Clock.Time + ShowSeconds;
    }

    protected override void OnUpdate()
    {
        if (text.IsAlive() && text.Content.Length > 0 && Scene.Clock.Time >= hideAt) text.Content = "";
    }
}
