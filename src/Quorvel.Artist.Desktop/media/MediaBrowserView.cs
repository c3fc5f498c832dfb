using System.Numerics;
using Quorvel.Ui;
using Quorvel.Ui.Images;

namespace Quorvel.Desktop;

/// <summary>
/// What the media browser shows, and where: the title and CANCEL, the folder buttons, UP, the location
/// line and the path field, the grid of tiles with the selected one outlined, the status and the hint.
/// It places them for the canvas's shape (a roomy portrait layout, a compact landscape one); what the
/// buttons do is the <see cref="MediaBrowser"/>'s.
/// </summary>
internal sealed class MediaBrowserView
{
    private const float Side = 24;
    private const float Gap = 16;

    private static readonly UiColor Warning = UiColor.FromHex("#E07A5F");

    private readonly UiSystem _ui;
    private readonly MediaPickRequest _request;
    private readonly MediaTileMaker _tileMaker;
    private readonly TextFitter _text;

    private readonly Label _title;
    private readonly Element _folderBar;
    private readonly List<Button> _folderButtons = [];
    private readonly Label _location;
    private readonly ListView _grid;
    private readonly Label _status;
    private readonly List<Button> _tiles = [];

    public MediaBrowserView(UiSystem ui, Element parent, MediaPickRequest request, ThumbnailCache thumbnails, MediaIcons icons)
    {
        _ui = ui;
        _request = request;
        _text = new TextFitter(ui);
        _tileMaker = new MediaTileMaker(ui, request, thumbnails, icons, _text);

        Root = parent.Add(new ImageElement(MediaBrowser.RootName) { Color = Theme.Background });
        Root.Rect.Fill();
        _title = Root.Add(new Label("MediaBrowserTitle", request.Title, 40) { Bold = true, Color = Theme.TextPrimary });
        Cancel = Root.Add(OutlinedButton("MediaBrowserCancel", "CANCEL", 26));

        _folderBar = Root.Add(new Element("MediaFolders"));
        AddFolderButton("MediaFolderRecent", "RECENT");
        for (var i = 0; i < request.Folders.Count; i++)
        {
            AddFolderButton("MediaFolder" + i, request.Folders[i].Label.ToUpperInvariant());
        }

        Up = Root.Add(OutlinedButton("MediaUp", "UP", 24));
        _location = Root.Add(new Label("MediaLocation", "", 23) { Color = Theme.TextSecondary });
        PathButton = Root.Add(OutlinedButton("MediaPathButton", "TYPE A PATH", 22));
        PathField = Root.Add(new InputField("MediaPathField", "/path/to/folder or file", 26)
        {
            Color = Theme.Surface,
            CornerRadius = 16,
            BorderColor = Theme.Accent,
            BorderWidth = 2,
            Padding = 20,
        });
        PathField.TextLabel.Color = Theme.TextPrimary;
        PathField.PlaceholderLabel.Color = Theme.TextSecondary;
        PathField.SetActive(false);

        _grid = Root.Add(new ListView("MediaGrid") { Spacing = Gap, PaddingTop = 10, PaddingBottom = Side, WheelStep = 120, InterceptsTouches = true });
        _status = Root.Add(new Label("MediaStatus", "", 28) { Color = Theme.TextSecondary, Align = TextAlign.Center, Wrap = true });
        Hint = Root.Add(new Label("MediaHint", "Arrows move  ·  Enter picks  ·  Esc cancels  ·  Ctrl+L types a path", 21) { Color = Theme.TextSecondary, Align = TextAlign.Center });
    }

    /// <summary>The browser's root element, over the whole screen.</summary>
    public ImageElement Root { get; }

    public Button Cancel { get; }

    /// <summary>RECENT first, then one button per media folder of the request.</summary>
    public IReadOnlyList<Button> FolderButtons => _folderButtons;

    /// <summary>The button of the folder shown (RECENT for the newest files), as last marked by <see cref="MarkFolder"/>.</summary>
    public Button CurrentFolderButton { get; private set; } = null!;

    public Button Up { get; }

    public Button PathButton { get; }

    public InputField PathField { get; }

    public Label Hint { get; }

    /// <summary>The tiles shown, in the order of the entries.</summary>
    public IReadOnlyList<Button> Tiles => _tiles;

    /// <summary>The index of the outlined tile, or -1.</summary>
    public int SelectedIndex { get; private set; } = -1;

    /// <summary>Tiles per row at the current canvas shape.</summary>
    public int Columns { get; private set; } = 3;

    /// <summary>Shows <paramref name="text"/> where the tiles would be (looking, nothing found).</summary>
    public void ShowStatus(string text)
    {
        _status.Text = text;
        _status.SetActive(true);
    }

    public void HideStatus() => _status.SetActive(false);

    /// <summary>Puts a problem with a typed path in the hint line, in the warning colour.</summary>
    public void ShowProblem(string text)
    {
        Hint.Text = text;
        Hint.Color = Warning;
    }

    /// <summary>
    /// Marks the folder button at <paramref name="current"/> as the one shown, shows UP when a folder is
    /// open, and puts <paramref name="location"/> on the location line.
    /// </summary>
    public void MarkFolder(int current, bool inFolder, string location)
    {
        for (var i = 0; i < _folderButtons.Count; i++)
        {
            var on = i == current;
            _folderButtons[i].Color = on ? Theme.Accent : Theme.SurfaceRaised;
            _folderButtons[i].BorderColor = on ? UiColor.Clear : Theme.Border;
            _folderButtons[i].Label.Color = on ? Theme.OnAccent : Theme.TextPrimary;
        }

        CurrentFolderButton = _folderButtons[Math.Clamp(current, 0, _folderButtons.Count - 1)];
        Up.SetActive(inFolder);
        _location.Text = location;
        Arrange();
    }

