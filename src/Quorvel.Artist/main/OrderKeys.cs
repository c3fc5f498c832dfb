using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// The main screen's keys for a fast queue without a mouse. On the screen itself (nothing covering it):
/// S picks the sketch, V the video, E opens the customer panel, C the cache list and Ctrl+Enter presses
/// SUBMIT. In the customer panel Esc closes it and Ctrl+T opens the terms (Tab reaches the address
/// helper's offer, Enter takes it); in the terms pop-up Esc or
/// Enter closes it and the arrow and page keys scroll. While the submitting panel is shown every key is
/// taken, so nothing behind it can be pressed.
/// </summary>
internal sealed class OrderKeys(UiSystem ui, OrderControls order, CustomerControls customer, TermsControls terms, SubmittingControls submitting)
{
    /// <summary>The name of the button that opens the cache list, pressed by C when the screen has one.</summary>
    public const string CacheButtonName = "CacheButton";

    /// <summary>Offers one key press; true when it was taken.</summary>
    public bool Handle(Key key, KeyModifiers modifiers)
    {
        if (submitting.Panel.ActiveInHierarchy)
        {
            // Only SEND LATER, once it shows, can be pressed from the keyboard: Enter or L.
            if (key is Key.Enter or Key.L && submitting.Panel.Find(SendLaterButton.ButtonName) is Button { ActiveInHierarchy: true } later)
            {
                later.Click();
            }

            return true;
        }

        if (terms.PopUp.ActiveInHierarchy)
        {
            return TermsKey(key);
        }

        if (customer.Panel.ActiveInHierarchy)
        {
            return CustomerKey(key, modifiers);
        }

        // Something else covers the order area (the cache list, say): its own keys apply.
        if (ui.IsCovered(order.Submit) || ui.Focused is InputField)
        {
            return false;
        }

        if (key == Key.Enter && modifiers == KeyModifiers.Control)
        {
            return Press(order.Submit);
        }

        if (modifiers != KeyModifiers.None)
        {
            return false;
        }

        return key switch
        {
            Key.S => Press(order.Sketch),
            Key.V => Press(order.Video),
            Key.E => Press(order.Email),
            Key.C => Press(ui.CurrentScreen?.Root.Find(CacheButtonName) as Button),
            _ => false,
        };
    }

    private bool TermsKey(Key key)
    {
        switch (key)
        {
            case Key.Escape:
            case Key.Enter:
                terms.Close.Click();
                return true;
            case Key.Tab:
                return false;
            default:
                terms.List.HandleKey(key);
                return true;
        }
    }

    private bool CustomerKey(Key key, KeyModifiers modifiers)
    {
        // While the accepted address is shown for its second look, the sheet is on its way down.
        if (CustomerPanel.ShowsSecondLook(customer))
        {
            return true;
        }

        if (key == Key.Escape)
        {
            customer.Close.Click();
            return true;
        }

        if (key == Key.T && modifiers == KeyModifiers.Control)
        {
            customer.PromptButton.Click();
            return true;
        }

        return false;
    }

    private bool Press(Button? button)
    {
        if (button is not { IsLive: true, Interactable: true } || ui.IsCovered(button))
        {
            return false;
        }

        button.Click();
        return true;
    }
}
