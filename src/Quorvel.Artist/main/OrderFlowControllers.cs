namespace Quorvel;

/// <summary>The order flow's controllers that the rest of the main screen works with.</summary>
public sealed record OrderFlowControllers(SketchUploadManager Upload, SubmissionManager Submission, ResubmissionChain Chain);
