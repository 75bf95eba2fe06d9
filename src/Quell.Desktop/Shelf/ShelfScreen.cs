/*
 * Shows library folders as cards and reports which one is opened. The constructor builds the
 * objects, then starts one background read per folder; a folder, its card and its task share one
 * index. ShelfInput calls Update each frame, which moves finished reads into their cards, turns
 * input into a new choice and scroll row, and has Layout place the cards. The reading tasks only
 * produce ShelfBook values, while texts and textures change in Update. Clicks and keys both end in
 * Open, which raises Opened.
 */
using System.Numerics;
using Quell.Desktop.Notices;
using Quell.Engine;
using Quell.Engine.Interface;

namespace Quell.Desktop.Shelf;

/// <summary>
/// The main screen: the books of the library as a grid of cards, each the cover (the book's first page) with
/// its titles under it, or a card saying what is wrong with a folder that is not a valid book. Arrow keys,
/// Home and End choose a card and Enter opens it; a click opens the card clicked; the wheel and Page Up/Down
/// scroll. The books are read on a worker thread and their cards filled in as they arrive. The screen is a
/// scene of its own; <see cref="Dispose"/> destroys it with its cover pictures.
/// </summary>
public sealed class ShelfScreen : IDisposable
{
    public const float CardWidth = 220;
    public const float CoverHeight = 280;
    /// <summary>
    /// The 110 under the cover holds the title and, 28 lower, a text 80 high: 28 + 80 = 108.
    /// </summary>
    public const float CardHeight = CoverHeight + 110;
    public const float Gap = 28;
    /// <summary>
    /// Leaves room for the heading and the library line, which ends at 62 + 26 = 88.
    /// </summary>
    public const float Top = 96;

    private static readonly Color CardColor = new(0.16f, 0.17f, 0.2f, 1);
    private static readonly Color ChosenColor = new(0.33f, 0.45f, 0.68f, 1);
    private static readonly Color ProblemColor = new(1f, 0.62f, 0.55f, 1);

    private readonly List<Card> cards = new();
    private readonly Task<ShelfBook>[] reading;
    private readonly SemaphoreSlim readers = new(4);
    /// <summary>
    /// The textures decoded in Fill; this screen owns them and destroys them in Dispose.
    /// </summary>
    private readonly List<Texture2D> covers = new();
    private RectTransform? grid;
    private int chosen;
    /// <summary>
    /// The grid row drawn at the top; Layout subtracts it from each card's row.
    /// </summary>
    private int firstRow;
    /// <summary>
    /// Set once every card has a book, which ends the polling of tasks; an empty library is filled
    /// at the first Update.
    /// </summary>
    private bool filled;

    private sealed class Card
    {
        public required string Folder;
        public required SceneObject Root;
        public required Image Background;
        public required RawImage Cover;
        public required Text Title;
        public required Text Problem;
        /// <summary>
        /// Null until Fill has run for this card; Open ignores the card until then.
        /// </summary>
        public ShelfBook? Book;
    }

    /// <summary>
    /// Library, Scene and the screen size are set before Build, which shows the path and lays out
    /// the cards from that size.
    /// </summary>
    public ShelfScreen(string library, IReadOnlyList<string> folders, NoticeCenter notices, Vector2 screenSize, string? lastBook = null)
    {
        Library = library;
        Scene = new Scene();
        Scene.Input.ScreenSize = screenSize;
        Build(folders, notices);
        // FindIndex gives -1 when lastBook is null or matches no folder, and Max turns that into
        // the first card. The comparison is exact, against the folder's full path.
        chosen = Math.Max(0, folders.ToList().FindIndex(f => Path.GetFullPath(f) == lastBook));
        // Reading a book runs its checks: on workers, a few at a time, so the shelf shows at once and fills in.
        reading = folders.Select(folder => Task.Run(async () =>
        {
            // Waited for outside the try, so that the finally gives back a place only when one was
            // taken.
            await readers.WaitAsync().ConfigureAwait(false);
            try
            {
                return ShelfBook.Read(folder);
            }
            finally
            {
                readers.Release();
            }
        })).ToArray();
    }

    public string Library { get; }

    public Scene Scene { get; }

