using System.Globalization;

namespace Quorvel.Server;

/// <summary>
/// One injected misbehaviour. A fault stays in place until it is cleared, or, when <see cref="Times"/>
/// is set, for that many requests.
/// </summary>
public sealed record Fault
{
    private Fault(FaultKind kind) => Kind = kind;

    internal FaultKind Kind { get; }

    /// <summary>Milliseconds to wait (<see cref="FaultKind.Delay"/>).</summary>
    public int Milliseconds { get; private init; }

    /// <summary>Status code to answer (<see cref="FaultKind.Status"/>, <see cref="FaultKind.Respond"/>, <see cref="FaultKind.HtmlError"/>,
    /// <see cref="FaultKind.StatusAfterImage"/>, <see cref="FaultKind.StatusAfterFile"/>).</summary>
    public int StatusCode { get; private init; }

    /// <summary>Body to answer (<see cref="FaultKind.Respond"/>).</summary>
    public string? Body { get; private init; }

    /// <summary>Content type of <see cref="Body"/>.</summary>
    public string? ContentType { get; private init; }

    /// <summary>Speed of a dripped answer (<see cref="FaultKind.Drip"/>) or of a slowly read body (<see cref="FaultKind.SlowBody"/>).</summary>
    public int BytesPerSecond { get; private init; }

    /// <summary>How many requests the fault affects; null: every request until cleared.</summary>
    public int? Times { get; init; }

    public static Fault Delay(int milliseconds) =>
        new(FaultKind.Delay) { Milliseconds = milliseconds >= 0 ? milliseconds : throw new ArgumentOutOfRangeException(nameof(milliseconds)) };

    public static Fault Status(int code) => new(FaultKind.Status) { StatusCode = CheckStatus(code) };

    public static Fault EmptyOk() => new(FaultKind.EmptyOk) { StatusCode = 200 };

    public static Fault HtmlError(int code = 502) => new(FaultKind.HtmlError) { StatusCode = CheckStatus(code) };

    public static Fault Respond(int status, string body, string contentType = "application/json") =>
        new(FaultKind.Respond) { StatusCode = CheckStatus(status), Body = body ?? "", ContentType = contentType };

    public static Fault ResetBeforeAnswer() => new(FaultKind.ResetBeforeAnswer);

    public static Fault ResetDuringBody() => new(FaultKind.ResetDuringBody);

    public static Fault Drip(int bytesPerSecond) =>
        new(FaultKind.Drip) { BytesPerSecond = bytesPerSecond > 0 ? bytesPerSecond : throw new ArgumentOutOfRangeException(nameof(bytesPerSecond)) };

    public static Fault Timeout() => new(FaultKind.Timeout);

    public static Fault SlowBody(int bytesPerSecond) =>
        new(FaultKind.SlowBody) { BytesPerSecond = bytesPerSecond > 0 ? bytesPerSecond : throw new ArgumentOutOfRangeException(nameof(bytesPerSecond)) };

    /// <summary>
    /// For orders: the sketch is stored in the image bucket under the order's "imageURL" name, but the
    /// order is not filed (no record, no video), and <paramref name="code"/> is answered, as a server that
    /// fails halfway through storing an order would. The bucket then tells a resubmitting app that the
    /// order arrived although it never did.
    /// </summary>
    public static Fault StatusAfterImage(int code = 500) => new(FaultKind.StatusAfterImage) { StatusCode = CheckStatus(code) };

    /// <summary>
    /// For orders: the order is filed as usual (record, sketch and video), then <paramref name="code"/> is
    /// answered instead of the confirmation, so the app takes a stored order for a failed one.
    /// </summary>
    public static Fault StatusAfterFile(int code = 500) => new(FaultKind.StatusAfterFile) { StatusCode = CheckStatus(code) };

    /// <summary>True for the faults that only an order can have (they act inside the order's storing).</summary>
    internal bool IsOrderOnly => Kind is FaultKind.StatusAfterImage or FaultKind.StatusAfterFile;

    /// <summary>The same fault, limited to the next <paramref name="requests"/> requests.</summary>
    public Fault ForNext(int requests) =>
        this with { Times = requests > 0 ? requests : throw new ArgumentOutOfRangeException(nameof(requests)) };

