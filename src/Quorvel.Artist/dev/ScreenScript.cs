using System.Collections;
using Quorvel.Ui.Runtime;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// A scripted walk through the login screen with the keyboard, for screenshots and demonstrations
/// (<c>--script NAME</c>). Each script goes a step further and then stops, leaving the window as it is:
/// "sign-in" types the email and password, "event" also logs in and types the event ID, "confirm"
/// also checks the ID (the confirmation dialog is open), "main" also confirms and waits for the main
/// screen's header. The order flow follows on the main screen: "customer" presses S and V (with --dev
/// the test sketch and video) and E, and types the customer's address into the customer panel; "terms"
/// also opens the terms with Ctrl+T; "order" also closes them and presses Enter (Done), leaving the
/// order ready; "submitting" also presses Ctrl+Enter and stops while the order is being sent. Two
/// scripts branch off "main" to the cache list: "cache" opens it with C, "cache-details" also opens the
/// first row's details with Enter.
/// </summary>
public sealed class ScreenScript : Behaviour
{
    /// <summary>The scripts, in the order in which each goes further than the one before.</summary>
    public static readonly IReadOnlyList<string> Names = ["sign-in", "event", "confirm", "main", "customer", "terms", "order", "submitting"];

    /// <summary>The scripts that go on from "main" to the cache list.</summary>
    public static readonly IReadOnlyList<string> CacheNames = ["cache", "cache-details"];

    /// <summary>The customer address the order-flow scripts type.</summary>
    public const string CustomerEmail = "maria.lopez@example.com";

    private readonly UiSystem _ui;
    private readonly int _steps;
    private int _cacheSteps;
    private readonly string _email;
    private readonly string _password;
    private readonly string _eventId;

    private ScreenScript(UiSystem ui, int steps, string email, string password, string eventId)
        : base(ui.Loop)
    {
        _ui = ui;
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
        var cacheSteps = CacheNames.ToList().IndexOf(name) + 1;
        if (cacheSteps > 0)
        {
            index = Names.ToList().IndexOf("main");
        }

        if (index < 0)
        {
            DebugLog.Error($"There is no script \"{name}\"; the scripts are {string.Join(", ", Names.Concat(CacheNames))}.");
            return null;
        }

        var script = new ScreenScript(ui, index + 1, email, password, eventId) { _cacheSteps = cacheSteps };
        script.StartTask(script.Walk());
        return script;
    }

    private IEnumerator Walk()
    {
        // The login screen is ready for input once its start lets touches through.
        LoginManager? login = null;
        yield return new WaitUntil(() => (login = _ui.CurrentScreen?.FindComponent<LoginManager>()) is { fadeOverlay.InterceptsTouches: false });
        yield return Pause(0.3);
        yield return TypeInto(login!.email, _email);
        _ui.KeyPress(Key.Tab);
        yield return TypeInto(login.password, _password);
        if (_steps > 1)
        {
            yield return Pause(0.3);
            _ui.KeyPress(Key.Enter);
            yield return new WaitUntil(() => login.loggedIn && login.gotEventIDs && ReferenceEquals(_ui.Focused, login.eventID) && _ui.Dialogs.Top is null);
            yield return Pause(0.3);
            yield return TypeInto(login.eventID, _eventId);
        }

        if (_steps > 2)
        {
            yield return Pause(0.3);
            _ui.KeyPress(Key.Enter);
            yield return new WaitUntil(() => _ui.Dialogs.Top is { Title: LoginManager.ConfirmTitle } || _ui.Dialogs.Top is { Title: LoginManager.ErrorTitle });
        }

        if (_steps > 3)
        {
            yield return Pause(0.5);
            _ui.KeyPress(Key.Enter);
            yield return new WaitUntil(() => _ui.CurrentScreen?.FindComponent<EventLoader>() is { IsShown: true });
        }

        if (_steps > 4)
        {
            yield return Pause(0.6);
            _ui.KeyPress(Key.S);
            yield return Pause(0.4);
            _ui.KeyPress(Key.V);
            yield return Pause(2.4);
            _ui.KeyPress(Key.E);
            yield return Pause(0.5);
            if (_ui.Focused is InputField customerField)
            {
                yield return TypeInto(customerField, CustomerEmail);
            }
        }

        if (_steps > 5)
        {
            yield return Pause(0.5);
            _ui.KeyPress(Key.T, KeyModifiers.Control);
        }

        if (_steps > 6)
        {
            yield return Pause(0.8);
            _ui.KeyPress(Key.Escape);
            yield return Pause(0.5);
            _ui.KeyPress(Key.Enter);
            yield return Pause(0.6);
        }

        if (_steps > 7)
        {
            _ui.KeyPress(Key.Enter, KeyModifiers.Control);
        }

        if (_cacheSteps > 0)
        {
            yield return Pause(0.8);
            _ui.KeyPress(Key.C);
            yield return Pause(1.5);
        }

        if (_cacheSteps > 1)
        {
            _ui.KeyPress(Key.Enter);
        }

        yield return Pause(0.5);
        Finished = true;
        DebugLog.Write("Script finished.");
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