    /// <summary>Raised on the main thread when the reader opens a card.</summary>
    public event Action<ShelfBook>? Opened;

    public int Chosen => chosen;

    public int Count => cards.Count;

    /// <summary>The books read so far (null entries until the worker is done).</summary>
    public IReadOnlyList<ShelfBook?> Books => cards.Select(c => c.Book).ToList();

    public bool Ready => filled;

    /// <summary>The screen rectangle of card <paramref name="index"/> (origin bottom-left), for tests that click it.</summary>
    public Rect CardRect(int index)
    {
        // Corners 0 and 2 lie diagonally opposite, so their difference is the card's width and
        // height.
        var corners = ((RectTransform)cards[index].Background.Transform).GetWorldCorners();
        return new Rect(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
    }

    private void Build(IReadOnlyList<string> folders, NoticeCenter notices)
    {
        // The objects below are created without naming a scene, so this one is made current first.
        Scene.MakeCurrent();
        var camera = new SceneObject("ShelfCamera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.08f, 0.085f, 0.1f, 1);
        camera.CullingMask = 0;

        var root = new SceneObject("Shelf");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var driver = root.AddComponent<ShelfInput>();
        driver.Screen = this;

        Label(root.Transform, "Heading", new Vector2(40, -24), new Vector2(900, 40), 30, Color.White).Content = "Quell — your books";
        Label(root.Transform, "LibraryPath", new Vector2(40, -62), new Vector2(1200, 26), 16, new Color(0.7f, 0.72f, 0.78f, 1)).Content = "Library: " + Library;
        var help = Label(root.Transform, "Help", new Vector2(40, 0), new Vector2(1400, 26), 16, new Color(0.7f, 0.72f, 0.78f, 1));
        var helpRect = (RectTransform)help.Transform;
        // Replaces the top-left anchoring that Label gives with the bottom-left corner, so the 84
        // below is measured upwards.
        helpRect.SetLayout(new Vector2(0, 0), new Vector2(0, 0), new Vector2(1400, 26), new Vector2(0, 0));
        helpRect.AnchoredPosition = new Vector2(40, 84);
        help.Content = folders.Count == 0
            ? "This library holds no book folders. Start with --library DIR to choose another."
            : "Arrow keys choose a book, Enter or a click opens it. In a book, Quit returns here. F11 full screen.";

        var gridObject = new SceneObject("Books");
        grid = gridObject.AddComponent<RectTransform>();
        grid.SetParent(root.Transform, worldPositionStays: false);
        // The grid covers its parent, so card positions count from the screen's top-left corner.
        grid.Stretch();
        for (int i = 0; i < folders.Count; i++) cards.Add(MakeCard(grid, i, folders[i]));
        Layout();
        NoticeBoard.Create(notices);
    }

    private Card MakeCard(RectTransform parent, int index, string folder)
    {
        var rootObject = new SceneObject("Book " + Path.GetFileName(folder));
        var rect = rootObject.AddComponent<RectTransform>();
        rect.SetParent(parent, worldPositionStays: false);
        rect.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(CardWidth, CardHeight), new Vector2(0, 1));
        var background = rootObject.AddComponent<Image>();
        background.Color = CardColor;
        var button = rootObject.AddComponent<Button>();
        button.TargetGraphic = background;
        // The listener keeps this index for good, which holds because cards are never reordered or
        // removed.
        button.OnClick.AddListener(() => Open(index));

        var coverObject = new SceneObject("Cover");
        var coverRect = coverObject.AddComponent<RectTransform>();
        coverRect.SetParent(rect, worldPositionStays: false);
        coverRect.SetLayout(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(CardWidth - 20, CoverHeight - 20), new Vector2(0.5f, 1));
        coverRect.AnchoredPosition = new Vector2(0, -10);
        var cover = coverObject.AddComponent<RawImage>();
        cover.Color = new Color(0.25f, 0.26f, 0.3f, 1);
        // The cover and the labels take no clicks, leaving them to the background that belongs to
        // the button.
        cover.RaycastTarget = false;

        var title = Label(rect, "Title", new Vector2(10, -CoverHeight), new Vector2(CardWidth - 20, 30), 18, Color.White);
        title.Content = Path.GetFileName(folder);
        var problem = Label(rect, "Problem", new Vector2(10, -CoverHeight - 28), new Vector2(CardWidth - 20, 80), 13, new Color(0.75f, 0.77f, 0.82f, 1));
        problem.Content = "reading…";
        return new Card { Folder = folder, Root = rootObject, Background = background, Cover = cover, Title = title, Problem = problem };
    }

    /// <summary>
    /// Makes a text anchored at its parent's top-left corner, so a position further down has a more
    /// negative Y.
    /// </summary>
    private static Text Label(Transform parent, string name, Vector2 position, Vector2 size, int fontSize, Color color)
    {
        var item = new SceneObject(name);
        var rect = item.AddComponent<RectTransform>();
        rect.SetParent(parent, worldPositionStays: false);
        rect.SetLayout(new Vector2(0, 1), new Vector2(0, 1), size, new Vector2(0, 1));
        rect.AnchoredPosition = position;
        var text = item.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.RaycastTarget = false;
        // Folder names and catalogue titles are shown as written, even when they contain something
        // like a colour tag.
        text.RichText = false;
        return text;
    }

    /// <summary>
    /// N cards need N × 248 - 28 across, hence the added Gap: a width of 1280 gives 1228 / 248, so
    /// 4 columns. The minimum of 1 keeps the divisions by the column count valid on a narrow
    /// window.
    /// </summary>
    private int Columns => Math.Max(1, (int)((Scene.Input.ScreenSize.X - 80 + Gap) / (CardWidth + Gap)));

    /// <summary>
    /// Counts whole rows only. The 110 keeps the help line clear (84 + 26); a height of 1080 gives
    /// 902 / 418, so 2 rows.
    /// </summary>
    private int VisibleRows => Math.Max(1, (int)((Scene.Input.ScreenSize.Y - Top - 110 + Gap) / (CardHeight + Gap)));

    /// <summary>
    /// Runs in every Update that has cards, so a changed screen size, scroll row or choice shows
    /// without further notice.
    /// </summary>
    private void Layout()
    {
        int columns = Columns;
        for (int i = 0; i < cards.Count; i++)
        {
            // With 4 columns and firstRow 1, card 6 gets row 6 / 4 - 1 = 0 and column 2, so it
            // sits at X 40 + 2 × 248 = 536.
            int row = i / columns - firstRow, column = i % columns;
            var rect = (RectTransform)cards[i].Root.Transform;
            rect.AnchoredPosition = new Vector2(40 + column * (CardWidth + Gap), -Top - row * (CardHeight + Gap));
            // Rows scrolled off the top come out negative; they are switched off like those below
            // the last visible row.
            cards[i].Root.SetActive(row >= 0 && row < VisibleRows);
            cards[i].Background.Color = i == chosen ? ChosenColor : CardColor;
        }
    }

    /// <summary>Takes in the books the worker has read (once), then follows the keys.</summary>
    internal void Update()
    {
        if (!filled)
        {
            for (int i = 0; i < cards.Count; i++)
            {
                // Only completed tasks are looked at, so taking Result below does not block the
                // frame.
                if (cards[i].Book is not null || !reading[i].IsCompleted) continue;
                // A failed read also yields a book, one with a problem; otherwise the card would
                // stay empty and the shelf would never be ready.
                Fill(cards[i], reading[i].IsCompletedSuccessfully ? reading[i].Result : Unreadable(cards[i].Folder));
            }
            filled = cards.All(c => c.Book is not null);
        }
        var input = Scene.Input;
        int columns = Columns, before = chosen;
        if (cards.Count > 0)
        {
            if (input.GetKeyDown(Key.Right)) chosen = Math.Min(cards.Count - 1, chosen + 1);
            if (input.GetKeyDown(Key.Left)) chosen = Math.Max(0, chosen - 1);
            // Moves by a whole row but stops at the last card: with 10 cards in 4 columns, Down
            // from card 7 gives 9, not 11.
            if (input.GetKeyDown(Key.Down)) chosen = Math.Min(cards.Count - 1, chosen + columns);
            if (input.GetKeyDown(Key.Up)) chosen = Math.Max(0, chosen - columns);
            if (input.GetKeyDown(Key.Home)) chosen = 0;
            if (input.GetKeyDown(Key.End)) chosen = cards.Count - 1;
            if (input.GetKeyDown(Key.PageDown)) chosen = Math.Min(cards.Count - 1, chosen + columns * VisibleRows);
            if (input.GetKeyDown(Key.PageUp)) chosen = Math.Max(0, chosen - columns * VisibleRows);
            // One row per frame, however large the scroll value. The limit is the last card's row:
            // 10 cards in 4 columns allow 0 to 2.
            if (input.Scroll != 0) firstRow = Math.Clamp(firstRow - Math.Sign(input.Scroll), 0, Math.Max(0, (cards.Count - 1) / columns));
            int row = chosen / columns;
            // The view follows the choice only when it has moved, so the wheel can scroll the
            // chosen card out of sight.
            if (chosen != before)
            {
                if (row < firstRow) firstRow = row;
                // Scrolls just far enough to make the row the last visible one: with 2 visible
                // rows, row 2 sets firstRow to 1.
                if (row >= firstRow + VisibleRows) firstRow = row - VisibleRows + 1;
            }
            Layout();
            // Opening comes last, so no step of Update runs after the handlers of Opened.
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) Open(chosen);
        }
    }

