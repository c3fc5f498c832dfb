using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvel.Ui;
using Quorvel.Ui.Images;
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
public sealed class MediaBrowser : Behaviour, IKeyHandler
{
    /// <summary>The name of the browser's root element.</summary>
    public const string RootName = "MediaBrowser";

    private const float Side = 24;

    private static readonly UiColor Warning = UiColor.FromHex("#E07A5F");
    private const float Gap = 16;

    private readonly UiSystem _ui;
    private readonly MediaPickRequest _request;
    private readonly ThumbnailCache _thumbnails;
    private readonly Action<string?> _onDone;
    private readonly Element? _focusBefore;
    private readonly string _home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private readonly ImageElement _root;
    private readonly Label _title;
    private readonly Button _cancel;
    private readonly Element _folderBar;
    private readonly List<Button> _folderButtons = [];
    private readonly Button _up;
    private readonly Label _location;
    private readonly Button _pathButton;
    private readonly InputField _pathField;
    private readonly ListView _grid;
    private readonly Label _status;
    private readonly Label _hint;
    private readonly List<Button> _tiles = [];

    private IReadOnlyList<MediaEntry> _entries = [];
    private string? _folder;
    private int _selected = -1;
    private int _columns = 3;
    private int _generation;
    private bool _finished;

    private MediaBrowser(UiSystem ui, Element parent, MediaPickRequest request, ThumbnailCache thumbnails, Action<string?> onDone)
        : base(ui.Loop)
    {
        _ui = ui;
        _request = request;
        _thumbnails = thumbnails;
        _onDone = onDone;
        _focusBefore = ui.Focused;

        _root = parent.Add(new ImageElement(RootName) { Color = Theme.Background });
        _root.Rect.Fill();
        _title = _root.Add(new Label("MediaBrowserTitle", request.Title, 40) { Bold = true, Color = Theme.TextPrimary });
        _cancel = _root.Add(OutlinedButton("MediaBrowserCancel", "CANCEL", 26));
        _cancel.Clicked += () => Finish(null);

        _folderBar = _root.Add(new Element("MediaFolders"));
        AddFolderButton("MediaFolderRecent", "RECENT", null);
        for (var i = 0; i < request.Folders.Count; i++)
        {
            AddFolderButton("MediaFolder" + i, request.Folders[i].Label.ToUpperInvariant(), request.Folders[i].Path);
        }

        _up = _root.Add(OutlinedButton("MediaUp", "UP", 24));
        _up.Clicked += GoUp;
        _location = _root.Add(new Label("MediaLocation", "", 23) { Color = Theme.TextSecondary });
        _pathButton = _root.Add(OutlinedButton("MediaPathButton", "TYPE A PATH", 22));
        _pathButton.Clicked += () => OpenPathField(_folder is null ? "~/" : Shorten(_folder) + "/", selectAll: true);
        _pathField = _root.Add(new InputField("MediaPathField", "/path/to/folder or file", 26)
        {
            Color = Theme.Surface,
            CornerRadius = 16,
            BorderColor = Theme.Accent,
            BorderWidth = 2,
            Padding = 20,
        });
        _pathField.TextLabel.Color = Theme.TextPrimary;
        _pathField.PlaceholderLabel.Color = Theme.TextSecondary;
        _pathField.Submitted += GoToPath;
        _pathField.SetActive(false);

        _grid = _root.Add(new ListView("MediaGrid") { Spacing = Gap, PaddingTop = 10, PaddingBottom = Side, WheelStep = 120, InterceptsTouches = true });
        _status = _root.Add(new Label("MediaStatus", "", 28) { Color = Theme.TextSecondary, Align = TextAlign.Center, Wrap = true });
        _hint = _root.Add(new Label("MediaHint", "Arrows move  ·  Enter picks  ·  Esc cancels  ·  Ctrl+L types a path", 21) { Color = Theme.TextSecondary, Align = TextAlign.Center });

        _root.AddComponent(this);
        _root.Destroyed += _ => Finish(null);
        ui.CanvasResized += OnResized;
        Arrange();
        _ui.Loop.Log.Write("Media browser opened: " + request.Title + " (" + request.Filter + ")");
        Show(null);
    }

