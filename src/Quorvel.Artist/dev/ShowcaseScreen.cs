/*
 * Registers a demo screen under a name and builds it when the screen system calls the registered
 * callback. Building runs top to bottom: it adds elements to the screen's root, starts two endless
 * coroutines for the tab and order animations, then wires buttons to dialogs, gallery pickers and
 * the bottom sheet. The class keeps no mutable static state; what changes later lives in locals
 * captured by the handlers. Picker results and dropped files go through the same two local
 * handlers, which log the path and show it in the order card. An optional start choice is carried
 * out as a click on the matching button.
 */
using Microsoft.Extensions.Logging;
using System.Collections;
using System.Numerics;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// A screen that shows every kind of element, a tween of each kind and both dialogs, so that the look of
/// the interface can be judged on its own (<c>--showcase</c>). PICK SKETCH and PICK VIDEO open the
/// gallery's pickers with the order's titles and filters, and files dropped on the window are sorted as
/// on the main screen; the path each one delivers is shown, and a picked picture in the preview.
/// </summary>
public static class ShowcaseScreen
{
    public const string Name = "Showcase";

    /// <summary>
    /// Left and right margin in canvas units. The tab width and the bottom buttons' width are
    /// computed from it, so a change here resizes them too, and the sheet's contents are inset by 8
    /// more.
    /// </summary>
    private const float Side = 40;

    /// <summary>What the showcase can open at its start without a click: a dialog or the panel.</summary>
    public static readonly IReadOnlyList<string> OpenAtStart = ["message", "choice", "panel", "pick-sketch", "pick-video"];

    /// <summary>
    /// Registers the showcase with the UI's screens; <paramref name="openAtStart"/> (one of
    /// <see cref="OpenAtStart"/>) opens that dialog or the panel when the screen starts.
    /// </summary>
    public static void Register(UiSystem ui, AppServices services, string? openAtStart = null) =>
        ui.Screens.Register(Name, s => Build(s, services, openAtStart));