    private void Fill(Card card, ShelfBook book)
    {
        // Set before the cover is tried: a missing or unreadable picture still leaves the card
        // read and able to open.
        card.Book = book;
        card.Title.Content = book.Location.Name;
        card.Problem.Content = book.Problem is null ? book.Title : "Not a valid book: " + book.Problem;
        card.Problem.Color = book.Problem is null ? new Color(0.75f, 0.77f, 0.82f, 1) : ProblemColor;
        if (book.CoverFile is null) return;
        try
        {
            var picture = Texture2D.Decode(File.ReadAllBytes(book.CoverFile), Path.GetFileName(book.CoverFile));
            // A picture that does not decode leaves the card's plain grey area in place.
            if (picture is null) return;
            covers.Add(picture);
            card.Cover.Texture = picture;
            card.Cover.Color = Color.White;
            // The cover keeps its shape inside the card's picture area.
            var rect = (RectTransform)card.Cover.Transform;
            float width = CardWidth - 20, height = CoverHeight - 20;
            // The smaller ratio makes both sides fit the 200 × 260 area: a 1000 × 2000 picture
            // gets 0.13 and becomes 130 × 260. Small pictures are enlarged the same way.
            float scale = Math.Min(width / picture.Width, height / picture.Height);
            rect.SizeDelta = new Vector2(picture.Width * scale, picture.Height * scale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"host: the cover {book.CoverFile} cannot be read ({e.Message})");
        }
    }

