/*
 * Shows one video in a scene of its own and reports through Closed when it wants to go away. The
 * constructor builds the whole interface first, then resolves, probes and opens the file, so a
 * failure at any of those steps has a message label to write to. From then on PlayerInput calls
 * Update once a frame, which handles keys, carries out a pending seek, advances the playback and
 * refreshes the bar. Buttons and sliders only set state or call the playback, which may be null
 * after a failure. Both kinds of failure set closeAt, and Update closes the screen when that time
 * comes.
 */
using System.Numerics;
using Quell.Backend.Raylib.Window;
using Quell.Desktop.App;
using Quell.Desktop.Notices;
using Quell.Engine;
using Quell.Engine.Interface;

namespace Quell.Desktop.Player;

/// <summary>
/// The video player over the viewer: the picture in the middle of the window, over the viewer's last frame
/// dimmed, and a bar with Back, Play/Pause, the time, a seek bar, volume and full screen. Keys: Space
/// play/pause, Left/Right five seconds back/on, Up/Down volume, F full screen, Escape or Backspace back to the
/// viewer. A file that is missing, not a video, or damaged shows its message here and the player returns by
/// itself a few seconds later. Without a sound device it plays silently and says so once per run. A scene of
/// its own; <see cref="Dispose"/> stops the decoders and frees its pictures.
/// </summary>
public sealed class VideoPlayerScreen : IDisposable
{
    public const float BarHeight = 64;
    public const double ReturnAfterProblemSeconds = 4;
    public const double SeekStep = 5;

    /// <summary>
    /// Static, so the notice about missing sound is posted once per process and not once per video.
    /// </summary>
    private static bool silenceTold;

    private readonly RaylibWindow? window;
    private readonly NoticeCenter notices;
    private readonly Texture2D? backdrop;
    private VideoPlayback? playback;
    private RawImage? picture;
    private Text? message;
    private Text? time;
    private Text? playLabel;
    private Slider? seekBar;
    private Slider? volumeBar;
    /// <summary>
    /// The position asked for but not yet sought, in seconds. A newer request overwrites it, so
    /// only the latest is carried out.
    /// </summary>
    private double? seekTarget;
    /// <summary>
    /// Starts at the lowest value so that the first seek is not held back by the 0.2 second limit.
    /// </summary>
    private double lastSeekAt = double.MinValue;
    /// <summary>
    /// Scene time at which the screen closes by itself. The maximum value means no closing is
    /// planned, and Update also reads it as "no problem reported yet".
    /// </summary>
    private double closeAt = double.MaxValue;
    private bool closed;

    /// <summary>
    /// Does not throw for a file that cannot be found, probed or opened: the screen is then made
    /// without a playback, shows the reason and closes later. It takes over the backdrop, which
    /// Dispose destroys.
    /// </summary>
    public VideoPlayerScreen(string? address, string? bookFolder, NoticeCenter notices, Vector2 screenSize, RaylibWindow? window, Texture2D? backdrop = null)
    {
        this.window = window;
        this.notices = notices;
        this.backdrop = backdrop;
        Address = address;
        Scene = new Scene();
        Scene.Input.ScreenSize = screenSize;
        Build(screenSize);
        var path = MediaAddress.Resolve(address, bookFolder, out var problem);
        if (path is null)
        {
            Fail(problem);
            return;
        }
        var info = MediaProbe.Probe(path, out problem);
        if (info is null)
        {
            Fail($"{path}: {problem}");
            return;
        }
        try
        {
            // The decoded size is capped to the space above the bar as it is now. It stays fixed
            // for this video, so a window that grows later stretches these pictures.
            playback = new VideoPlayback(path, info, (int)screenSize.X, (int)(screenSize.Y - BarHeight));
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Fail($"{path}: {e.Message}");
            return;
        }
        playback.Volume = volume;
        picture!.Texture = playback.Picture;
        // Until now the image was fully transparent, so no blank rectangle showed while there was
        // no texture.
        picture.Color = Color.White;
        Fit();
        EngineLog.Info($"host PlayVideo: playing {path} ({info.Width}x{info.Height}, {info.FramesPerSecond:0.##} fps, {info.DurationSeconds:0.0} s, {info.VideoCodec})");
        if (info.HasAudio && !playback.Audible && !silenceTold)
        {
            silenceTold = true;
            notices.Post("No sound device: videos play without sound.");
        }
    }

    /// <summary>The volume kept from one video to the next.</summary>
    private static float volume = 0.8f;

    public string? Address { get; }

    public Scene Scene { get; }

    public VideoPlayback? Playback => playback;

    /// <summary>The message shown in the player, or empty.</summary>
    public string Message => message?.Content ?? "";

    /// <summary>Raised once, when the player wants to return to the viewer.</summary>
    public event Action? Closed;