    /// <summary>
    /// The locals captured here (the spin tween, the row counter, the labels) are the screen's
    /// state, so each build starts afresh. Buttons must have their Clicked handlers before the
    /// start callback at the end can click them.
    /// </summary>
    private static void Build(Screen screen, AppServices services, string? openAtStart)
    {
        var root = screen.Root;
        var tweens = screen.Tweens;
        var background = root.Add(new ImageElement("Background") { Color = Theme.Background, InterceptsTouches = false });
        background.Rect.Fill();

        // ---- Header: title, subtitle and the turning loading icon ----
        var title = root.Add(new Label("TitleLabel", "Quorvel Artist", 50) { Bold = true, Color = Theme.TextPrimary });
        title.Rect.TopBand(-44, 64, Side, 140);
        var subtitle = root.Add(new Label("SubtitleLabel", "Interface showcase", 26) { Color = Theme.TextSecondary });
        subtitle.Rect.TopBand(-108, 34, Side, 140);
        var spinner = root.Add(new ImageElement("LoadingIcon", GeneratedSprites.Spinner(128, Theme.Accent)) { InterceptsTouches = false });
        spinner.Rect.Place(1, 1, -Side - 38, -86, 76, 76);
        // With the pivot in the middle the icon turns about its own centre, and the position given
        // above is that centre: 78 in from the right edge, so the 76 wide icon ends 40 from it,
        // which is the side margin.
        spinner.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // The handle is kept because the toggle below reads the paused state from it.
        var spin = tweens.RotateZ(spinner.Rect, -360, 1).SetLoops().SetFrameRate(LoadingIconPace.FramesPerSecond);
        // The icon lets touches through, so this clear button over the same centre takes them. At
        // 120 against 76 it adds 22 units of touch area on each side.
        var spinToggle = root.Add(new Button("SpinnerToggle") { Color = UiColor.Clear, ShadeWhilePressed = false });
        spinToggle.Rect.Place(1, 1, -Side - 38, -86, 120, 120);
        spinToggle.Rect.Pivot = new Vector2(0.5f, 0.5f);
        spinToggle.Clicked += () =>
        {
            // The state is read from the tween itself rather than from a separate flag, while
            // pausing and resuming address the tween by its target, the icon's rect.
            if (spin.IsPaused)
            {
                tweens.Resume(spinner.Rect);
            }
            else
            {
                tweens.Pause(spinner.Rect);
            }
        };

        // ---- Segmented control: a pill that slides between two tabs (horizontal move) ----
        var segment = root.Add(new ImageElement("Tabs") { Color = Theme.Surface, CornerRadius = 38 });
        segment.Rect.TopBand(-176, 76, Side, Side);
        var pill = segment.Add(new ImageElement("TabPill") { Color = Theme.AccentSoft, CornerRadius = 30, BorderColor = Theme.Accent, BorderWidth = 2, InterceptsTouches = false });
        pill.Rect.AnchorMin = new Vector2(0, 0);
        pill.Rect.AnchorMax = new Vector2(0.5f, 1);
        pill.Rect.Pivot = new Vector2(0, 0.5f);
        // The anchors already stretch the pill over the left half of the control, so the size is a
        // difference from that half: 12 less each way. With the left pivot at x = 6 this leaves a
        // gap of 6 on each side and a height of 76 - 12 = 64.
        pill.Rect.Size = new Vector2(-12, -12);
        pill.Rect.AnchoredPosition = new Vector2(6, 0);
        // Half the control's inner width, which is how far the pill travels. Its x goes from 6 to
        // tabWidth + 6, so the gap of 6 is the same in both halves; the control's side margins and
        // this formula have to change together.
        var tabWidth = (UiSystem.CanvasWidth - (2 * Side)) / 2;
        var signInTab = segment.Add(new Label("SignInTab", "SIGN IN", 26) { Bold = true, Align = TextAlign.Center, Color = Theme.TextPrimary });
        signInTab.Rect.AnchorMin = new Vector2(0, 0);
        signInTab.Rect.AnchorMax = new Vector2(0.5f, 1);
        signInTab.Rect.Size = Vector2.Zero;
        var eventTab = segment.Add(new Label("EventTab", "EVENT", 26) { Bold = true, Align = TextAlign.Center, Color = Theme.TextSecondary });
        eventTab.Rect.AnchorMin = new Vector2(0.5f, 0);
        eventTab.Rect.AnchorMax = new Vector2(1, 1);
        eventTab.Rect.Size = Vector2.Zero;

        // Endless cycle of 5 s after the first 2.5 s: 2 s on EVENT, 3 s on SIGN IN. The three
        // tweens of a step start together and the waits include their 0.25 s, so each slide is
        // over before the opposite one begins.
        IEnumerator SlideTabs()
        {
            yield return new WaitForSeconds(2.5);
            while (true)
            {
                tweens.MoveX(pill.Rect, tabWidth + 6, 0.25f).SetEase(Ease.OutCubic);
                tweens.Color(signInTab, Theme.TextSecondary, 0.25f);
                tweens.Color(eventTab, Theme.TextPrimary, 0.25f);
                yield return new WaitForSeconds(2);
                tweens.MoveX(pill.Rect, 6, 0.25f).SetEase(Ease.OutCubic);
                tweens.Color(signInTab, Theme.TextPrimary, 0.25f);
                tweens.Color(eventTab, Theme.TextSecondary, 0.25f);
                yield return new WaitForSeconds(3);
            }
        }

        screen.StartTask(SlideTabs());

        // ---- Sign-in card: text input fields of each kind and two buttons ----
        var card = root.Add(Card("SignInCard"));
        // The height of 480 is used up as follows: the fields are 80 high in steps of 92, so the
        // last ends at 270 + 80 = 350, and the buttons, 80 high and 26 above the bottom edge,
        // begin at 374. Another field needs a taller card, and the cards below moved down.
        card.Rect.TopBand(-276, 480, Side, Side);
        var cardTitle = card.Add(new Label("CardTitle", "Sign in", 32) { Bold = true, Color = Theme.TextPrimary });
        cardTitle.Rect.TopBand(-26, 44, 32, 32);
        var email = card.Add(Field("EmailField", "Email address", ContentType.Email));
        email.Rect.TopBand(-86, 80, 28, 28);
        var password = card.Add(Field("PasswordField", "Password", ContentType.Password));
        password.Rect.TopBand(-178, 80, 28, 28);
        password.SetTextWithoutNotify("venue-2024");
        var eventId = card.Add(Field("EventIdField", "Event ID (digits)", ContentType.Integer));
        eventId.Rect.TopBand(-270, 80, 28, 28);
        eventId.SetTextWithoutNotify("1042");

        var login = card.Add(PrimaryButton("LoginButton", "LOG IN"));
        // Both anchors and the pivot share one corner, so the position is an offset from that
        // corner and the size is absolute.
        login.Rect.AnchorMin = login.Rect.AnchorMax = login.Rect.Pivot = new Vector2(1, 0);
        login.Rect.AnchoredPosition = new Vector2(-28, 26);
        login.Rect.Size = new Vector2(310, 80);
        var help = card.Add(SecondaryButton("HelpButton", "HELP"));
        help.Rect.AnchorMin = help.Rect.AnchorMax = help.Rect.Pivot = new Vector2(0, 0);
        help.Rect.AnchoredPosition = new Vector2(28, 26);
        help.Rect.Size = new Vector2(310, 80);

        // Press feedback: the button's image dims to half while held and returns over 0.1 s.
        foreach (var button in new[] { login, help })
        {
            // The built-in shading is turned off so that the tweens alone show the press. The loop
            // variable is new in each pass, so each handler dims its own button.
            button.ShadeWhilePressed = false;
            button.Pressed += () => tweens.Alpha(button, 0.5f, 0.1f);
            button.Released += () => tweens.Alpha(button, 1, 0.1f);
        }

        // ---- Order row: a picture that fades, status labels that change colour ----
        var order = root.Add(Card("OrderCard"));
        order.Rect.TopBand(-780, 216, Side, Side);
        // The generated picture of 150 by 200 and its box of 132 by 176 are both 3:4, so it fills
        // the box. A picked picture of another shape keeps its proportions because of
        // PreserveAspect.
        var preview = order.Add(new ImageElement("SketchPreview", GeneratedSprites.Portrait(150, 200, UiColor.FromHex("#E9E4DA"), UiColor.FromHex("#8C8577"))) { PreserveAspect = true });
        preview.Rect.Place(0, 0.5f, 20, 0, 132, 176);
        var orderTitle = order.Add(new Label("OrderTitle", "Next customer", 30) { Bold = true, Color = Theme.TextPrimary });
        orderTitle.Rect.TopBand(-24, 40, 176, 24);
        var sketchLabel = order.Add(new Label("UploadSketchText", "SKETCH", 26) { Bold = true });
        sketchLabel.Rect.TopBand(-76, 36, 176, 24);
        var videoLabel = order.Add(new Label("UploadVideoText", "VIDEO", 26) { Bold = true });
        videoLabel.Rect.TopBand(-116, 36, 176, 24);
        var orderHint = order.Add(new Label("OrderHint", "Pick or drop a sketch or a video.", 22) { Color = Theme.TextSecondary, Wrap = true, VerticalAlign = TextVerticalAlign.Top });
        orderHint.Rect.TopBand(-160, 50, 176, 24);
        var pickSketch = order.Add(SecondaryButton("PickSketchButton", "PICK SKETCH"));
        pickSketch.Rect.Place(1, 1, -20, -18, 230, 64);
        var pickVideo = order.Add(SecondaryButton("PickVideoButton", "PICK VIDEO"));
        pickVideo.Rect.Place(1, 1, -20, -90, 230, 64);

        // Plays made-up upload states on a 7 s cycle: video turns green, both labels go white,
        // then sketch is green and video red again. The lead-in ends in that last state, so the
        // first pass starts from the same colours as the later ones.
        IEnumerator OrderStory()
        {
            yield return new WaitForSeconds(0.5);
            tweens.Color(sketchLabel, UiColor.Green, 0.25f);
            yield return new WaitForSeconds(0.25);
            tweens.Color(videoLabel, UiColor.Red, 0.25f);
            yield return new WaitForSeconds(2.5);
            while (true)
            {
                // The fade back is chained to the end of the fade out. Together they take 2 s,
                // well inside the 7 s cycle, so two fades of the preview do not overlap.
                tweens.Alpha(preview, 0.25f, 1).OnComplete(() => tweens.Alpha(preview, 1, 1));
                tweens.Color(videoLabel, UiColor.Green, 0.25f);
                yield return new WaitForSeconds(3);
                tweens.Color(videoLabel, UiColor.White, 0.25f);
                tweens.Color(sketchLabel, UiColor.White, 0.25f);
                yield return new WaitForSeconds(2);
                tweens.Color(sketchLabel, UiColor.Green, 0.25f);
                tweens.Color(videoLabel, UiColor.Red, 0.25f);
                yield return new WaitForSeconds(2);
            }
        }

        screen.StartTask(OrderStory());

        // ---- The cache list: rows made from a template, scrolling ----
        var listTitle = root.Add(new Label("CacheTitle", "Cached orders", 30) { Bold = true, Color = Theme.TextPrimary });
        listTitle.Rect.TopBand(-1022, 40, Side + 4, Side);
        var resubmit = root.Add(new Label("ResubmitCacheText", "RESUBMIT ALL", 22) { Bold = true, Color = Theme.Accent, Align = TextAlign.Right });
        resubmit.Rect.TopBand(-1026, 36, Side, Side + 4);
        var list = root.Add(new ListView("CachedSketchHolder") { Spacing = 12 });
        // The insets fit the list between its neighbours: the title ends at 1022 + 40 = 1062, 12
        // above the list, and the bottom buttons reach 36 + 84 = 120, 24 below it.
        list.Rect.Fill(Side, 1074, Side, 144);
        var thumb = GeneratedSprites.Portrait(60, 80, UiColor.FromHex("#D9D3C7"), UiColor.FromHex("#7D776B"));
        var emails = new[] { "maria.lopez@example.com", "jonas.weber@example.org", "ayse.kaya@example.net", "li.wei@example.com", "o.brien@example.ie", "zoë.dubois@example.fr" };
        // Captured by the template, so the count goes on from row to row and gives each new row
        // its own name and address.
        var rowNumber = 0;
        list.RowTemplate = () => Row(rowNumber++, thumb, emails);
        foreach (var _ in emails)
        {
            list.AddRow();
        }

        // ---- Bottom bar: both dialogs and an animated panel ----
        var message = root.Add(SecondaryButton("MessageButton", "MESSAGE"));
        var choice = root.Add(SecondaryButton("ChoiceButton", "CHOICE"));
        var panelButton = root.Add(PrimaryButton("PanelButton", "PANEL"));
        // The 32 stands for the two gaps of 16 between three buttons. A fourth button would need a
        // divisor of 4 and 48 for the gaps.
        var bottomWidth = (UiSystem.CanvasWidth - (2 * Side) - 32) / 3;
        var i = 0;
        foreach (var b in new[] { message, choice, panelButton })
        {
            b.Rect.AnchorMin = b.Rect.AnchorMax = b.Rect.Pivot = new Vector2(0, 0);
            // The index moves on inside the expression, so button n starts at Side + n *
            // (bottomWidth + 16) and the third ends exactly at the right margin.
            b.Rect.AnchoredPosition = new Vector2(Side + (i++ * (bottomWidth + 16)), 36);
            b.Rect.Size = new Vector2(bottomWidth, 84);
        }

        var result = root.Add(new Label("DialogResultLabel", string.Empty, 20) { Color = Theme.TextSecondary, Align = TextAlign.Center });
        // Fits in the strip under the buttons: from 8 to 34, while they start at 36.
        result.Rect.Place(0.5f, 0, 0, 8, 720, 26);
        message.Clicked += () => services.Dialogs.ShowMessage("Error", "You are already attempting to login. Please wait.", "OK", () => result.Text = "Message box closed");
        choice.Clicked += () => ShowHelp(services, result);

        // Comes after the cards, the list and the bottom bar, so the shade and the sheet follow
        // them among the root's children.
        BuildPanel(screen, panelButton);

        // The pickers and drops, as the order flow uses them: the path each delivers is shown.
        void OnSketch(string? path)
        {
            // A null path means that the picker was cancelled. Joined to a string it adds nothing,
            // so the log line then ends after the colon, while the hint says "cancelled".
            services.Logs.CreateLogger(typeof(ShowcaseScreen)).Write("Image path: " + path);
            orderHint.Text = path is null ? "Sketch: cancelled" : "Sketch: " + path;
            if (path is not null)
            {
                // The picture arrives in a callback, when the preview may already be destroyed,
                // hence the check before it is assigned. If loading fails, the failure is logged,
                // the old preview stays and the hint still shows the path.
                services.Gallery.LoadImageAtPath(path, -1, picture =>
                {
                    if (picture is null)
                    {
                        services.Logs.CreateLogger(typeof(ShowcaseScreen)).Write("Couldn't load texture from " + path);
                    }
                    else if (!preview.IsDestroyed)
                    {
                        preview.Sprite = Sprite.Whole(picture);
                    }
                });
            }
        }

        void OnVideo(string? path)
        {
            services.Logs.CreateLogger(typeof(ShowcaseScreen)).Write("Video path: " + path);
            orderHint.Text = path is null ? "Video: cancelled" : "Video: " + path;
        }

        // The picker is called while the log message is being put together, so it opens before
        // this line is written. Its return value is only the permission result; the path comes
        // separately through OnSketch.
        pickSketch.Clicked += () => services.Logs.CreateLogger(typeof(ShowcaseScreen)).Write("Permission result: " + services.Gallery.PickImage(OnSketch, "Select Your Sketch", "image/png", -1));
        pickVideo.Clicked += () => services.Logs.CreateLogger(typeof(ShowcaseScreen)).Write("Permission result: " + services.Gallery.PickVideo(OnVideo, "Select Sketch Video", "video/*"));
        // The screen owns the inbox, which ties its lifetime to the screen's. Its events lead to
        // the pickers' handlers, so a dropped file is logged and shown just like a picked one.
        var inbox = screen.Own(new MediaInbox(services, screen.Ui, root));
        inbox.SketchPath += OnSketch;
        inbox.VideoPath += OnVideo;

        // A look at a dialog, the panel or a picker without clicking.
        if (openAtStart is { } kind)
        {
            // Waits for the screen's start instead of acting during the build, when the screen is
            // not yet complete.
            screen.OnStart(() =>
            {
                // "choice" has no arm of its own and falls to the default, as does any name not
                // listed here. A new entry in OpenAtStart therefore needs an arm, or it opens the
                // choice dialog.
                var button = kind switch
                {
                    "message" => message,
                    "panel" => panelButton,
                    "pick-sketch" => pickSketch,
                    "pick-video" => pickVideo,
                    _ => choice,
                };
                // Goes through the button's own click, so the start option runs the same handlers
                // as a user's click.
                button.Click();
            });
        }
    }

