using Quorvel.Server;

namespace Quorvel.Desktop;

/// <summary>
/// The options of the window app itself (the demo server, the developer tools). They are read with the
/// app's settings, from the same sources and by the same rules; <see cref="Table"/> lists them.
/// </summary>
internal sealed class DesktopOptions
{
    /// <summary>Starts the local company server in this process and points the app at it ("demo").</summary>
    public bool Demo { get; set; }

    /// <summary>Deletes the data this device keeps, after a confirmation on the terminal, instead of starting ("forget-device").</summary>
    public bool ForgetDevice { get; set; }

    /// <summary>The demo server's faults, in the server's flag syntax ("fault", repeatable).</summary>
    public IReadOnlyList<string> Faults { get; set; } = [];

    /// <summary>The keyboard walk through the app to run ("script"); null runs none.</summary>
    public string? Script { get; set; }

    /// <summary>Opens the UI showcase screen instead of the app ("showcase").</summary>
    public bool Showcase { get; set; }

    /// <summary>The showcase's dialog or panel to open at the start ("showcase-dialog"); null opens none.</summary>
    public string? ShowcaseDialog { get; set; }

    /// <summary>Writes a PNG of the window to this path after <see cref="Frames"/> frames and exits ("screenshot").</summary>
    public string? Screenshot { get; set; }

    /// <summary>Frames to run before the screenshot ("frames").</summary>
    public int Frames { get; set; } = 120;

    /// <summary>Which picker opens for the sketch and the video ("picker": in-window, system or auto).</summary>
    public PickerChoice Picker { get; set; } = PickerChoice.Auto;

    /// <summary>Folders the in-window browser lists after Pictures and Videos ("media-dir", repeatable; a list in settings.json).</summary>
    public IReadOnlyList<string> MediaDirs { get; set; } = [];

    /// <summary>A touch kiosk ("kiosk"): every picker opens inside the window.</summary>
    public bool Kiosk { get; set; }

    /// <summary>The window's first width in pixels ("window-size" WIDTHxHEIGHT).</summary>
    public int WindowWidth { get; set; } = 540;

    /// <summary>The window's first height in pixels.</summary>
    public int WindowHeight { get; set; } = 960;

    private static SettingKind<PickerChoice> Pickers { get; } = SettingKinds.Choice(
        [("auto", PickerChoice.Auto), ("in-window", PickerChoice.InWindow), ("system", PickerChoice.System)]);

    /// <summary>The window app's own options, in the order of the README's second settings table.</summary>
    public static SettingsTable<DesktopOptions> Table { get; } = new()
    {
        { "demo", SettingKinds.Switch, o => o.Demo, (o, v) => o.Demo = v, "starts the local company server in the app with its demo data and points the app at it" },
        { "forget-device", SettingKinds.Switch, o => o.ForgetDevice, (o, v) => o.ForgetDevice = v, "deletes the data this device keeps after a confirmation on the terminal, instead of starting (see \"Wiping the device\"); command line only", null, true },
        { "fault", SettingKinds.ListOf(SettingKinds.Text("fault"), f => FaultInjector.ParseFlag(f)), o => o.Faults, (o, v) => o.Faults = v, "with `--demo`: a fault its server starts with, for example `submit=timeout` (see the company server)" },
        { "script", SettingKinds.OneOf(ScreenScript.Names), o => o.Script, (o, v) => o.Script = v, "walks the app with the keyboard, each a step further: the login screen, then the order flow (with `--demo`, using its credentials and event 412; with `--dev`, the test sketch and video); `cache`, `cache-details` and `cache-delete` go on from `main` to the cache list, a row's details and its delete question; `send-later` goes on from `submitting` and presses SEND LATER" },
        { "showcase", SettingKinds.Switch, o => o.Showcase, (o, v) => o.Showcase = v, "opens the UI showcase screen instead of the app" },
        { "showcase-dialog", SettingKinds.OneOf(ShowcaseScreen.OpenAtStart), o => o.ShowcaseDialog, (o, v) => o.ShowcaseDialog = v, "with `--showcase`: opens that dialog or the panel at the start" },
        { "screenshot", SettingKinds.OptionalText("file"), o => o.Screenshot, (o, v) => o.Screenshot = v, "writes a PNG of the window after `--frames` frames (fixed 1/60 s steps) and exits" },
        { "frames", SettingKinds.WholeNumber, o => o.Frames, (o, v) => o.Frames = v, "frames to run before `--screenshot`" },
        { "picker", Pickers, o => o.Picker, (o, v) => o.Picker = v, "the picker for the sketch and the video: `auto` takes the desktop's file chooser when it answers within a second, else the browser in the window (always in a fullscreen window or a kiosk)" },
        { "media-dir", SettingKinds.ListOf(SettingKinds.Text("folder")), o => o.MediaDirs, (o, v) => o.MediaDirs = v, "a folder the in-window browser lists after Pictures and Videos; repeatable, a list in settings.json" },
        { "kiosk", SettingKinds.Switch, o => o.Kiosk, (o, v) => o.Kiosk = v, "a touch kiosk: the pickers always open inside the window" },
        { "window-size", SettingKinds.Text("WIDTHxHEIGHT"), o => $"{o.WindowWidth}x{o.WindowHeight}", (o, v) => (o.WindowWidth, o.WindowHeight) = ParseSize(v), "the window's first size in pixels, for example `960x540` for landscape" },
    };

    private static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var height)
            && width is >= 320 and <= 8192 && height is >= 320 and <= 8192)
        {
            return (width, height);
        }

        throw new FormatException("expected WIDTHxHEIGHT, each from 320 to 8192 pixels");
    }
}
