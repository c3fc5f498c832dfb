using System.Collections;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel.Desktop;

/// <summary>
/// The picker drawn inside the window, over the current screen: the pick's title, the media folders as
/// a row of buttons, and the files as large tiles, newest first (thumbnails for pictures, an icon with
/// the size in MB for videos, folders to enter). It opens on the newest matching file of all the
/// folders, focused, so Enter alone takes it. Arrows move, Enter picks, Esc cancels, Backspace goes up
/// a folder, Tab reaches the folder buttons and the other buttons, and Ctrl+L (or typing "/" or "~")
/// opens a path field. A tap on a file picks it, a tap on a folder enters it.
/// </summary>
/// <remarks>
/// This type runs one pick: which folder is shown, its reading off the loop, and the end of the pick.
/// What is drawn is the <see cref="MediaBrowserView"/>'s (its tiles the <see cref="MediaTileMaker"/>'s),
/// the keyboard moves the <see cref="MediaNavigation"/>'s and the path field the <see cref="MediaPathEntry"/>'s.
/// </remarks>
internal sealed class MediaBrowser : Behaviour, IKeyHandler
{
    /// <summary>The name of the browser's root element.</summary>
    public const string RootName = "MediaBrowser";

    private readonly UiSystem _ui;
    private readonly MediaPickRequest _request;
    private readonly ThumbnailCache _thumbnails;
    private readonly Action<string?> _onDone;
    private readonly Element? _focusBefore;
    private readonly string _home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    private readonly MediaBrowserView _view;
    private readonly MediaNavigation _navigation;
    private readonly MediaPathEntry _path;

    private IReadOnlyList<MediaEntry> _entries = [];
    private string? _folder;
    private int _generation;
    private bool _finished;

    private MediaBrowser(UiSystem ui, Element parent, MediaPickRequest request, ThumbnailCache thumbnails, MediaIcons icons, Action<string?> onDone)
        : base(ui.Loop)
    {
        _ui = ui;
        _request = request;
        _thumbnails = thumbnails;
        _onDone = onDone;
        _focusBefore = ui.Focused;

        _view = new MediaBrowserView(ui, parent, request, thumbnails, icons);
        _navigation = new MediaNavigation(ui, _view);
        _path = new MediaPathEntry(ui, _view, _navigation, request, _home, () => _folder, Show, Finish);
        _view.Cancel.Clicked += () => Finish(null);
        _view.FolderButtons[0].Clicked += () => Show(null);
        for (var i = 0; i < request.Folders.Count; i++)
        {
            var path = request.Folders[i].Path;
            _view.FolderButtons[i + 1].Clicked += () => Show(path);
        }

        _view.Up.Clicked += GoUp;

        _view.Root.AddComponent(this);
        _view.Root.Destroyed += _ => Finish(null);
        ui.CanvasResized += OnResized;
        _view.Arrange();
        _ui.Loop.Log.Write("Media browser opened: " + request.Title + " (" + request.Filter + ")");
        Show(null);
    }

    /// <summary>The folder shown, or null for the newest files of all the media folders.</summary>
    public string? CurrentFolder => _folder;

    /// <summary>The tiles shown, in order (folders first, then files newest first).</summary>
    public IReadOnlyList<MediaEntry> Entries => _entries;

    /// <summary>The entry of the selected tile, or null.</summary>
    public MediaEntry? Selected => _view.SelectedIndex >= 0 && _view.SelectedIndex < _entries.Count ? _entries[_view.SelectedIndex] : null;

    /// <summary>True while a folder is being read.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Tiles per row at the current canvas shape.</summary>
    public int Columns => _view.Columns;

    /// <summary>
    /// Opens the browser over the current screen, with the gallery's <paramref name="thumbnails"/> and
    /// <paramref name="icons"/>. <paramref name="onDone"/> runs once, with the picked file's path or null
    /// when the artist cancels or the screen goes away.
    /// </summary>
    public static MediaBrowser? Open(UiSystem ui, MediaPickRequest request, ThumbnailCache thumbnails, MediaIcons icons, Action<string?> onDone)
    {
        if (ui.CurrentScreen is not { } screen)
        {
            return null;
        }

        return new MediaBrowser(ui, screen.Root, request, thumbnails, icons, onDone);
    }

    /// <summary>Picks the selected file, or enters the selected folder.</summary>
    public void Activate()
    {
        if (Selected is { } entry)
        {
            Activate(entry);
        }
    }

    /// <summary>Closes the browser as if cancelled.</summary>
    public void Cancel() => Finish(null);