    private static ShelfBook Unreadable(string folder)
        => new(new Host.BookLocation(folder, Path.GetFileName(folder)), Path.GetFileName(folder), null, "the folder cannot be read");

    /// <summary>
    /// The inner Max keeps the upper bound at 0 for an empty shelf, since Clamp throws when the
    /// maximum is below the minimum. The highlight follows at the next Layout.
    /// </summary>
    public void Choose(int index) => chosen = Math.Clamp(index, 0, Math.Max(0, cards.Count - 1));

    /// <summary>
    /// A card still being read becomes the chosen one but raises nothing. A book with a problem is
    /// passed on too, so handlers must check IsValid themselves.
    /// </summary>
    private void Open(int index)
    {
        if (index < 0 || index >= cards.Count) return;
        chosen = index;
        var book = cards[index].Book;
        if (book is null) return;
        Opened?.Invoke(book);
    }

    public void Dispose()
    {
        // Readers still at work touch no scene and hold nothing; their results are dropped.
        Scene.Clear();
        // Destroyed after the scene is cleared, so no card is left showing a destroyed texture.
        foreach (var cover in covers) EngineObject.DestroyImmediate(cover);
        // Emptied so that a second Dispose does not destroy the same textures again.
        covers.Clear();
    }
}

/// <summary>Runs the shelf's keys every frame.</summary>
internal sealed class ShelfInput : Component
{
    /// <summary>
    /// Assigned by Build right after the component is added; while it is null, updates do nothing.
    /// </summary>
    public ShelfScreen? Screen;

    protected override void OnUpdate() => Screen?.Update();
}