    /// <summary>The folder shown, or null for the newest files of all the media folders.</summary>
    public string? CurrentFolder => _folder;

    /// <summary>The tiles shown, in order (folders first, then files newest first).</summary>
    public IReadOnlyList<MediaEntry> Entries => _entries;

    /// <summary>The entry of the selected tile, or null.</summary>
    public MediaEntry? Selected => _selected >= 0 && _selected < _entries.Count ? _entries[_selected] : null;

    /// <summary>True while a folder is being read.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Tiles per row at the current canvas shape.</summary>
    public int Columns => _columns;

    /// <summary>
    /// Opens the browser over the current screen. <paramref name="onDone"/> runs once, with the picked
    /// file's path or null when the artist cancels or the screen goes away.
    /// </summary>
    public static MediaBrowser? Open(UiSystem ui, MediaPickRequest request, ThumbnailCache thumbnails, Action<string?> onDone)
    {
        if (ui.CurrentScreen is not { } screen)
        {
            return null;
        }

        return new MediaBrowser(ui, screen.Root, request, thumbnails, onDone);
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

        if (ReferenceEquals(_ui.Focused, _pathField))
        {
            if (key == Key.Escape)
            {
                ClosePathField();
                return true;
            }

            return key == Key.Tab && CycleFocus(modifiers.HasFlag(KeyModifiers.Shift) ? -1 : 1);
        }

        var onBar = _ui.Focused is Button b && !_tiles.Contains(b);
        switch (key)
        {
            case Key.Escape:
                Finish(null);
                return true;
            case Key.Tab:
                return CycleFocus(modifiers.HasFlag(KeyModifiers.Shift) ? -1 : 1);
            case Key.L when modifiers.HasFlag(KeyModifiers.Control):
                OpenPathField(_folder is null ? "~/" : Shorten(_folder) + "/", selectAll: true);
                return true;
            case Key.Backspace:
                GoUp();
                return true;
            case Key.Left or Key.Right when onBar:
                MoveAlongBar(key == Key.Left ? -1 : 1);
                return true;
            case Key.Down when onBar:
                Select(Math.Max(0, _selected), focus: true);
                return true;
            case Key.Left:
                Select(_selected - 1, focus: true);
                return true;
            case Key.Right:
                Select(_selected + 1, focus: true);
                return true;
            case Key.Up when _selected < _columns:
                FocusVisible(_folderButtons[FolderIndex()]);
                return true;
            case Key.Up:
                Select(_selected - _columns, focus: true);
                return true;
            case Key.Down:
                Select(Math.Min(_entries.Count - 1, _selected + _columns), focus: true);
                return true;
            case Key.PageUp or Key.PageDown:
                Select(_selected + ((key == Key.PageUp ? -1 : 1) * _columns * Math.Max(1, RowsInView())), focus: true);
                return true;
            case Key.Home:
                Select(0, focus: true);
                return true;
            case Key.End:
                Select(_entries.Count - 1, focus: true);
                return true;
            case Key.Enter or Key.Space when _ui.Focused is null:
                Activate();
                return true;
            default:
                // Enter and Space press the focused button as usual.
                return false;
        }
    }

    public bool HandleText(string text)
    {
        if (_finished || ReferenceEquals(_ui.Focused, _pathField))
        {
            return false;
        }

        if (text is "/" or "~")
        {
            OpenPathField(text, selectAll: false);
        }

        // Other typing must not reach the screen underneath.
        return true;
    }

    protected override void OnDestroyed()
    {
        _ui.CanvasResized -= OnResized;
        Finish(null);
    }

    // ---- Locations ----

