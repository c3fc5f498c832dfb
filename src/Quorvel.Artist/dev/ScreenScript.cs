using Microsoft.Extensions.Logging;
using System.Collections;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// A scripted walk through the login screen with the keyboard, for screenshots and demonstrations
/// (<c>--script NAME</c>). Each script goes a step further and then stops, leaving the window as it is:
/// "sign-in" types the email and password, "event" also logs in and types the event ID, "confirm"
/// also checks the ID (the confirmation dialog is open), "main" also confirms and waits for the main
/// screen's header. Beside that road: "pick" logs in and moves the highlight to the second event card
/// with the arrow keys; "busy" logs in, types the ID and presses Enter, stopping while the event loads
/// (SUBMIT turning); "offline" logs in and waits on the event panel without a list (start it with a
/// login fault, so the stored credentials sign in offline); "offline-main" goes on from there: picks the
/// newest kept event with the arrow keys, continues offline and confirms, and waits for the header.
/// The order flow follows on the main screen: "customer" presses S and V (with --dev
/// the test sketch and video) and E, and types the customer's address into the customer panel; "terms"
/// also opens the terms with Ctrl+T; "order" also closes them and presses Enter (Done), leaving the
/// order ready; "submitting" also presses Ctrl+Enter and stops while the order is being sent. A video
/// named by the environment variable QUORVEL_SCRIPT_VIDEO replaces the picked one (a large file shows
/// the upload's progress), QUORVEL_SCRIPT_EMAIL the typed address (a refused one or a typo shows the
/// address helper) and a text file named by QUORVEL_SCRIPT_TERMS the terms that "terms" shows.
/// "sending" goes on from "customer": presses Enter (Done) and stops while the accepted address shows
/// for its second look. Two scripts go on from "main" to the cache list: "cache" opens it with C,
/// "cache-details" also opens the first row's details with Enter, "cache-delete" also chooses Delete
/// there. "send-later" goes on from "submitting" (start it with a slow server) and presses Enter once
/// SEND LATER shows.
/// With QUORVEL_SCRIPT_ORDERS set, "main" goes on to send one order after another (see
/// <see cref="OrderRun"/>), for the benchmarks.
/// </summary>
public sealed class ScreenScript : Behaviour
{
    /// <summary>The scripts, in the order in which each goes further than the one before.</summary>
    public static readonly IReadOnlyList<string> Names = ["sign-in", "event", "confirm", "main", "customer", "terms", "order", "submitting", "sending", "pick", "busy", "offline", "offline-main", "cache", "cache-details", "cache-delete", "send-later"];

    /// <summary>The customer address the order-flow scripts type.</summary>
    public const string CustomerEmail = "maria.lopez@example.com";

    /// <summary>How many steps of the main road each script takes (the side scripts take the login step).</summary>
    private static readonly Dictionary<string, int> Steps = new Dictionary<string, int>
    {
        ["sign-in"] = 1, ["event"] = 2, ["confirm"] = 3, ["main"] = 4, ["customer"] = 5, ["terms"] = 6, ["order"] = 7, ["submitting"] = 8, ["sending"] = 5, ["pick"] = 2, ["busy"] = 2, ["offline"] = 2, ["offline-main"] = 2, ["cache"] = 4, ["cache-details"] = 4, ["cache-delete"] = 4, ["send-later"] = 8,
    };

    private readonly UiSystem _ui;
    private readonly int _steps;
    private readonly string _email;
    private readonly string _password;
    private readonly string _eventId;
    private readonly string _name;

    private ScreenScript(UiSystem ui, string name, int steps, string email, string password, string eventId)
        : base(ui.Loop)
    {
        _ui = ui;
        _name = name;
        _steps = steps;
        _email = email;
        _password = password;
        _eventId = eventId;
    }

    /// <summary>True once the script has done all of its steps.</summary>
    public bool Finished { get; private set; }

    /// <summary>Starts the script <paramref name="name"/>; null (with a log line) when there is none of that name.</summary>
    public static ScreenScript? Run(UiSystem ui, string name, string email, string password, string eventId)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var index = Names.ToList().IndexOf(name);
        if (index < 0)
        {
            ui.Loop.Log.Error($"There is no script \"{name}\"; the scripts are {string.Join(", ", Names)}.");
            return null;
        }