    private static void ShowHelp(AppServices services, Label result)
    {
        var text = services.Settings.HelpTextPreLogin + "\n\nNeed more? The web site has step-by-step guides for every part of an event day.";
        // The switch binds tighter than the plus, so it supplies only the ending:
        // DialogResult.First gives "Choice dialog: first button". A result that is neither button
        // counts as dismissed.
        services.Dialogs.ShowChoice("Information", text, "OK", "Go To Website", r => result.Text = "Choice dialog: " + r switch
        {
            DialogResult.First => "first button",
            DialogResult.Second => "second button",
            _ => "dismissed",
        });
    }

    /// <summary>A bottom sheet driven by an animator: "SlideUp" opens it, "ExitBtn" closes it.</summary>
    private static void BuildPanel(Screen screen, Button opener)
    {
        var tweens = screen.Tweens;
        // Starts transparent and lets touches through, so the screen beneath stays usable until
        // the sheet opens.
        var shade = screen.Root.Add(new ImageElement("PanelShade") { Color = Theme.Backdrop.WithAlpha(0), InterceptsTouches = false });
        shade.Rect.Fill();
        var sheet = screen.Root.Add(new ImageElement("CustomerInterfacePanel") { Color = Theme.SurfaceRaised, CornerRadius = 32 });
        // The part of the sheet that shows when open. The sheet is 40 taller and rests at y = -40,
        // which keeps its lower corners, rounded by 32, below the screen's edge.
        const float height = 470;
        sheet.Rect.AnchorMin = new Vector2(0, 0);
        sheet.Rect.AnchorMax = new Vector2(1, 0);
        sheet.Rect.Pivot = new Vector2(0.5f, 0);
        sheet.Rect.Size = new Vector2(0, height + 40);
        // Closed position: the bottom at -530 and a height of 510 put the top at -20, just out of
        // sight. The closing tween must return to this same value.
        sheet.Rect.Y = -(height + 60);
        var grip = sheet.Add(new ImageElement("Grip") { Color = Theme.Border, CornerRadius = 4 });
        grip.Rect.Place(0.5f, 1, 0, -18, 72, 8);
        var heading = sheet.Add(new Label("PanelTitle", "Customer email", 34) { Bold = true, Color = Theme.TextPrimary });
        heading.Rect.TopBand(-50, 46, Side + 8, Side + 8);
        var field = sheet.Add(Field("CustomerEmailField", "name@example.com", ContentType.Email));
        field.Rect.TopBand(-116, 84, Side + 8, Side + 8);
        var prompt = sheet.Add(new Label("TOSPrompt", "By entering your email address you agree to the Terms Of Service and Privacy Policy.", 22) { Color = Theme.TextSecondary, Wrap = true, VerticalAlign = TextVerticalAlign.Top });
        prompt.Rect.TopBand(-216, 64, Side + 8, Side + 8);
        var done = sheet.Add(PrimaryButton("DoneButton", "DONE"));
        // DONE and CLOSE share one row with mirrored insets (48 and 408), so a change to one needs
        // the same change in the other.
        done.Rect.TopBand(-300, 84, Side + 8, 408);
        var close = sheet.Add(SecondaryButton("CloseButton", "CLOSE"));
        close.Rect.TopBand(-300, 84, 408, Side + 8);

        // Opening and closing are named triggers, each running its own tweens. "SlideDown" has no
        // action here and is mapped to "ExitBtn", so both names close the sheet in the same way.
        var anim = new Animator(sheet)
            .On("SlideUp", () =>
            {
                // Touches are blocked as soon as opening begins, not when the fade ends, so
                // nothing beneath can be pressed while the sheet rises.
                shade.InterceptsTouches = true;
                tweens.Alpha(shade, Theme.Backdrop.A, 0.25f);
                tweens.MoveY(sheet.Rect, -40, 0.25f).SetEase(Ease.OutCubic);
            })
            .On("ExitBtn", () =>
            {
                // The shade goes on taking touches until it has faded out, and only then frees the
                // screen beneath.
                tweens.Alpha(shade, 0, 0.25f).OnComplete(() => shade.InterceptsTouches = false);
                tweens.MoveY(sheet.Rect, -(height + 60), 0.25f).SetEase(Ease.InOutQuad);
            })
            .Trigger("SlideDown", "ExitBtn");
        opener.Clicked += () => anim.SetTrigger("SlideUp");
        close.Clicked += () => anim.SetTrigger("ExitBtn");
        done.Clicked += () => anim.SetTrigger("SlideDown");
        // Submitting the field closes the sheet just as DONE does; the entered text is ignored
        // here.
        field.Submitted += _ => anim.SetTrigger("SlideDown");
    }