    private void AddFolderButton(string name, string text, string? path)
    {
        var button = _folderBar.Add(OutlinedButton(name, text, 24));
        button.Clicked += () => Show(path);
        _folderButtons.Add(button);
    }

    /// <summary>Shows a folder (null: the newest files of all media folders), read off the loop.</summary>
    private void Show(string? folder)
    {
        _folder = folder;
        var generation = ++_generation;
        _thumbnails.CancelWaiting();
        IsLoading = true;
        ClearTiles();
        _status.Text = "Looking for " + _request.KindPlural + "…";
        _status.SetActive(true);
        UpdateBar();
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
        ClearTiles();
        BuildTiles();
        var firstFile = entries.ToList().FindIndex(e => !e.IsFolder);
        if (entries.Count == 0)
        {
            _status.Text = _folder is not null
                ? "No " + _request.KindPlural + " in this folder."
                : _request.Folders.Count == 0
                    ? "There is no Pictures or Videos folder.\nName one with --media-dir, or type a path."
                    : "No " + _request.KindPlural + " yet in " + string.Join(", ", _request.Folders.Select(f => f.Label)) + ".\nDrop one on the window or type a path.";
            _status.SetActive(true);
            FocusVisible(_folderButtons[FolderIndex()]);
            return;
        }

        _status.SetActive(false);
        Select(firstFile >= 0 ? firstFile : 0, focus: true);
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
        if (!_root.IsDestroyed)
        {
            _root.Destroy();
        }

        if (_focusBefore is { IsLive: true } before)
        {
            // Back where the pick came from, with the ring shown when the keyboard closed the browser.
            _ui.Focus(before, visible: ringShown);
        }

        _onDone(path);
    }

    // ---- The path field ----

    /// <summary>
    /// Shows the path field holding <paramref name="text"/>. A folder put there for the user is selected,
    /// as in an address bar: a typed path replaces it, End or Right keeps it to type a name after it.
    /// </summary>
    private void OpenPathField(string text, bool selectAll)
    {
        _pathField.SetActive(true);
        Arrange();
        _pathField.SetTextWithoutNotify(text);
        _ui.Focus(_pathField, visible: true);
        if (selectAll)
        {
            _pathField.SelectAll();
        }
        else
        {
            _pathField.MoveCaretTo(text.Length, extend: false);
        }
    }

    private void ClosePathField()
    {
        _pathField.SetActive(false);
        Arrange();
        if (_selected >= 0 && _selected < _tiles.Count)
        {
            FocusVisible(_tiles[_selected]);
        }
        else
        {
            FocusVisible(_folderButtons[FolderIndex()]);
        }
    }

    /// <summary>Goes to a typed folder, or picks a typed file that passes the filter.</summary>
    private void GoToPath(string typed)
    {
        var text = typed.Trim();
        if (text.StartsWith('~'))
        {
            text = _home + text[1..];
        }

        string full;
        try
        {
            full = Path.GetFullPath(text, _folder ?? _home);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            ShowPathProblem("That is not a path: " + typed);
            return;
        }

        if (Directory.Exists(full))
        {
            ClosePathField();
            Show(full);
            return;
        }

        if (!File.Exists(full))
        {
            ShowPathProblem("Nothing is at " + Shorten(full));
            return;
        }

        if (!MediaSniffer.Matches(MediaSniffer.SniffFile(full), _request.Filter))
        {
            ShowPathProblem(Path.GetFileName(full) + " is not one of the " + _request.KindPlural + " asked for.");
            return;
        }

        Finish(full);
    }

    private void ShowPathProblem(string text)
    {
        _ui.Loop.Log.Write("Media browser: " + text);
        _hint.Text = text;
        _hint.Color = Warning;
        _ui.Focus(_pathField, visible: true);
        _pathField.MoveCaretTo(_pathField.Text.Length, extend: false);
    }

    // ---- Tiles ----