    public void Close()
    {
        if (closed) return;
        closed = true;
        // The flag is set before the event is raised, so a handler that calls Close again does not
        // raise it twice.
        Closed?.Invoke();
    }

    /// <summary>
    /// Used for failures before playback starts. It needs the label that Build makes, so it must
    /// not be called earlier.
    /// </summary>
    private void Fail(string problem)
    {
        string text = $"The video cannot be played: {problem}.";
        EngineLog.Error("host PlayVideo: " + text);
        message!.Content = text + "\nReturning to the book…";
        closeAt = Scene.Clock.Time + ReturnAfterProblemSeconds;
        notices.Problem(text);
    }

    private void Build(Vector2 screen)
    {
        // Must come before the first SceneObject, as new objects, the notice board's included, go
        // into the current scene.
        Scene.MakeCurrent();
        var camera = new SceneObject("PlayerCamera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        camera.CullingMask = 0;
        var root = new SceneObject("VideoPlayer");
        root.AddComponent<RectTransform>();
        // Below the notice board's order of 100, so notices appear over the player.
        root.AddComponent<Canvas>().SortingOrder = 50;
        root.AddComponent<PlayerInput>().Screen = this;

        if (backdrop is not null)
        {
            var behind = Element(root.Transform, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<RawImage>();
            behind.Texture = backdrop;
            behind.Color = new Color(0.35f, 0.35f, 0.35f, 1);
            behind.RaycastTarget = false;
        }
        // Raised by half the bar's height, which centres it in the space above the bar.
        picture = Element(root.Transform, "Picture", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(screen.X, screen.Y - BarHeight), new Vector2(0, BarHeight / 2)).AddComponent<RawImage>();
        picture.Color = new Color(0, 0, 0, 0);
        picture.RaycastTarget = false;

        message = Label(root.Transform, "Message", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-80, 120), Vector2.Zero, 24, TextAnchor.MiddleCenter);
        message.Color = new Color(1f, 0.8f, 0.7f, 1);

        var bar = Element(root.Transform, "Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, BarHeight), new Vector2(0, BarHeight / 2));
        var barImage = bar.AddComponent<Image>();
        barImage.Color = new Color(0.06f, 0.06f, 0.08f, 0.9f);
        var barRect = (RectTransform)bar.Transform;

        Button(barRect, "BackButton", "Back", 12, 90, Close);
        // The lambda looks up playback at each click, because the field is still null while the
        // bar is being built.
        playLabel = Button(barRect, "PlayButton", "Pause", 112, 90, () => playback?.TogglePause());
        time = Label(barRect, "Time", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(150, 40), new Vector2(290, 0), 18, TextAnchor.MiddleCenter);
        // The negative width is taken off the stretched bar: in a window 1280 wide the slider is
        // 560 wide, from 370 to 930, between the time and the volume label.
        seekBar = MakeSlider(barRect, "SeekBar", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-720, 16), new Vector2(10, 0));
        // The slider's value is a fraction of the length. The seek itself is left to Update, which
        // limits how often decoders restart.
        seekBar.OnValueChanged.AddListener(v => seekTarget = v * (playback?.Duration ?? 0));
        Label(barRect, "VolumeLabel", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(70, 40), new Vector2(-290, 0), 16, TextAnchor.MiddleRight).Content = "Volume";
        volumeBar = MakeSlider(barRect, "VolumeBar", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(120, 16), new Vector2(-185, 0));
        volumeBar.SetValueWithoutNotify(volume);
        // The one place where the volume changes: the arrow keys set the slider's value and rely
        // on this listener to store it and pass it on.
        volumeBar.OnValueChanged.AddListener(v =>
        {
            volume = v;
            if (playback is not null) playback.Volume = v;
        });
        Button(barRect, "FullScreenButton", "Full screen", -12 - 110, 110, () => window?.ToggleFullscreen(), fromRight: true);
        NoticeBoard.Create(notices);
    }

    private static SceneObject Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var item = new SceneObject(name);
        var rect = item.AddComponent<RectTransform>();
        rect.SetParent(parent, worldPositionStays: false);
        rect.SetLayout(anchorMin, anchorMax, size, new Vector2(0.5f, 0.5f));
        rect.AnchoredPosition = position;
        return item;
    }

    private static Text Label(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position, int fontSize, TextAnchor alignment)
    {
        var text = Element(parent, name, anchorMin, anchorMax, size, position).AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = Color.White;
        text.RaycastTarget = false;
        text.RichText = false;
        return text;
    }