    /// <summary>
    /// Reads the text form used by the start flag and the admin endpoint: "delay:2000", "status:503",
    /// "empty", "html[:code]", "respond:200:{"id":12}", "reset", "reset-body", "drip:200", "timeout", "slow-body:50000",
    /// and for orders only "status-after-image:500" and "status-after-file:500".
    /// </summary>
    /// <exception cref="FormatException">The text names no fault or has a bad argument.</exception>
    public static Fault Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        var kind = (colon < 0 ? text : text[..colon]).Trim().ToLowerInvariant();
        var arg = colon < 0 ? null : text[(colon + 1)..];
        try
        {
            return kind switch
            {
                "delay" => Delay(Number(arg, kind)),
                "status" => Status(Number(arg, kind)),
                "empty" when arg is null => EmptyOk(),
                "html" => arg is null ? HtmlError() : HtmlError(Number(arg, kind)),
                "respond" => ParseRespond(arg),
                "reset" when arg is null => ResetBeforeAnswer(),
                "reset-body" when arg is null => ResetDuringBody(),
                "drip" => Drip(Number(arg, kind)),
                "timeout" when arg is null => Timeout(),
                "slow-body" => SlowBody(Number(arg, kind)),
                "status-after-image" => StatusAfterImage(Number(arg, kind)),
                "status-after-file" => StatusAfterFile(Number(arg, kind)),
                _ => throw new FormatException(
                    $"Unknown fault \"{text}\". Use delay:MS, status:CODE, empty, html[:CODE], respond:CODE:BODY, reset, reset-body, drip:BYTES_PER_SECOND, timeout, slow-body:BYTES_PER_SECOND, "
                    + "or on submit status-after-image:CODE or status-after-file:CODE."),
            };
        }
        catch (ArgumentOutOfRangeException ex)
        {
            throw new FormatException(ex.ParamName == "code"
                ? $"The fault \"{text}\" cannot be answered: {StatusRule}"
                : $"The fault \"{text}\" has a value out of range.");
        }
    }

    /// <summary>The text form that <see cref="Parse"/> reads.</summary>
    public override string ToString() => Kind switch
    {
        FaultKind.Delay => $"delay:{Milliseconds}",
        FaultKind.Status => $"status:{StatusCode}",
        FaultKind.EmptyOk => "empty",
        FaultKind.HtmlError => $"html:{StatusCode}",
        FaultKind.Respond => $"respond:{StatusCode}:{Body}",
        FaultKind.ResetBeforeAnswer => "reset",
        FaultKind.ResetDuringBody => "reset-body",
        FaultKind.Drip => $"drip:{BytesPerSecond}",
        FaultKind.SlowBody => $"slow-body:{BytesPerSecond}",
        FaultKind.StatusAfterImage => $"status-after-image:{StatusCode}",
        FaultKind.StatusAfterFile => $"status-after-file:{StatusCode}",
        _ => "timeout",
    };

    private static Fault ParseRespond(string? arg)
    {
        var colon = arg?.IndexOf(':', StringComparison.Ordinal) ?? -1;
        if (arg is null || colon < 0)
        {
            throw new FormatException("A respond fault needs a status and a body, for example respond:200:{\"id\":12}.");
        }
        return Respond(Number(arg[..colon], "respond"), arg[(colon + 1)..]);
    }

    private static int Number(string? arg, string kind) =>
        int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"The fault \"{kind}\" needs a whole number, for example {kind}:{(kind == "delay" ? 2000 : kind is "drip" or "slow-body" ? 200 : 503)}.");

    /// <summary>Why a status is refused: the answers of these faults always carry a body.</summary>
    private const string StatusRule =
        "a fault's status lies between 200 and 599 and must allow a body: not 204, 205 or 304 (for an empty 200, use \"empty\").";

    /// <summary>
    /// The statuses a fault can answer with its body. An informational status (1xx) is no final answer,
    /// and 204, 205 and 304 must not carry a body: the web server would fail such an answer.
    /// </summary>
    private static int CheckStatus(int code) =>
        code is >= 200 and <= 599 and not (204 or 205 or 304)
            ? code
            : throw new ArgumentOutOfRangeException(nameof(code), code, "Refused: " + StatusRule);
}