    private void ClearTiles()
    {
        _grid.RemoveAllRows();
        _grid.ResetScroll();
        _tiles.Clear();
        _selected = -1;
    }

    private void BuildTiles()
    {
        var (tileWidth, tileHeight) = TileSize();
        Element? row = null;
        for (var i = 0; i < _entries.Count; i++)
        {
            if (i % _columns == 0)
            {
                row = new Element("MediaRow" + (i / _columns));
                row.Rect.Height = tileHeight;
                _grid.AddRow(row);
            }

            var tile = row!.Add(MakeTile(i, _entries[i], tileWidth, tileHeight));
            tile.Rect.AnchorMin = tile.Rect.AnchorMax = tile.Rect.Pivot = new Vector2(0, 1);
            tile.Rect.AnchoredPosition = new Vector2((i % _columns) * (tileWidth + Gap), 0);
            tile.Rect.Size = new Vector2(tileWidth, tileHeight);
            _tiles.Add(tile);
        }

        _grid.Layout();
    }

    private Button MakeTile(int index, MediaEntry entry, float width, float height)
    {
        var tile = new Button("MediaTile" + index) { Color = Theme.Surface, CornerRadius = 22, BorderColor = Theme.Border, BorderWidth = 2 };
        tile.Clicked += () => Activate(entry);
        const float inset = 12;
        var textBand = height < 300 ? 66f : 84f;
        var frame = tile.Add(new ImageElement("MediaTileFrame") { Color = Theme.SurfaceRaised, CornerRadius = 14, InterceptsTouches = false });
        frame.Rect.Fill(inset, inset, inset, textBand);
        var picture = frame.Add(new ImageElement("MediaTilePicture") { PreserveAspect = true, InterceptsTouches = false });
        var nameSize = height < 300 ? 21f : 24f;
        var detailSize = height < 300 ? 18f : 21f;
        var name = tile.Add(new Label("MediaTileName", Fit(entry.Name, width - (2 * inset), nameSize, true), nameSize) { Bold = true, Color = Theme.TextPrimary });
        name.Rect.Place(0, 0, inset, textBand - (inset * 0.5f) - (nameSize * 1.3f), width - (2 * inset), nameSize * 1.3f);
        var detail = tile.Add(new Label("MediaTileDetail", Fit(Detail(entry), width - (2 * inset), detailSize, false), detailSize) { Color = Theme.TextSecondary });
        detail.Rect.Place(0, 0, inset, inset * 0.6f, width - (2 * inset), detailSize * 1.3f);

        if (entry.IsFolder || entry.IsVideo)
        {
            picture.Sprite = entry.IsFolder ? MediaIcons.Folder(Theme.TextSecondary) : MediaIcons.Video(Theme.Accent);
            var icon = Math.Min(112, Math.Min(width, height - textBand) * 0.45f);
            picture.Rect.Place(0.5f, 0.5f, 0, entry.IsVideo ? 10 : 0, icon, icon);
            if (entry.IsVideo)
            {
                // A video has no picture: its whole name goes on two lines under the icon, with its kind.
                var frameHeight = height - textBand - inset;
                picture.Rect.Place(0.5f, 1, 0, -frameHeight * 0.12f, icon, icon);
                picture.Rect.Pivot = new Vector2(0.5f, 1);
                var fullName = frame.Add(new Label("MediaTileVideoName", TwoLines(entry.Name, width - (2 * inset) - 20, nameSize - 2, true), nameSize - 2) { Bold = true, Color = Theme.TextPrimary, Align = TextAlign.Center, VerticalAlign = TextVerticalAlign.Top });
                fullName.Rect.Place(0.5f, 1, 0, -(frameHeight * 0.12f) - icon - 14, width - (2 * inset) - 12, (nameSize - 2) * 2.6f);
                name.Text = SketchUploadManager.FormatSize(entry.Length);
                detail.Text = Fit(ContainerName(entry) + "  ·  " + When(entry.Modified), width - (2 * inset), detailSize, false);
            }
        }
        else
        {
            picture.Rect.Fill(6, 6, 6, 6);
            _thumbnails.Request(entry, thumb =>
            {
                if (tile.IsDestroyed)
                {
                    return;
                }

                if (thumb is null)
                {
                    picture.Sprite = null;
                    picture.Color = UiColor.Clear;
                    detail.Text = "cannot be read";
                    return;
                }

                picture.Sprite = Sprite.Whole(thumb.Image);
                var size = string.Create(CultureInfo.InvariantCulture, $"{thumb.Width} × {thumb.Height}");
                if (height < 300)
                {
                    // A short tile shows the size in place of the time, keeping the picture clear.
                    detail.Text = size;
                    return;
                }

                var pill = frame.Add(new ImageElement("MediaTileSize") { Color = Theme.Background.WithAlpha(0.78f), InterceptsTouches = false });
                var pillWidth = _ui.Measurer.Width(size, detailSize, true) + 22;
                pill.CornerRadius = (detailSize + 12) / 2;
                pill.Rect.Place(0.5f, 0, 0, 10, pillWidth, detailSize + 12);
                var label = pill.Add(new Label("MediaTileSizeText", size, detailSize) { Bold = true, Color = Theme.TextPrimary, Align = TextAlign.Center });
                label.Rect.Fill();
            });
        }

        return tile;
    }

