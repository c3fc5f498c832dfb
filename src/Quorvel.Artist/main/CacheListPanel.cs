using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The cache list as a panel of the main screen: the CACHE button in the header (with a badge that
/// counts the waiting orders) opens it over the whole screen; it lists one row per cached order with
/// its thumbnail, the customer's email, the event and the order's age, and offers REFRESH and RESUBMIT
/// ALL. Keys while it is open: the arrows move between rows, Enter opens a row's details, Esc closes it.
/// C on the main screen opens it with the first row focused.
/// </summary>
internal static class CacheListPanel
{
    /// <summary>The name of the header button that opens the list.</summary>
    public const string ButtonName = "CacheButton";

    /// <summary>The empty-cache label's text.</summary>
    public const string EmptyText = "No orders are waiting.\nAn order that cannot be sent is kept here until you resubmit it.";

    private const float RowHeight = 176;

    /// <summary>Side of the round badge with the count of waiting orders.</summary>
    private const float BadgeSize = 42;

    /// <summary>Width of the top bar's CLOSE.</summary>
    private const float CloseWidth = 160;
    private const float Side = 32;

    /// <summary>Builds the button (after <paramref name="after"/> in the header), the panel and the list controller.</summary>
    public static CacheListControls Build(Screen screen, AppServices services, NetworkManager client, ResubmissionChain chain, Element header, Element after)
    {
        var ui = screen.Ui;
        var root = screen.Root;

        // ---- The header button and its badge ----
        var open = header.Insert(header.IndexOf(after) + 1, ScreenKit.Secondary(services, ButtonName, "CACHE", 24));
        open.Rect.AnchorMin = open.Rect.AnchorMax = open.Rect.Pivot = new Vector2(0, 0.5f);
        open.Rect.AnchoredPosition = new Vector2(after.Rect.X + after.Rect.Width + 16, -4);
        open.Rect.Size = new Vector2(196, ScreenKit.SmallButtonHeight);
        var badge = open.Add(new ImageElement("CacheBadge") { Color = ScreenKit.Danger, CornerRadius = BadgeSize / 2, InterceptsTouches = false });
        // Inside the button's right end, beside its label, so it covers nothing and never leaves the header.
        badge.Rect.AnchorMin = badge.Rect.AnchorMax = new Vector2(1, 0.5f);
        badge.Rect.Pivot = new Vector2(1, 0.5f);
        badge.Rect.AnchoredPosition = new Vector2(-12, 0);
        badge.Rect.Size = new Vector2(BadgeSize, BadgeSize);
        var badgeCount = badge.Add(new Label("CacheBadgeCount", "", 22) { Bold = true, Color = Theme.OnAccent, Align = TextAlign.Center });
        badgeCount.Rect.Fill();
        badge.SetActive(false);

        // ---- The panel over the whole screen: the top bar, the list, the bottom bar, one above the other ----
        var panel = new StackLayout("CacheListPanel") { Color = Theme.Background, InterceptsTouches = true };
        panel.Rect.Fill();
        if (root.Find("SubmittingSketches") is { Parent: { } parent } submitting && ReferenceEquals(parent, root))
        {
            // The submitting panel stays above the list.
            root.Insert(root.IndexOf(submitting), panel);
        }
        else
        {
            root.Add(panel);
        }

        // The top bar: the title and the count on the left, then (added later) the switch and CLOSE.
        var top = panel.Add(new StackLayout("CacheListTop", Axis.Horizontal)
        {
            Color = Theme.Surface,
            Padding = new Insets(Theme.ScreenPadding, 0, Theme.ScreenPadding, 0),
            Spacing = Theme.ControlGap,
            CrossAlign = LayoutAlign.Center,
        });
        top.Rect.Rules.Height = SizeRule.Fixed(MainScreen.HeaderHeight);
        var heading = top.Add(new StackLayout("CacheListHeading") { Justify = LayoutAlign.Center, Spacing = 2 });
        heading.Rect.Rules.Width = SizeRule.Fill();
        heading.Rect.Rules.Height = SizeRule.Fill();
        var title = heading.Add(ScreenKit.Title("CacheListTitle", "Cached orders", 38));
        title.Rect.Rules.Height = SizeRule.Content;
        var subtitle = heading.Add(new Label("CacheListCount", "", 23) { Color = Theme.TextSecondary });
        subtitle.Rect.Rules.Height = SizeRule.Content;
        var close = top.Add(ScreenKit.Secondary(services, "CacheCloseButton", "CLOSE", 24));
        close.Rect.Size = new Vector2(CloseWidth, ScreenKit.SmallButtonHeight);

        // The list between the bars, with the empty-cache note in its place when there is no order.
        var area = panel.Add(new Element("CacheListArea"));
        area.Rect.Rules.Height = SizeRule.Fill();
        var list = area.Add(new ListView("CachedSketchHolder") { Spacing = 14, PaddingTop = 20, PaddingBottom = 20, InterceptsTouches = true });
        list.Rect.Fill(Side, 0, Side, 0);
        var empty = area.Add(new Label("NoCachedOrders", EmptyText, 27) { Color = Theme.TextSecondary, Align = TextAlign.Center, Wrap = true, VerticalAlign = TextVerticalAlign.Middle });
        empty.Rect.Fill(Side + 40, 40, Side + 40, 40);
        empty.Alpha = 0;

        // The bottom bar: the resubmission's line and bar while one runs, then REFRESH and RESUBMIT ALL
        // side by side (one above the other where the two do not fit).
        var bottom = panel.Add(new StackLayout("CacheListBottom")
        {
            Color = Theme.Surface,
            Padding = new Insets(Theme.ScreenPadding, Theme.SectionGap, Theme.ScreenPadding, Theme.SectionGap),
            Spacing = Theme.ControlGap,
        });
        bottom.Rect.Rules.Height = SizeRule.Content;
        var rule = bottom.Add(new ImageElement("CacheListBottomRule") { Color = Theme.Border, InterceptsTouches = false });
        rule.Rect.Rules.Overlay = true;
        rule.Rect.TopBand(0, 2);
        var chainRow = bottom.Add(new StackLayout("CacheChainRow", Axis.Horizontal) { Spacing = Theme.ControlGap, CrossAlign = LayoutAlign.Center });
        chainRow.Rect.Rules.Height = SizeRule.Fixed(40);
        var status = chainRow.Add(new Label("CacheChainStatus", "", 24) { Bold = true, Color = Theme.TextPrimary });
        status.Rect.Size = new Vector2(220, 40);
        var track = chainRow.Add(new ImageElement("CacheChainTrack") { Color = Theme.Background, CornerRadius = 8, BorderColor = Theme.Border, BorderWidth = 1.5f, InterceptsTouches = false });
        track.Rect.Size = new Vector2(0, 14);
        track.Rect.Rules.Width = SizeRule.Fill();
        var fill = track.Add(new ImageElement("CacheChainFill") { Color = Theme.Accent, CornerRadius = 8, InterceptsTouches = false });
        fill.Rect.AnchorMin = new Vector2(0, 0);
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        fill.Rect.Size = Vector2.Zero;
        var buttons = bottom.Add(new GridLayout("CacheListButtons") { Spacing = Theme.SectionGap, MinCellWidth = 300, MaxColumns = 2 });
        buttons.Rect.Rules.Height = SizeRule.Content;
        var refresh = buttons.Add(ScreenKit.Secondary(services, "CacheRefreshButton", "REFRESH", 26));
        refresh.Rect.Size = new Vector2(300, ScreenKit.SmallButtonHeight);
        var resubmit = buttons.Add(ScreenKit.Secondary(services, "CacheResubmitButton", "RESUBMIT ALL", 26));
        resubmit.Rect.Size = new Vector2(300, ScreenKit.SmallButtonHeight);
        resubmit.Label.Color = UiColor.White;
        panel.SetActive(false);

        // ---- Controllers ----
        var display = screen.Own(new CacheDisplay(services, ui, client, chain)
        {
            RowList = list,
            EmptyLabel = empty,
            ResubmitLabel = resubmit.Label,
        });
        display.RowTemplate = () => Row(services, display);
        var controls = new CacheListControls(open, badge, badgeCount, panel, top, bottom, list, empty, subtitle, close, refresh, resubmit, status, track, fill, display);

        void Place(float canvasHeight) => Layout(controls, canvasHeight);
        Place(ui.CanvasHeight);
        ui.CanvasResized += Place;
        panel.Destroyed += _ => ui.CanvasResized -= Place;

        open.Clicked += () => Open(ui, controls);
        close.Clicked += () => Close(ui, controls);
        refresh.Clicked += () => display.RefreshCacheOrders(true);
        resubmit.Clicked += () => display.WhenRefreshed(() => chain.ResubmitCachedOrders(true));
        display.Refreshed += () => OnRefreshed(ui, controls);

        screen.OnStart(() =>
        {
            {
                // The submitting panel's title names the order being sent while a resubmission runs.
                var title = screen.Root.Find("SubmittingTitle") as Label;
                var usual = title?.Text;
                chain.ResubmissionStatusChanged += () =>
                {
                    ShowStatus(ui, controls, chain.ResubmissionStatus);
                    if (title is { IsDestroyed: false })
                    {
                        title.Text = chain.ResubmissionStatus ?? usual ?? "";
                    }
                };
            }

            // The list's keys go first; every other key goes on to the shortcuts the screen had.
            var others = screen.KeyShortcuts;
            screen.KeyShortcuts = (key, modifiers) => Key(ui, controls, key, modifiers) || (others?.Invoke(key, modifiers) ?? false);
            screen.StartTask(FollowUpload(controls, services, client));
        });

        return controls;
    }

    /// <summary>Opens the list with its first row focused (the close button when it has no row).</summary>
    public static void Open(UiSystem ui, CacheListControls c)
    {
        c.Panel.SetActive(true);
        var now = c.Display.Now();
        foreach (var row in c.Display.Rows)
        {
            row.UpdateDetails(now);
        }

        c.LastRow = 0;
        FocusRow(ui, c, 0);
        if (c.Display.IsRefreshing)
        {
            c.Display.WhenRefreshed(() =>
            {
                if (c.Panel.ActiveInHierarchy && ui.Focused is null or Button { Name: "CacheCloseButton" })
                {
                    FocusRow(ui, c, 0);
                }
            });
        }
    }

    /// <summary>Closes the list; the keyboard goes back to the CACHE button.</summary>
    public static void Close(UiSystem ui, CacheListControls c)
    {
        c.Panel.SetActive(false);
        ui.Focus(c.OpenButton, visible: ui.FocusVisible);
    }

    /// <summary>The list's keys while it is open and nothing covers it; C opens it from the main screen.</summary>
    private static bool Key(UiSystem ui, CacheListControls c, Key key, KeyModifiers modifiers)
    {
        if (!c.Panel.ActiveInHierarchy)
        {
            if (key == Ui.Key.C && modifiers == KeyModifiers.None && ui.Focused is not InputField
                && c.OpenButton.IsLive && !ui.IsCovered(c.OpenButton))
            {
                c.OpenButton.Click();
                return true;
            }

            return false;
        }

        if (ui.IsCovered(c.Close))
        {
            return false;
        }

        switch (key)
        {
            case Ui.Key.Escape:
                Close(ui, c);
                return true;
            case Ui.Key.Up:
            case Ui.Key.Down:
                var rows = c.List.Rows;
                if (rows.Count == 0)
                {
                    return true;
                }

                var at = ui.Focused is { } focused ? rows.ToList().FindIndex(r => ReferenceEquals(r, focused)) : -1;
                var next = at < 0 ? (key == Ui.Key.Down ? 0 : rows.Count - 1) : Math.Clamp(at + (key == Ui.Key.Down ? 1 : -1), 0, rows.Count - 1);
                FocusRow(ui, c, next);
                return true;
            default:
                return false;
        }
    }

    private static void FocusRow(UiSystem ui, CacheListControls c, int index)
    {
        var rows = c.List.Rows;
        if (rows.Count == 0)
        {
            ui.Focus(c.Close, visible: true);
            return;
        }

        var row = rows[Math.Clamp(index, 0, rows.Count - 1)];
        c.List.ScrollIntoView(row);
        ui.Focus(row, visible: true);
        c.LastRow = rows.ToList().IndexOf(row);
    }

    /// <summary>After a rebuild: the badge, the count line, and the keyboard back on the row it was on.</summary>
    private static void OnRefreshed(UiSystem ui, CacheListControls c)
    {
        var count = c.Display.WaitingCount;
        c.Badge.SetActive(count > 0);
        c.BadgeCount.Text = count > 99 ? "99+" : count.ToString(CultureInfo.InvariantCulture);
        c.Count.Text = count switch
        {
            0 => "Nothing waiting",
            1 => "1 order waiting",
            _ => count.ToString(CultureInfo.InvariantCulture) + " orders waiting",
        };

        if (c.Panel.ActiveInHierarchy && ui.Focused is null && ui.Dialogs.Top is null)
        {
            FocusRow(ui, c, c.LastRow);
        }
    }

    private static void ShowStatus(UiSystem ui, CacheListControls c, string? status)
    {
        c.Status.Text = status ?? "";
        Layout(c, ui.CanvasHeight);
    }

    /// <summary>
    /// Keeps the list's progress bar on the upload under way while a resubmission runs, and the rows'
    /// details lines (sending now, the age) current a few times a second while the list is open.
    /// </summary>
    private static IEnumerator FollowUpload(CacheListControls c, AppServices services, NetworkManager client)
    {
        for (var frame = 0; ; frame++)
        {
            if (frame % 15 == 0 && c.Panel.ActiveInHierarchy)
            {
                var now = services.Time.GetLocalNow().DateTime;
                foreach (var row in c.Display.Rows)
                {
                    row.UpdateDetails(now);
                }
            }

            if (c.Track.ActiveInHierarchy)
            {
                var upload = client.Uploads.CurrentUpload;
                var total = upload?.UploadLength ?? 0;
                var fraction = total > 0 ? Math.Clamp((float)((double)upload!.UploadedBytes / total), 0, 1) : 0;
                c.Fill.Rect.Width = c.Track.Rect.ActualSize.X * fraction;
            }

            yield return null;
        }
    }

    /// <summary>One row: a card with the thumbnail, the email, the details line and the fade overlay.</summary>
    private static CachedSketch Row(AppServices services, CacheDisplay display)
    {
        var row = new Button("CachedSketch") { Color = Theme.Surface, CornerRadius = 26, BorderColor = Theme.Border, BorderWidth = 1.5f };
        row.Rect.Size = new Vector2(2 * Side, RowHeight);
        CustomButton.WithFade(services, row);

        var frame = row.Add(new ImageElement("CachedSketchFrame") { Color = UiColor.White, CornerRadius = 12, InterceptsTouches = false });
        frame.Rect.AnchorMin = frame.Rect.AnchorMax = frame.Rect.Pivot = new Vector2(0, 0.5f);
        frame.Rect.AnchoredPosition = new Vector2(18, 0);
        frame.Rect.Size = new Vector2(111, 148);
        var sketch = frame.Add(new ImageElement("CachedSketchImage") { PreserveAspect = true, InterceptsTouches = false });
        sketch.Rect.Fill(3, 3, 3, 3);

        var email = row.Add(new Label("CachedSketchEmail", "", 28) { Bold = true, Color = Theme.TextPrimary });
        email.Rect.AnchorMin = new Vector2(0, 0.5f);
        email.Rect.AnchorMax = new Vector2(1, 0.5f);
        email.Rect.Pivot = new Vector2(0, 0);
        email.Rect.AnchoredPosition = new Vector2(152, 4);
        email.Rect.Size = new Vector2(-152 - 64, 40);
        var details = row.Add(new Label("CachedSketchDetails", "", 22) { Color = Theme.TextSecondary });
        details.Rect.AnchorMin = new Vector2(0, 0.5f);
        details.Rect.AnchorMax = new Vector2(1, 0.5f);
        details.Rect.Pivot = new Vector2(0, 1);
        details.Rect.AnchoredPosition = new Vector2(152, -6);
        details.Rect.Size = new Vector2(-152 - 64, 34);
        var chevron = row.Add(new Label("CachedSketchChevron", "›", 48) { Color = Theme.TextSecondary, Align = TextAlign.Center });
        chevron.Rect.AnchorMin = chevron.Rect.AnchorMax = chevron.Rect.Pivot = new Vector2(1, 0.5f);
        chevron.Rect.AnchoredPosition = new Vector2(-20, 4);
        chevron.Rect.Size = new Vector2(40, 60);

        var overlay = row.Add(new ImageElement("CachedSketchFade") { Color = Theme.Background, CornerRadius = 26, InterceptsTouches = false });
        overlay.Rect.Fill();
        var cached = new CachedSketch(services, display, row, sketch, overlay, email) { Details = details };
        row.Clicked += cached.DisplayCachedSketchOptions;
        return cached;
    }

    /// <summary>The top bar as high as the main screen's header; the resubmission's row only while one runs.</summary>
    private static void Layout(CacheListControls c, float canvasHeight)
    {
        c.Top.Rect.Rules.Height = SizeRule.Fixed(canvasHeight < MainScreenLayout.CompactBelowHeight ? MainScreenLayout.CompactHeaderHeight : MainScreen.HeaderHeight);
        var sending = c.Status.Text.Length > 0;
        c.Status.SetActive(sending);
        c.Track.SetActive(sending);
        c.Status.Parent?.SetActive(sending);
    }
}

/// <summary>The controls of the cache list panel.</summary>
internal sealed record CacheListControls(
    Button OpenButton,
    ImageElement Badge,
    Label BadgeCount,
    ImageElement Panel,
    ImageElement Top,
    ImageElement Bottom,
    ListView List,
    Label Empty,
    Label Count,
    Button Close,
    Button Refresh,
    Button Resubmit,
    Label Status,
    ImageElement Track,
    ImageElement Fill,
    CacheDisplay Display)
{
    /// <summary>The row the keyboard was on last, so a rebuild puts it back there.</summary>
    public int LastRow { get; set; }
}