    /// <summary>
    /// x is the button's left edge measured from the anchor, so the centre is x plus half the
    /// width. Full screen, with x -122 and width 110, ends 12 short of the right side. Returns the
    /// label so that the caption can be changed later.
    /// </summary>
    private static Text Button(RectTransform bar, string name, string caption, float x, float width, Action click, bool fromRight = false)
    {
        var anchor = fromRight ? new Vector2(1, 0.5f) : new Vector2(0, 0.5f);
        var item = Element(bar, name, anchor, anchor, new Vector2(width, 44), new Vector2(x + width / 2, 0));
        var image = item.AddComponent<Image>();
        image.Color = new Color(0.22f, 0.24f, 0.3f, 1);
        var button = item.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(() => click());
        var label = Label(item.Transform, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, 17, TextAnchor.MiddleCenter);
        label.Content = caption;
        return label;
    }

    private static Slider MakeSlider(RectTransform bar, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var item = Element(bar, name, anchorMin, anchorMax, size, position);
        var track = item.AddComponent<Image>();
        track.Color = new Color(0.3f, 0.3f, 0.35f, 1);
        var fill = Element(item.Transform, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = new Color(0.45f, 0.62f, 0.95f, 1);
        fillImage.RaycastTarget = false;
        var slider = item.AddComponent<Slider>();
        slider.FillRect = (RectTransform)fill.Transform;
        slider.TargetGraphic = track;
        return slider;
    }

    /// <summary>Sizes the picture to the largest rectangle of the video's shape that fits above the bar.</summary>
    private void Fit()
    {
        // With 1280x656 free, a 1920x1080 video gets the smaller scale, about 0.607, and becomes
        // about 1166x656. Small videos are enlarged the same way.
        if (playback is null || picture is null) return;
        var screen = Scene.Input.ScreenSize;
        float width = screen.X, height = screen.Y - BarHeight;
        float scale = Math.Min(width / playback.Info.Width, height / playback.Info.Height);
        ((RectTransform)picture.Transform).SizeDelta = new Vector2(playback.Info.Width * scale, playback.Info.Height * scale);
    }

    /// <summary>
    /// Closing is checked before the playback, so a screen whose file failed to open can still be
    /// left by key or by timeout. Each Close is followed by a return, as its handler may dispose
    /// this screen.
    /// </summary>
    internal void Update()
    {
        var input = Scene.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Backspace))
        {
            Close();
            return;
        }
        if (Scene.Clock.Time >= closeAt)
        {
            Close();
            return;
        }
        if (playback is null) return;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.K)) playback.TogglePause();
        if (input.GetKeyDown(Key.Right)) seekTarget = playback.Position + SeekStep;
        if (input.GetKeyDown(Key.Left)) seekTarget = playback.Position - SeekStep;
        if (input.GetKeyDown(Key.Up)) volumeBar!.Value = Math.Min(1, volume + 0.1f);
        if (input.GetKeyDown(Key.Down)) volumeBar!.Value = Math.Max(0, volume - 0.1f);
        if (input.GetKeyDown(Key.F)) window?.ToggleFullscreen();
        // A dragged seek bar asks many times a second; a new decoder start is made at most five times a second.
        if (seekTarget is { } target && Scene.Clock.Time - lastSeekAt >= 0.2)
        {
            playback.Seek(target);
            seekTarget = null;
            lastSeekAt = Scene.Clock.Time;
        }
        playback.Update();
        Fit();
        // Ended and Problem stay set from frame to frame; the closeAt test makes the report happen
        // once and keeps the closing time from moving on.
        if (playback.Ended && playback.Problem is { } problem && closeAt == double.MaxValue)
        {
            string text = $"The video stopped: {problem}.";
            EngineLog.Error("host PlayVideo: " + text);
            message!.Content = text + "\nReturning to the book…";
            notices.Problem(text);
            closeAt = Scene.Clock.Time + ReturnAfterProblemSeconds;
        }
        playLabel!.Content = playback.Paused || playback.Ended ? "Play" : "Pause";
        time!.Content = $"{Clock(playback.Position)} / {Clock(playback.Duration)}";
        // Skipped while a seek is pending, or the bar would jump back under the reader's hand.
        // Setting it without notice keeps normal progress from being taken for a seek request.
        if (playback.Duration > 0 && seekTarget is null) seekBar!.SetValueWithoutNotify((float)(playback.Position / playback.Duration));
    }

    private static string Clock(double seconds)
    {
        // 75 seconds gives "1:15" and 3725 gives "1:02:05"; an unknown length of 0 shows as
        // "0:00".
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return span.TotalHours >= 1 ? span.ToString(@"h\:mm\:ss") : span.ToString(@"m\:ss");
    }

    public void Dispose()
    {
        playback?.Dispose();
        // With the field null, a late Update or button click finds no playback to act on.
        playback = null;
        Scene.Clear();
        if (backdrop is not null) EngineObject.DestroyImmediate(backdrop);
    }
}

/// <summary>Runs the player's keys and playback every frame.</summary>
internal sealed class PlayerInput : Component
{
    public VideoPlayerScreen? Screen;

    protected override void OnUpdate() => Screen?.Update();
}