    private void Select(int index, bool focus)
    {
        if (_tiles.Count == 0)
        {
            return;
        }

        index = Math.Clamp(index, 0, _tiles.Count - 1);
        if (_selected >= 0 && _selected < _tiles.Count)
        {
            _tiles[_selected].BorderColor = Theme.Border;
            _tiles[_selected].BorderWidth = 2;
        }

        _selected = index;
        var tile = _tiles[index];
        tile.BorderColor = Theme.Accent;
        tile.BorderWidth = 5;
        _grid.ScrollIntoView(tile.Parent!);
        if (focus)
        {
            FocusVisible(tile);
        }
    }

    // ---- Focus along the bar ----

    /// <summary>The buttons Tab walks through, in order: the selected tile, the folder buttons, the others.</summary>
    private List<Element> TabOrder()
    {
        var order = new List<Element>();
        if (_selected >= 0 && _selected < _tiles.Count)
        {
            order.Add(_tiles[_selected]);
        }

        order.AddRange(_folderButtons);
        if (_up.Active)
        {
            order.Add(_up);
        }

        order.Add(_pathField.Active ? _pathField : _pathButton);
        order.Add(_cancel);
        return order;
    }

    private bool CycleFocus(int direction)
    {
        var order = TabOrder();
        var at = _ui.Focused is { } f ? order.IndexOf(f) : -1;
        var next = at < 0 ? (direction > 0 ? 0 : order.Count - 1) : (at + direction + order.Count) % order.Count;
        FocusVisible(order[next]);
        return true;
    }

    private void MoveAlongBar(int direction)
    {
        var bar = TabOrder().Where(e => !_tiles.Contains(e)).ToList();
        var at = _ui.Focused is { } f ? bar.IndexOf(f) : -1;
        FocusVisible(bar[Math.Clamp(at + direction, 0, bar.Count - 1)]);
    }

    private void FocusVisible(Element element)
    {
        _ui.Focus(element, visible: true);
        if (element is InputField field)
        {
            field.MoveCaretTo(field.Text.Length, extend: false);
        }
    }

    private int FolderIndex()
    {
        var at = -1;
        for (var i = 0; i < _request.Folders.Count && at < 0; i++)
        {
            at = string.Equals(_request.Folders[i].Path, _folder, StringComparison.Ordinal) ? i : -1;
        }

        return _folder is null ? 0 : at + 1;
    }

