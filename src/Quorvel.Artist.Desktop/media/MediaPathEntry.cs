using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel.Desktop;

/// <summary>
/// The media browser's path field (Ctrl+L, TYPE A PATH, or typing "/" or "~"): a typed folder is shown,
/// a typed file that passes the pick's filter is picked, anything else is named in the hint line.
/// </summary>
internal sealed class MediaPathEntry
{
    private readonly UiSystem _ui;
    private readonly MediaBrowserView _view;
    private readonly MediaNavigation _navigation;
    private readonly MediaPickRequest _request;
    private readonly string _home;
    private readonly Func<string?> _folder;
    private readonly Action<string> _showFolder;
    private readonly Action<string> _pick;

    /// <summary>
    /// The path entry of <paramref name="view"/>: <paramref name="folder"/> tells the folder shown (typed
    /// paths are taken relative to it), <paramref name="showFolder"/> and <paramref name="pick"/> act on a path.
    /// </summary>
    public MediaPathEntry(UiSystem ui, MediaBrowserView view, MediaNavigation navigation, MediaPickRequest request, string home, Func<string?> folder, Action<string> showFolder, Action<string> pick)
    {
        _ui = ui;
        _view = view;
        _navigation = navigation;
        _request = request;
        _home = home;
        _folder = folder;
        _showFolder = showFolder;
        _pick = pick;
        view.PathButton.Clicked += OpenAtFolder;
        view.PathField.Submitted += GoToPath;
    }

    /// <summary>True while the path field has the keyboard.</summary>
    public bool HasFocus => ReferenceEquals(_ui.Focused, _view.PathField);

    /// <summary>Opens the field on the folder shown ("~/" for the newest files), selected.</summary>
    public void OpenAtFolder() => Open(_folder() is { } folder ? HomePath.Shorten(folder, _home) + "/" : "~/", selectAll: true);

    /// <summary>
    /// Shows the path field holding <paramref name="text"/>. A folder put there for the user is selected,
    /// as in an address bar: a typed path replaces it, End or Right keeps it to type a name after it.
    /// </summary>
    public void Open(string text, bool selectAll)
    {
        var field = _view.PathField;
        field.SetActive(true);
        _view.Arrange();
        field.SetTextWithoutNotify(text);
        _ui.Focus(field, visible: true);
        if (selectAll)
        {
            field.SelectAll();
        }
        else
        {
            field.MoveCaretTo(text.Length, extend: false);
        }
    }

    /// <summary>Hides the field; the keyboard goes back to the selected tile.</summary>
    public void Close()
    {
        _view.PathField.SetActive(false);
        _view.Arrange();
        _navigation.FocusSelection();
    }

    /// <summary>Goes to a typed folder, or picks a typed file that passes the filter.</summary>
    private void GoToPath(string typed)
    {
        var text = HomePath.Expand(typed.Trim(), _home);
        string full;
        try
        {
            full = Path.GetFullPath(text, _folder() ?? _home);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            ShowProblem("That is not a path: " + typed);
            return;
        }

        if (Directory.Exists(full))
        {
            Close();
            _showFolder(full);
            return;
        }

        if (!File.Exists(full))
        {
            ShowProblem("Nothing is at " + HomePath.Shorten(full, _home));
            return;
        }

        if (!MediaSniffer.Matches(MediaSniffer.SniffFile(full), _request.Filter))
        {
            ShowProblem(Path.GetFileName(full) + " is not one of the " + _request.KindPlural + " asked for.");
            return;
        }

        _pick(full);
    }

    private void ShowProblem(string text)
    {
        _ui.Loop.Log.Write("Media browser: " + text);
        _view.ShowProblem(text);
        var field = _view.PathField;
        _ui.Focus(field, visible: true);
        field.MoveCaretTo(field.Text.Length, extend: false);
    }
}
