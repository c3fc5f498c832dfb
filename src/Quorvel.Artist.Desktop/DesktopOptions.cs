using Quorvel.Server;

namespace Quorvel.Desktop;

/// <summary>
/// The options of the window app itself (the demo server, the developer tools). They are read with the
/// app's settings, from the same sources and by the same rules; <see cref="Table"/> lists them.
/// </summary>
public sealed class DesktopOptions
{
    /// <summary>Starts the local company server in this process and points the app at it ("demo").</summary>
    public bool Demo { get; set; }

    /// <summary>Deletes the data this device keeps, after a confirmation on the terminal, instead of starting ("forget-device").</summary>
    public bool ForgetDevice { get; set; }

    /// <summary>The demo server's faults, in the server's flag syntax ("fault", repeatable).</summary>
    public IReadOnlyList<string> Faults { get; set; } = [];

    /// <summary>The keyboard walk through the login screen to run ("script"); null runs none.</summary>
    public string? Script { get; set; }

    /// <summary>Opens the UI showcase screen instead of the app ("showcase").</summary>
    public bool Showcase { get; set; }

    /// <summary>The showcase's dialog or panel to open at the start ("showcase-dialog"); null opens none.</summary>
    public string? ShowcaseDialog { get; set; }

    /// <summary>Writes a PNG of the window to this path after <see cref="Frames"/> frames and exits ("screenshot").</summary>
    public string? Screenshot { get; set; }

    /// <summary>Frames to run before the screenshot ("frames").</summary>
    public int Frames { get; set; } = 120;

    /// <summary>The window app's own options, in the order of the README's second settings table.</summary>
    public static SettingsTable<DesktopOptions> Table { get; } = new()
    {
        { "demo", SettingKinds.Switch, o => o.Demo, (o, v) => o.Demo = v, "starts the local company server in the app with its demo data and points the app at it" },
        { "forget-device", SettingKinds.Switch, o => o.ForgetDevice, (o, v) => o.ForgetDevice = v, "deletes the data this device keeps after a confirmation on the terminal, instead of starting (see \"Wiping the device\"); command line only", null, true },
        { "fault", SettingKinds.ListOf(SettingKinds.Text("fault"), f => FaultInjector.ParseFlag(f)), o => o.Faults, (o, v) => o.Faults = v, "with `--demo`: a fault its server starts with, for example `submit=timeout` (see the company server)" },
        { "script", SettingKinds.OneOf([.. ScreenScript.Names, .. ScreenScript.CacheNames]), o => o.Script, (o, v) => o.Script = v, "walks the login screen with the keyboard, each a step further (with `--demo`, using its credentials and event 412); `cache` and `cache-details` go on from `main` to the cache list and a row's details" },
        { "showcase", SettingKinds.Switch, o => o.Showcase, (o, v) => o.Showcase = v, "opens the UI showcase screen instead of the app" },
        { "showcase-dialog", SettingKinds.OneOf(ShowcaseScreen.OpenAtStart), o => o.ShowcaseDialog, (o, v) => o.ShowcaseDialog = v, "with `--showcase`: opens that dialog or the panel at the start" },
        { "screenshot", SettingKinds.OptionalText("file"), o => o.Screenshot, (o, v) => o.Screenshot = v, "writes a PNG of the window after `--frames` frames (fixed 1/60 s steps) and exits" },
        { "frames", SettingKinds.WholeNumber, o => o.Frames, (o, v) => o.Frames = v, "frames to run before `--screenshot`" },
    };
}