    private void UpdateBar()
    {
        var current = FolderIndex();
        for (var i = 0; i < _folderButtons.Count; i++)
        {
            var on = i == current;
            _folderButtons[i].Color = on ? Theme.Accent : Theme.SurfaceRaised;
            _folderButtons[i].BorderColor = on ? UiColor.Clear : Theme.Border;
            _folderButtons[i].Label.Color = on ? Theme.OnAccent : Theme.TextPrimary;
        }

        _up.SetActive(_folder is not null);
        _location.Text = _folder is not null
            ? Shorten(_folder)
            : _request.Folders.Count == 0 ? "No media folders" : "Newest first, from " + string.Join(", ", _request.Folders.Select(f => f.Label));
        Arrange();
    }

    // ---- Layout ----

    private void OnResized(float height)
    {
        var columns = _columns;
        Arrange();
        if (columns != _columns && !IsLoading)
        {
            var selected = _selected;
            ClearTiles();
            BuildTiles();
            Select(Math.Max(0, selected), focus: true);
        }
    }

    /// <summary>Places everything for the canvas's shape: a roomy portrait layout, a compact landscape one.</summary>
    private void Arrange()
    {
        var compact = _ui.CanvasHeight < 900;
        _columns = compact ? 4 : 3;
        var headerHeight = compact ? 80f : 124f;
        var barHeight = compact ? 64f : 76f;
        var rowHeight = compact ? 0f : 66f;
        var pathWidth = 230f;
        var upWidth = _up.Active ? 120f : 0f;

        _title.FontSize = compact ? 32 : 40;
        _title.Rect.TopBand(-(headerHeight - 60) / 2 - (compact ? 4 : 0), 60, Side + 8, 220);
        _title.Text = Fit(_request.Title, UiSystem.CanvasWidth - Side - 228, _title.FontSize, true);
        _cancel.Rect.Place(1, 1, -Side, -(headerHeight - (compact ? 64 : 80)) / 2, 180, compact ? 64 : 80);

        // Folder buttons, left to right. In the compact (landscape) layout the row also holds UP and the
        // path button, and the place of the path field; the location line is left out.
        var barLeft = compact && upWidth > 0 ? upWidth + 12 : 0;
        _folderBar.Rect.TopBand(-headerHeight, barHeight, Side + barLeft, Side + (compact ? pathWidth + 12 : 0));
        var x = 0f;
        foreach (var button in _folderButtons)
        {
            var width = Math.Max(compact ? 120 : 140, _ui.Measurer.Width(button.Text, button.Label.FontSize, true) + 56);
            button.Rect.Place(0, 0.5f, x, 0, width, barHeight - 12);
            x += width + 12;
        }

        var rowTop = compact ? headerHeight + 6 : headerHeight + barHeight + 4;
        var controlHeight = compact ? barHeight - 12 : rowHeight - 10;
        _up.Rect.Place(0, 1, Side, -rowTop - 5, 120, controlHeight);
        _pathButton.Rect.Place(1, 1, -Side, -rowTop - 5, pathWidth, controlHeight);
        var left = Side + (upWidth > 0 ? upWidth + 16 : 8);
        _location.SetActive(!compact && !_pathField.Active);
        _folderBar.SetActive(!compact || !_pathField.Active);
        _location.Rect.TopBand(-rowTop, rowHeight, left, Side + pathWidth + 16);
        _location.Text = Fit(_location.Text, UiSystem.CanvasWidth - left - Side - pathWidth - 16, _location.FontSize, false);
        _pathField.Rect.TopBand(-rowTop - 2, controlHeight + 4, compact ? Side + barLeft : left, Side + pathWidth + 16);

        var gridTop = compact ? headerHeight + barHeight + 8 : rowTop + rowHeight + 12;
        var hintHeight = compact ? 34f : 48f;
        _hint.FontSize = 21;
        _hint.Rect.Place(0.5f, 0, 0, 4, UiSystem.CanvasWidth - (2 * Side), hintHeight - 8);
        _grid.Rect.Fill(Side, gridTop, Side, hintHeight);
        _status.Rect.Fill(Side * 3, gridTop + (compact ? 30 : 80), Side * 3, hintHeight + (compact ? 30 : 80));
    }

