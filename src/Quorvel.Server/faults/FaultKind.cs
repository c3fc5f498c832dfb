namespace Quorvel.Server;

/// <summary>The ways the server can be told to misbehave on one endpoint.</summary>
internal enum FaultKind
{
    /// <summary>Wait, then answer normally.</summary>
    Delay,
    /// <summary>Answer a chosen status code with a short JSON body.</summary>
    Status,
    /// <summary>Answer 200 with an empty body.</summary>
    EmptyOk,
    /// <summary>Answer an HTML error page instead of JSON.</summary>
    HtmlError,
    /// <summary>Answer a fixed status, body and content type.</summary>
    Respond,
    /// <summary>Handle the request fully, then drop the connection instead of answering.</summary>
    ResetBeforeAnswer,
    /// <summary>Drop the connection while the request body is still being read.</summary>
    ResetDuringBody,
    /// <summary>Send the normal answer slowly.</summary>
    Drip,
    /// <summary>Never answer; hold the request until the client gives up or the server stops.</summary>
    Timeout,
    /// <summary>Read the request body slowly (a weak uplink), then answer normally.</summary>
    SlowBody,
    /// <summary>An order only: store its sketch in the image bucket, then answer a status without filing the order.</summary>
    StatusAfterImage,
    /// <summary>An order only: file the order as usual, then answer a status instead of its confirmation.</summary>
    StatusAfterFile,
}