        var script = new ScreenScript(ui, name, Steps[name], email, password, eventId);
        script.StartTask(script.Walk());
        return script;
    }

    private IEnumerator Walk()
    {
        // The login screen is ready for input once its start lets touches through.
        LoginManager? login = null;
        yield return new WaitUntil(() => (login = _ui.CurrentScreen?.FindComponent<LoginManager>()) is { FadeOverlay.InterceptsTouches: false });
        yield return Pause(0.3);
        yield return TypeInto(login!.EmailField, _email);
        _ui.KeyPress(Key.Tab);
        yield return TypeInto(login.PasswordField, _password);
        var offline = _name.StartsWith("offline", StringComparison.Ordinal);
        if (_steps > 1)
        {
            yield return Pause(0.3);
            _ui.KeyPress(Key.Enter);
            yield return new WaitUntil(() => login.LoggedIn && (login.Events.GotEventIds || (offline && login.Events.ShowsKeptEvents)) && ReferenceEquals(_ui.Focused, login.EventIdField) && _ui.Dialogs.Top is null);
            yield return Pause(0.3);
            if (_name == "pick" || offline)
            {
                yield return SideRoad(login);
                yield break;
            }

            yield return TypeInto(login.EventIdField, _eventId);
            if (_name == "busy")
            {
                yield return Pause(0.3);
                _ui.KeyPress(Key.Enter);
                yield return Finish(0.6);
                yield break;
            }
        }

        if (_steps > 2)
        {
            yield return Pause(0.3);
            _ui.KeyPress(Key.Enter);
            yield return new WaitUntil(() => _ui.Dialogs.Top is { Title: LoginTexts.ConfirmTitle } || _ui.Dialogs.Top is { Title: LoginTexts.ErrorTitle });
        }

        if (_steps > 3)
        {
            yield return Pause(0.5);
            _ui.KeyPress(Key.Enter);
            yield return new WaitUntil(() => _ui.CurrentScreen?.FindComponent<EventLoader>() is { IsShown: true });
        }

        if (_name.StartsWith("cache", StringComparison.Ordinal))
        {
            yield return CacheRoad();
            yield break;
        }

        if (_name == "main" && OrderRun.IsAsked)
        {
            yield return OrderRun.Walk(_ui, CustomerEmail);
            yield return Finish(0.5);
            yield break;
        }

        if (_steps > 4)
        {
            yield return Pause(0.6);
            _ui.KeyPress(Key.S);
            yield return Pause(0.4);
            _ui.KeyPress(Key.V);
            if (Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_VIDEO") is { Length: > 0 } video)
            {
                _ui.CurrentScreen?.FindComponent<SketchUploadManager>()?.OnVideoSelect(video);
            }

            yield return Pause(2.4);
            _ui.KeyPress(Key.E);
            yield return Pause(0.5);
            if (_ui.Focused is InputField customerField)
            {
                var address = Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_EMAIL") is { Length: > 0 } typed ? typed : CustomerEmail;
                yield return TypeInto(customerField, address);
            }

            if (_name == "sending")
            {
                yield return Pause(0.5);
                _ui.KeyPress(Key.Enter);
                yield return Finish(0.3);
                yield break;
            }
        }

        if (_steps > 5)
        {
            yield return Pause(0.5);
            _ui.KeyPress(Key.T, KeyModifiers.Control);
            if (Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_TERMS") is { Length: > 0 } termsFile && File.Exists(termsFile))
            {
                // Longer terms than the demo event's, to show the scroll bar.
                _ui.CurrentScreen?.FindComponent<TOSManager>()?.ShowTermsMessage(File.ReadAllText(termsFile));
            }
        }

        if (_steps > 6)
        {
            yield return Pause(0.8);
            _ui.KeyPress(Key.Escape);
            yield return Pause(0.5);
            _ui.KeyPress(Key.Enter);

            // Done shows the address for its second look, then the sheet slides down.
            yield return Pause(CustomerPanel.SecondLookSeconds + CustomerPanel.SlideSeconds + 0.3);
        }

        if (_steps > 7)
        {
            _ui.KeyPress(Key.Enter, KeyModifiers.Control);
        }

        if (_name == "send-later")
        {
            yield return new WaitUntil(() => _ui.CurrentScreen?.Root.Find(SendLaterButton.ButtonName) is { ActiveInHierarchy: true });
            yield return Pause(0.5);
            _ui.KeyPress(Key.Enter);
        }

        yield return Finish(0.5);
    }

    private IEnumerator SideRoad(LoginManager login)
    {
        if (_name == "pick")
        {
            _ui.KeyPress(Key.Down);
            yield return Pause(0.2);
            _ui.KeyPress(Key.Down);
        }
        else if (_name == "offline-main")
        {
            _ui.KeyPress(Key.Down);
            yield return Pause(0.3);
            _ui.KeyPress(Key.Enter);
            yield return new WaitUntil(() => _ui.Dialogs.Top is { IsChoice: true } dialog && dialog.Buttons[1] == LoginTexts.ContinueOfflineButton);
            yield return Pause(0.3);
            _ui.KeyPress(Key.Tab);
            _ui.KeyPress(Key.Tab);
            _ui.KeyPress(Key.Enter);
            yield return new WaitUntil(() => _ui.Dialogs.Top is { Title: LoginTexts.ConfirmTitle });
            yield return Pause(0.3);
            _ui.KeyPress(Key.Enter);
            yield return new WaitUntil(() => _ui.CurrentScreen?.FindComponent<EventLoader>() is { IsShown: true });
        }

        yield return Finish(0.5);
    }

    private IEnumerator CacheRoad()
    {
        yield return Pause(0.8);
        _ui.KeyPress(Key.C);
        yield return Pause(1.5);
        if (_name is "cache-details" or "cache-delete")
        {
            _ui.KeyPress(Key.Enter);
        }

        if (_name == "cache-delete")
        {
            yield return Pause(0.5);
            _ui.KeyPress(Key.Tab);
            _ui.KeyPress(Key.Tab);
            _ui.KeyPress(Key.Enter);
        }

        yield return Finish(0.5);
    }

    private IEnumerator Finish(double pause)
    {
        yield return Pause(pause);
        Finished = true;
        Log.Write("Script finished.");
    }

    private static WaitForSeconds Pause(double seconds) => new(seconds);

    /// <summary>Types <paramref name="text"/> into a field (replacing what it holds) at a typist's pace.</summary>
    private IEnumerator TypeInto(InputField field, string text)
    {
        if (!ReferenceEquals(_ui.Focused, field))
        {
            _ui.Focus(field, visible: true);
        }

        field.SelectAll();
        foreach (var rune in text.EnumerateRunes())
        {
            _ui.TypeText(rune.ToString());
            yield return null;
        }
    }
}