    /// <summary>
    /// Builds one list row from its running index. The remainder wraps round the addresses, so more
    /// rows than addresses still work, but an empty array would fail with a division by zero.
    /// </summary>
    private static Button Row(int index, Sprite thumb, string[] emails)
    {
        var row = new Button("CachedSketch" + index) { Color = Theme.Surface, CornerRadius = 18, ShadeWhilePressed = true };
        // Only the height is set; the row's place is left to the list.
        row.Rect.Height = 104;
        var image = row.Add(new ImageElement("Sketch", thumb) { PreserveAspect = true, InterceptsTouches = false });
        image.Rect.Place(0, 0.5f, 16, 0, 60, 80);
        var email = row.Add(new Label("Email", emails[index % emails.Length].ToUpperInvariant(), 24) { Bold = true, Color = Theme.TextPrimary });
        email.Rect.TopBand(-18, 34, 96, 24);
        // Alternates between two event numbers: even rows show 1042, odd rows 1043.
        var detail = row.Add(new Label("Detail", $"Event #{1042 + (index % 2)}  ·  waiting to resubmit", 21) { Color = Theme.TextSecondary });
        detail.Rect.TopBand(-56, 30, 96, 24);
        return row;
    }

    /// <summary>
    /// Returns the card without a parent or a position; the caller adds it and places it.
    /// </summary>
    private static ImageElement Card(string name) =>
        new(name) { Color = Theme.Surface, CornerRadius = 28, BorderColor = Theme.Border.WithAlpha(0.6f), BorderWidth = 1.5f, InterceptsTouches = false };

    private static InputField Field(string name, string placeholder, ContentType type)
    {
        var field = new InputField(name, placeholder, 30) { ContentType = type, Color = Theme.Background, CornerRadius = 18, BorderColor = Theme.Border, BorderWidth = 2 };
        // Typed text and placeholder are labels of their own inside the field, so their colours
        // are set after it is made.
        field.TextLabel.Color = UiColor.White;
        field.PlaceholderLabel.Color = Theme.TextSecondary.WithAlpha(0.8f);
        return field;
    }

    private static Button PrimaryButton(string name, string text)
    {
        // The radius of 40 is half the 80 unit height of the sign-in buttons, which gives them
        // fully round ends.
        var b = new Button(name, text, 28) { Color = Theme.Accent, CornerRadius = 40 };
        b.Label.Color = Theme.OnAccent;
        return b;
    }

    private static Button SecondaryButton(string name, string text)
    {
        var b = new Button(name, text, 28) { Color = Theme.SurfaceRaised, CornerRadius = 40, BorderColor = Theme.Border, BorderWidth = 2 };
        b.Label.Color = Theme.TextPrimary;
        return b;
    }
}
