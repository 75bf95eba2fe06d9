/*
 * Checks how StateManager creates its single instance, files models by key, switches between
 * scanning and focus, and clears itself. Each test that needs the manager opens a BookScene first,
 * because getInstance looks up scene objects and fails when a required one is missing or inactive.
 * The recorded log serves as evidence of how often creation or a mode change ran.
 */
using Quell.Engine;
using Vantor.Quell;

namespace Quell.Viewer.Tests.Book;

public sealed class StateManagerTests
{
    private const string Created = "<color=green>信息:</color> 初始化状态管理器.";

    /// <summary>
    /// TrackImg is the key that GetModel looks up; title gets a different text, so a lookup by
    /// title would not match.
    /// </summary>
    private static List<ModelEntity> Entities(params string[] trackImgs) => trackImgs.Select(t => new ModelEntity { TrackImg = t, title = t + "-title" }).ToList();

    [Fact]
    public void The_first_call_makes_the_one_instance_with_the_scene_components_and_logs_once()
    {
        using var book = new BookScene();
        var first = StateManager.getInstance();
        Assert.Same(first, StateManager.getInstance());
        Assert.Equal([Created], book.Log.Messages);
        Assert.Same(book.Loader, first.assetBundleLoader);
        Assert.Same(book.Controller, first.arModelController);
        Assert.Equal(ARStatus.ar_scan, first.getMode());
        Assert.Null(first.BookPath);
    }

    /// <summary>
    /// The creation line is written before the lookup that throws, which is why a failed and a
    /// successful attempt leave it twice. Nothing is kept from the failure, so the second call
    /// starts over.
    /// </summary>
    [Fact]
    public void Creation_fails_without_FocusBox_stores_nothing_and_the_next_call_tries_again()
    {
        using var book = new BookScene(withFocusBox: false);
        var error = Assert.Throws<InvalidOperationException>(() => StateManager.getInstance());
        Assert.Contains("\"FocusBox\"", error.Message);
        var focusBox = new SceneObject("FocusBox");
        var made = StateManager.getInstance();
        // The FocusBox made above has no components added to it, and creation accepts that with a
        // null loader.
        Assert.Null(made.assetBundleLoader);
        Assert.Same(book.Controller, made.arModelController);
        Assert.Equal([Created, Created], book.Log.Messages);
        GC.KeepAlive(focusBox);
    }

    [Fact]
    public void An_inactive_ARCamera_is_not_found()
    {
        using var book = new BookScene();
        book.ArCamera!.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => StateManager.getInstance());
    }

    /// <summary>
    /// Filing has no rollback: A and B are stored, the second A throws, and list[0] stays under the
    /// key instead of being replaced by list[2].
    /// </summary>
    [Fact]
    public void A_repeated_key_keeps_the_first_record_and_the_entries_before_it()
    {
        using var book = new BookScene();
        var state = StateManager.getInstance();
        var list = Entities("A", "B", "A");
        Assert.Throws<ArgumentException>(() => state.AddModel(list));
        Assert.Same(list[0], state.GetModel("A"));
        Assert.Same(list[1], state.GetModel("B"));
    }

    /// <summary>
    /// The second list fails on its first key, so the old three records all remain. Clear must come
    /// before the same keys can be filed again.
    /// </summary>
    [Fact]
    public void Filing_the_same_list_twice_fails_at_once_and_files_completely_after_Clear()
    {
        using var book = new BookScene();
        var state = StateManager.getInstance();
        var list = Entities("A", "B", "C");
        state.AddModel(list);
        var again = Entities("A", "B", "C");
        Assert.Throws<ArgumentException>(() => state.AddModel(again));
        Assert.Equal([list[0], list[1], list[2]], new[] { "A", "B", "C" }.Select(state.GetModel));
        state.Clear();
        state.AddModel(again);
        Assert.Equal([again[0], again[1], again[2]], new[] { "A", "B", "C" }.Select(state.GetModel));
    }

    /// <summary>
    /// Case and trailing spaces count, and an unknown, empty or null name gives null rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("a")]
    [InlineData("A ")]
    [InlineData("")]
    [InlineData(null)]
    public void GetModel_compares_exactly(string? name)
    {
        using var book = new BookScene();
        var state = StateManager.getInstance();
        state.AddModel(Entities("A"));
        Assert.Null(state.GetModel(name!));
    }

    [Fact]
    public void Mode_changes_log_every_time_without_checking_the_current_mode()
    {
        using var book = new BookScene();
        var state = StateManager.getInstance();
        // Drops the creation line, leaving only mode messages to compare. The manager already
        // starts in ar_scan, so the first gotoARMode below changes nothing and yet logs.
        book.Log.Clear();
        state.gotoARMode();
        Assert.Equal(ARStatus.ar_scan, state.getMode());
        state.gotoFocusMode();
        state.gotoFocusMode();
        Assert.Equal(ARStatus.focus, state.getMode());
        state.gotoARMode();
        Assert.Equal(ARStatus.ar_scan, state.getMode());
        Assert.Equal([
            "<color=green>信息:</color> 已经进入扫描模式.", "<color=green>信息:</color> 已经进入专注模式.",
            "<color=green>信息:</color> 已经进入专注模式.", "<color=green>信息:</color> 已经进入扫描模式."], book.Log.Messages);
    }

    /// <summary>
    /// Clear touches only the filed models. Book path and name, mode, scene components and the
    /// current model are each set or known beforehand and must survive it.
    /// </summary>
    [Fact]
    public void Clear_empties_only_the_map()
    {
        using var book = new BookScene();
        var state = StateManager.getInstance();
        state.BookPath = "/books/b";
        state.BookName = "b";
        state.gotoFocusMode();
        var current = new ModelEntity();
        state.SetCurrentModel(current);
        state.AddModel(Entities("A"));
        state.Clear();
        Assert.Null(state.GetModel("A"));
        Assert.Equal(("/books/b", "b", ARStatus.focus), (state.BookPath, state.BookName, state.getMode()));
        Assert.Same(book.Loader, state.assetBundleLoader);
        Assert.Same(book.Controller, state.arModelController);
        Assert.Same(current, state.getCurrentModel());
    }

    /// <summary>
    /// Pins the numeric values and, for MediaType, the member names, so reordering or renaming them
    /// fails here.
    /// </summary>
    [Fact]
    public void The_kinds_and_modes_have_their_numbers()
    {
        Assert.Equal([0, 1, 2], new[] { MediaType.model, MediaType.video, MediaType.widget }.Select(k => (int)k));
        Assert.Equal(["model", "video", "widget"], Enum.GetNames<MediaType>());
        Assert.Equal([0, 1], new[] { ARStatus.ar_scan, ARStatus.focus }.Select(k => (int)k));
    }
}
