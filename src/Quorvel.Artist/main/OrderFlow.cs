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
        var popUp = new PopUpMessageManager(services) { PopUpMessage = terms.PopUp, message = terms.Message, anim = terms.Animator };
        var termsManager = screen.Own(new TOSManager(services, client.Session, popUp) { PopUpMessage = terms.PopUp, anim = terms.Animator });
        screen.Own(popUp);
        var upload = screen.Own(new SketchUploadManager(services, services.IsDevelopment ? DevFixtures.VideoPath(services.Paths) : null)
        {
            sketchPreview = order.SketchPreview,
            uploadSketchText = order.Sketch.Label,
            uploadVideoText = order.Video.Label,
            videoDetails = order.VideoDetails,
            testSketch = services.IsDevelopment ? DevFixtures.Sketch : null,
        });
        var email = screen.Own(new EmailManager(services) { emailBtnText = order.Email.Label, customerPanel = customer.Animator });
        var rule = screen.Own(new EmailInputManager(services));
        var panel = screen.Own(new CustomerInterfaceManager(services, termsManager, rule, email)
        {
            emailInput = customer.Field,
            CustomerInterfacePanel = customer.Panel,
            anim = customer.Animator,
            TOSPrompt = customer.Prompt,
        });
        var submission = screen.Own(new SubmissionManager(services, ui, client, upload, email, panel)
        {
            submitButton = order.Submit,
            submittingSketches = submitting.Panel.Rect,
            loadingIcon = submitting.Spinner.Rect,
        });

        order.Sketch.Clicked += upload.BrowseImage;
        order.Video.Clicked += upload.BrowseVideo;
        order.Email.Clicked += email.onEmailBtn;
        order.Submit.Clicked += submission.SubmitSketch;

        customer.Field.ValueChanged += _ => panel.OnEmailInput(customer.Field.TextLabel);
        customer.Field.Submitted += _ => panel.OnDoneBtn();
        customer.Done.Clicked += panel.OnDoneBtn;
        customer.Close.Clicked += panel.OnCloseBtn;
        customer.PromptButton.Clicked += panel.OnTOSBtn;
        terms.Close.Clicked += popUp.onBtnClick;

        CustomerPanel.Animate(ui, customer, afterAccept: () => order.Submit, afterClose: () => order.Email);
        TermsPopUp.Animate(ui, terms, afterClose: () => customer.Panel.Active ? customer.Field : order.Email);
        screen.StartTask(SubmittingPanel.Follow(submitting, client));
        screen.StartTask(OrderArea.KeepWithin(ui, order.Email.Label, OrderArea.EmailTextWidth));
        screen.KeyShortcuts = new OrderKeys(ui, order, customer, terms, submitting).Handle;
        return new OrderFlowControllers(upload, submission);
    }
}