    public bool HandleKey(Key key, KeyModifiers modifiers)
    {
        if (_finished)
        {
            return false;
        }

        if (_path.HasFocus)
        {
            if (key == Key.Escape)
            {
                _path.Close();
                return true;
            }

            return key == Key.Tab && _navigation.CycleFocus(modifiers.HasFlag(KeyModifiers.Shift) ? -1 : 1);
        }

        switch (key)
        {
            case Key.Escape:
                Finish(null);
                return true;
            case Key.L when modifiers.HasFlag(KeyModifiers.Control):
                _path.OpenAtFolder();
                return true;
            case Key.Backspace:
                GoUp();
                return true;
            case Key.Enter or Key.Space when _ui.Focused is null:
                Activate();
                return true;
            default:
                // Enter and Space press the focused button as usual.
                return _navigation.Move(key, modifiers);
        }
    }

    public bool HandleText(string text)
    {
        if (_finished || _path.HasFocus)
        {
            return false;
        }

        if (text is "/" or "~")
        {
            _path.Open(text, selectAll: false);
        }

        // Other typing must not reach the screen underneath.
        return true;
    }

    protected override void OnDestroyed()
    {
        _ui.CanvasResized -= OnResized;
        Finish(null);
    }

    /// <summary>Shows a folder (null: the newest files of all media folders), read off the loop.</summary>
    private void Show(string? folder)
    {
        _folder = folder;
        var generation = ++_generation;
        _thumbnails.CancelWaiting();
        IsLoading = true;
        _view.ClearTiles();
        _view.ShowStatus("Looking for " + _request.KindPlural + "…");
        MarkFolder();
        StartTask(Read(folder, generation));
    }

    private IEnumerator Read(string? folder, int generation)
    {
        var filter = _request.Filter;
        var roots = _request.Folders.Select(f => f.Path).ToList();
        var work = BackgroundWork.Run(() => folder is null ? MediaScan.Recent(roots, filter) : MediaScan.Folder(folder, filter));
        yield return work;
        if (generation != _generation || _finished)
        {
            yield break;
        }

        IsLoading = false;
        Populate(work.Result ?? []);
    }

    private void Populate(IReadOnlyList<MediaEntry> entries)
    {
        _entries = entries;
        _view.ClearTiles();
        _view.BuildTiles(entries, Activate);
        var firstFile = entries.ToList().FindIndex(e => !e.IsFolder);
        if (entries.Count == 0)
        {
            _view.ShowStatus(_folder is not null
                ? "No " + _request.KindPlural + " in this folder."
                : _request.Folders.Count == 0
                    ? "There is no Pictures or Videos folder.\nName one with --media-dir, or type a path."
                    : "No " + _request.KindPlural + " yet in " + string.Join(", ", _request.Folders.Select(f => f.Label)) + ".\nDrop one on the window or type a path.");
            _navigation.FocusVisible(_view.CurrentFolderButton);
            return;
        }

        _view.HideStatus();
        _navigation.Select(firstFile >= 0 ? firstFile : 0);
    }

    /// <summary>Marks the folder shown on the bar and names it on the location line.</summary>
    private void MarkFolder()
    {
        var at = -1;
        for (var i = 0; i < _request.Folders.Count && at < 0; i++)
        {
            at = string.Equals(_request.Folders[i].Path, _folder, StringComparison.Ordinal) ? i : -1;
        }

        var location = _folder is not null
            ? HomePath.Shorten(_folder, _home)
            : _request.Folders.Count == 0 ? "No media folders" : "Newest first, from " + string.Join(", ", _request.Folders.Select(f => f.Label));
        _view.MarkFolder(_folder is null ? 0 : at + 1, _folder is not null, location);
    }

    private void GoUp()
    {
        var from = _folder ?? (_request.Folders.Count > 0 ? _request.Folders[0].Path : null);
        if (from is null || Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(from)) is not { Length: > 0 } parent)
        {
            return;
        }

        Show(parent);
    }

    private void Activate(MediaEntry entry)
    {
        if (entry.IsFolder)
        {
            Show(entry.Path);
        }
        else if (!entry.IsVideo && _thumbnails.ProblemOf(entry) is { } problem)
        {
            _view.ShowProblem(entry.Name + " cannot be used: " + problem);
        }
        else
        {
            Finish(entry.Path);
        }
    }

    private void Finish(string? path)
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        _generation++;
        _thumbnails.CancelWaiting();
        _ui.Loop.Log.Write(path is null ? "Media browser closed without a pick." : "Media browser picked " + path);
        var ringShown = _ui.FocusVisible;
        if (!_view.Root.IsDestroyed)
        {
            _view.Root.Destroy();
        }

        if (_focusBefore is { IsLive: true } before)
        {
            // Back where the pick came from, with the ring shown when the keyboard closed the browser.
            _ui.Focus(before, visible: ringShown);
        }

        _onDone(path);
    }

    private void OnResized(float height)
    {
        var columns = _view.Columns;
        _view.Arrange();
        if (columns != _view.Columns && !IsLoading)
        {
            var selected = _view.SelectedIndex;
            _view.ClearTiles();
            _view.BuildTiles(_entries, Activate);
            _navigation.Select(Math.Max(0, selected));
        }
    }
}
