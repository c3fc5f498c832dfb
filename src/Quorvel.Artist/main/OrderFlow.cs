/*
 * Builds the order flow's views first, then the controllers that take those views or one another,
 * and only then joins the two through click and text events. The order of construction follows the
 * constructor arguments: the customer panel's controller needs the terms, rule and email
 * controllers, and the submission needs that panel and the upload. Frame tasks started on the
 * screen keep the panels and labels up to date, and one key handler serves the whole flow. The
 * caller gets back just the upload, the submission and the resubmission chain.
 */
using Microsoft.Extensions.Logging;
using Quorvel.Ui;

namespace Quorvel;

/// <summary>
/// Puts the order flow on the main screen: the order area, the customer panel, the terms pop-up and the
/// submitting panel, and the seven controllers behind them, each handed the others it works with.
/// </summary>
public static class OrderFlow
{
    /// <summary>Builds the order flow on <paramref name="screen"/>; the picked sketch shows on <paramref name="previewCard"/>.</summary>
    public static OrderFlowControllers Build(Screen screen, AppServices services, NetworkManager client, ImageElement previewCard)
    {
        var root = screen.Root;
        var ui = screen.Ui;
        var order = OrderArea.Build(services, root, previewCard);
        var customer = CustomerPanel.Build(services, root);
        var terms = TermsPopUp.Build(services, root);
        var submitting = SubmittingPanel.Build(root);

        // The terms controller comes first: it sets the default prompt before any controller starts.
        var popUp = new PopUpMessageManager(services) { PopUpMessage = terms.PopUp, Message = terms.Message, Animator = terms.Animator };
        var termsManager = screen.Own(new TOSManager(services, client.Session, popUp) { PopUpMessage = terms.PopUp, Animator = terms.Animator });
        screen.Own(popUp);
        // Outside development both the video path and the test sketch are null, so no fixture
        // reaches the upload controller.
        var upload = screen.Own(new SketchUploadManager(services, services.IsDevelopment ? DevFixtures.VideoPath(services.Paths, services.Logs.CreateLogger(typeof(DevFixtures))) : null)
        {
            SketchPreview = order.SketchPreview,
            UploadSketchText = order.Sketch.Label,
            UploadVideoText = order.Video.Label,
            VideoDetails = order.VideoDetails,
            TestSketch = services.IsDevelopment ? DevFixtures.Sketch(services.Logs.CreateLogger(typeof(DevFixtures))) : null,
        });
        var email = screen.Own(new EmailManager(services) { EmailButtonText = order.Email.Label, CustomerPanel = customer.Animator });
        var rule = screen.Own(new EmailInputManager(services));
        var panel = screen.Own(new CustomerInterfaceManager(services, termsManager, rule, email)
        {
            EmailInput = customer.Field,
            CustomerInterfacePanel = customer.Panel,
            Animator = customer.Animator,
            TOSPrompt = customer.Prompt,
        });
        // One display is handed to both the submission and the resubmission chain, so new and
        // resent orders report through the same panel.
        var display = new SubmittingDisplay(ui, submitting.Panel.Rect, submitting.Spinner.Rect);
        var submission = screen.Own(new SubmissionManager(services, ui, client, upload, email, panel, display)
        {
            SubmitButton = order.Submit,
        });
        var chain = screen.Own(new ResubmissionChain(services, client, upload, display));

        var sendLater = SendLaterButton.Build(services, submitting.Panel);
        sendLater.Clicked += submission.SendLater;

        order.Sketch.Clicked += upload.BrowseImage;
        order.Video.Clicked += upload.BrowseVideo;
        order.Email.Clicked += email.OnEmailButton;
        order.Submit.Clicked += submission.SubmitSketch;

        customer.Field.ValueChanged += _ => panel.OnEmailInput(customer.Field.TextLabel);
        customer.Field.ValueChanged += text => customer.Helper.Show(AddressAdvisor.Advise(text));
        customer.Helper.Offer.Clicked += () => customer.Helper.UseOffer(ui);
        // Submitting the field and pressing Done run the same method, so an address is accepted or
        // refused alike either way.
        customer.Field.Submitted += _ => panel.OnDoneBtn();
        customer.Done.Clicked += panel.OnDoneBtn;
        customer.Close.Clicked += panel.OnCloseBtn;
        customer.PromptButton.Clicked += panel.OnTOSBtn;
        terms.Close.Clicked += popUp.OnCloseButton;

        CustomerPanel.Animate(ui, customer, afterAccept: () => order.Submit, afterClose: () => order.Email);
        // The terms can be opened over the customer panel, so the target is chosen at closing
        // time: the address field while that panel is active, else the email button.
        TermsPopUp.Animate(ui, terms, afterClose: () => customer.Panel.Active ? customer.Field : order.Email);
        screen.StartTask(SubmittingPanel.Follow(submitting, client));
        screen.StartTask(SendLaterButton.Follow(sendLater, submitting.Panel, client));
        screen.StartTask(PreviewBusy.Follow(ui, PreviewBusy.Build(previewCard), upload, order.SketchPreview));
        screen.StartTask(OrderArea.KeepWithin(ui, order.Email.Label, OrderArea.EmailTextWidth));
        // With an infinite limit the clamp leaves the label's own width as the room, whereas the
        // email button's label is also capped at the canvas width less 214 (two sides of 32 and
        // 150 for the key hint).
        screen.StartTask(OrderArea.KeepWithin(ui, customer.Helper.Offer.Label, float.PositiveInfinity));
        screen.StartTask(TermsPopUp.FollowScroll(terms));
        // The handler tests the submitting panel, then the terms, then the customer panel, so the
        // terms get the keys when both pop-ups are open.
        screen.KeyShortcuts = new OrderKeys(ui, order, customer, terms, submitting).Handle;
        return new OrderFlowControllers(upload, submission, chain);
    }
}