    private (float Width, float Height) TileSize()
    {
        var width = (UiSystem.CanvasWidth - (2 * Side) - ((_columns - 1) * Gap)) / _columns;
        var textBand = _columns > 3 ? 66f : 84f;
        var frameHeight = (width - 24) * 4 / 3;
        if (_columns > 3)
        {
            // In landscape a whole row of tiles fits under the bars.
            frameHeight = Math.Min(frameHeight, Math.Max(120, _grid.ViewportHeight - textBand - 24 - Gap - 10));
        }

        return (width, frameHeight + 24 + textBand - 12);
    }

    private int RowsInView()
    {
        var (_, tileHeight) = TileSize();
        return (int)(_grid.ViewportHeight / (tileHeight + Gap));
    }

    // ---- Texts ----

    private string Detail(MediaEntry entry)
    {
        if (entry.IsFolder)
        {
            return "Folder";
        }

        var when = When(entry.Modified);
        return entry.IsVideo
            ? SketchUploadManager.FormatSize(entry.Length) + "  ·  " + when
            : when;
    }

    private string When(DateTime modified)
    {
        var now = _request.Time.GetLocalNow().DateTime;
        var format = modified.Date == now.Date ? "HH:mm" : modified.Year == now.Year ? "d MMM HH:mm" : "d MMM yyyy";
        return modified.ToString(format, CultureInfo.CurrentCulture);
    }

    private static string ContainerName(MediaEntry entry)
    {
        var ext = Path.GetExtension(entry.Name).TrimStart('.').ToUpperInvariant();
        return ext.Length is > 0 and <= 5 ? ext : "VIDEO";
    }

    /// <summary>
    /// The text on at most two lines of <paramref name="width"/>: broken after a dash, underscore, dot or
    /// space where one is near, the second line shortened in the middle when it is still too long.
    /// </summary>
    private string TwoLines(string text, float width, float size, bool bold)
    {
        if (_ui.Measurer.Width(text, size, bold) <= width)
        {
            return text;
        }

        var fits = 1;
        while (fits < text.Length && _ui.Measurer.Width(text.AsSpan(0, fits + 1), size, bold) <= width)
        {
            fits++;
        }

        var cut = text.LastIndexOfAny(['-', '_', '.', ' '], fits - 1);
        var at = cut >= fits / 2 ? cut + 1 : fits;
        return text[..at].TrimEnd() + "\n" + Fit(text[at..].TrimStart(), width, size, bold);
    }

    /// <summary>The text, shortened with an ellipsis in the middle when it is wider than <paramref name="width"/>.</summary>
    private string Fit(string text, float width, float size, bool bold)
    {
        if (_ui.Measurer.Width(text, size, bold) <= width || text.Length < 4)
        {
            return text;
        }

        // Keep the start and the end (a file's extension and counter say the most).
        var keep = text.Length - 1;
        while (keep > 2)
        {
            var head = (keep + 1) / 2;
            var candidate = string.Concat(text.AsSpan(0, head), "…", text.AsSpan(text.Length - (keep - head)));
            if (_ui.Measurer.Width(candidate, size, bold) <= width)
            {
                return candidate;
            }

            keep--;
        }

        return "…";
    }

    private string Shorten(string path) =>
        _home.Length > 1 && (path == _home || path.StartsWith(_home + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            ? "~" + path[_home.Length..]
            : path;

    private static Button OutlinedButton(string name, string text, float fontSize)
    {
        var button = new Button(name, text, fontSize) { Color = Theme.SurfaceRaised, BorderColor = Theme.Border, BorderWidth = 2 };
        button.CornerRadius = 30;
        button.Label.Color = Theme.TextPrimary;
        return button;
    }
}