    /// <summary>Removes every tile; nothing is selected then.</summary>
    public void ClearTiles()
    {
        _grid.RemoveAllRows();
        _grid.ResetScroll();
        _tiles.Clear();
        SelectedIndex = -1;
    }

    /// <summary>A tile per entry, <see cref="Columns"/> to a row; a tap on a tile calls <paramref name="activate"/> with its entry.</summary>
    public void BuildTiles(IReadOnlyList<MediaEntry> entries, Action<MediaEntry> activate)
    {
        var (tileWidth, tileHeight) = TileSize();
        Element? row = null;
        for (var i = 0; i < entries.Count; i++)
        {
            if (i % Columns == 0)
            {
                row = new Element("MediaRow" + (i / Columns));
                row.Rect.Height = tileHeight;
                _grid.AddRow(row);
            }

            var entry = entries[i];
            var tile = row!.Add(_tileMaker.Make(i, entry, tileWidth, tileHeight));
            tile.Clicked += () => activate(entry);
            tile.Rect.AnchorMin = tile.Rect.AnchorMax = tile.Rect.Pivot = new Vector2(0, 1);
            tile.Rect.AnchoredPosition = new Vector2((i % Columns) * (tileWidth + Gap), 0);
            tile.Rect.Size = new Vector2(tileWidth, tileHeight);
            _tiles.Add(tile);
        }

        _grid.Layout();
    }

    /// <summary>Outlines the tile at <paramref name="index"/> (kept within the tiles) and scrolls it into view.</summary>
    public Button? Select(int index)
    {
        if (_tiles.Count == 0)
        {
            return null;
        }

        index = Math.Clamp(index, 0, _tiles.Count - 1);
        if (SelectedIndex >= 0 && SelectedIndex < _tiles.Count)
        {
            _tiles[SelectedIndex].BorderColor = Theme.Border;
            _tiles[SelectedIndex].BorderWidth = 2;
        }

        SelectedIndex = index;
        var tile = _tiles[index];
        tile.BorderColor = Theme.Accent;
        tile.BorderWidth = 5;
        _grid.ScrollIntoView(tile.Parent!);
        return tile;
    }

    /// <summary>Whole rows of tiles the grid shows at once.</summary>
    public int RowsInView()
    {
        var (_, tileHeight) = TileSize();
        return (int)(_grid.ViewportHeight / (tileHeight + Gap));
    }

    /// <summary>Places everything for the canvas's shape: a roomy portrait layout, a compact landscape one.</summary>
    public void Arrange()
    {
        var compact = _ui.CanvasHeight < 900;
        Columns = compact ? 4 : 3;
        var headerHeight = compact ? 80f : 124f;
        var barHeight = compact ? 64f : 76f;
        var rowHeight = compact ? 0f : 66f;
        var pathWidth = 230f;
        var upWidth = Up.Active ? 120f : 0f;

        _title.FontSize = compact ? 32 : 40;
        _title.Rect.TopBand(-(headerHeight - 60) / 2 - (compact ? 4 : 0), 60, Side + 8, 220);
        _title.Text = _text.Fit(_request.Title, UiSystem.CanvasWidth - Side - 228, _title.FontSize, true);
        Cancel.Rect.Place(1, 1, -Side, -(headerHeight - (compact ? 64 : 80)) / 2, 180, compact ? 64 : 80);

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
        Up.Rect.Place(0, 1, Side, -rowTop - 5, 120, controlHeight);
        PathButton.Rect.Place(1, 1, -Side, -rowTop - 5, pathWidth, controlHeight);
        var left = Side + (upWidth > 0 ? upWidth + 16 : 8);
        _location.SetActive(!compact && !PathField.Active);
        _folderBar.SetActive(!compact || !PathField.Active);
        _location.Rect.TopBand(-rowTop, rowHeight, left, Side + pathWidth + 16);
        _location.Text = _text.Fit(_location.Text, UiSystem.CanvasWidth - left - Side - pathWidth - 16, _location.FontSize, false);
        PathField.Rect.TopBand(-rowTop - 2, controlHeight + 4, compact ? Side + barLeft : left, Side + pathWidth + 16);

        var gridTop = compact ? headerHeight + barHeight + 8 : rowTop + rowHeight + 12;
        var hintHeight = compact ? 34f : 48f;
        Hint.FontSize = 21;
        Hint.Rect.Place(0.5f, 0, 0, 4, UiSystem.CanvasWidth - (2 * Side), hintHeight - 8);
        _grid.Rect.Fill(Side, gridTop, Side, hintHeight);
        _status.Rect.Fill(Side * 3, gridTop + (compact ? 30 : 80), Side * 3, hintHeight + (compact ? 30 : 80));
    }

    private void AddFolderButton(string name, string text) => _folderButtons.Add(_folderBar.Add(OutlinedButton(name, text, 24)));

    private (float Width, float Height) TileSize()
    {
        var width = (UiSystem.CanvasWidth - (2 * Side) - ((Columns - 1) * Gap)) / Columns;
        var textBand = Columns > 3 ? 66f : 84f;
        var frameHeight = (width - 24) * 4 / 3;
        if (Columns > 3)
        {
            // In landscape a whole row of tiles fits under the bars.
            frameHeight = Math.Min(frameHeight, Math.Max(120, _grid.ViewportHeight - textBand - 24 - Gap - 10));
        }

        return (width, frameHeight + 24 + textBand - 12);
    }

    private static Button OutlinedButton(string name, string text, float fontSize)
    {
        var button = new Button(name, text, fontSize) { Color = Theme.SurfaceRaised, BorderColor = Theme.Border, BorderWidth = 2 };
        button.CornerRadius = 30;
        button.Label.Color = Theme.TextPrimary;
        return button;
    }
}
