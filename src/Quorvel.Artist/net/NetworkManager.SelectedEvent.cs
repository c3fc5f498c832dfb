using Microsoft.Extensions.Logging;
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Quorvel.Ui.Images;
using Quorvel.Ui.Runtime;

namespace Quorvel;

public partial class NetworkManager
{
    /// <summary>Length of one polling cycle of the event's image downloads, in seconds.</summary>
    public const double ImagePollSeconds = 0.1;

    /// <summary>
    /// Completes the session's selected event from one event of the list: downloads its
    /// thumbnail (which goes into the record at once) and its watermark, polling each every 0.1 seconds
    /// against <see cref="WebRequestTimeout"/>, then writes the ID, name, tag and terms.
    /// Thumbnail failures call back false silently; watermark failures show a message box first.
    /// <paramref name="onComplete"/> is called exactly once, true only after every field was written.
    /// </summary>
    public IEnumerator LoadSelectedEvent(int id, JsonElement loadedEvent, Action<bool> onComplete)
    {
        var thumbnail = WebRequest.GetImage(Log, BucketAddress(ImageUrl, JsonMembers.StringValue(loadedEvent, "original_thumb")));
        var cycles = 0;
        while (!thumbnail.IsDone)
        {
            yield return new WaitForSeconds(ImagePollSeconds);
            cycles++;
            if (TimedOut(cycles) || (thumbnail.IsDone && thumbnail.IsNetworkError))
            {
                thumbnail.Abandon();
                onComplete?.Invoke(false);
                yield break;
            }

            yield return null;
        }

        if (thumbnail.Picture is not { } thumbnailPicture)
        {
            thumbnail.Abandon();
            onComplete?.Invoke(false);
            yield break;
        }

        Session.SelectedEvent = Session.SelectedEvent with { Thumbnail = Sprite.Whole(thumbnailPicture) };

        var watermark = WebRequest.GetImage(Log, BucketAddress(WatermarkUrl, JsonMembers.StringValue(loadedEvent, "hi_res_watermark")));
        cycles = 0;
        while (!watermark.IsDone)
        {
            yield return new WaitForSeconds(ImagePollSeconds);
            cycles++;
            if (TimedOut(cycles))
            {
                watermark.Abandon();
                Services.Dialogs.ShowMessage(LoginTexts.ErrorTitle, LoginTexts.WatermarkTimeoutText, LoginTexts.OkButton);
                onComplete?.Invoke(false);
                yield break;
            }

            if (watermark.IsDone && !string.IsNullOrEmpty(watermark.Error))
            {
                Services.Dialogs.ShowMessage(LoginTexts.ErrorTitle, watermark.Error, LoginTexts.OkButton);
                watermark.Abandon();
                onComplete?.Invoke(false);
                yield break;
            }
        }

        if (watermark.Picture is not { } watermarkPicture)
        {
            watermark.Abandon();
            Services.Dialogs.ShowMessage(LoginTexts.ErrorTitle, LoginTexts.WatermarkMissingText, LoginTexts.OkButton);
            onComplete?.Invoke(false);
            yield break;
        }

        // The header's copy is scaled and the file kept (made again as PNG when the answer was not one)
        // off the loop; the full-size picture is not kept.
        var holding = BackgroundWork.Run(() => EventWatermark.FromPicture(watermarkPicture));
        yield return holding;
        watermark.Dispose();
        if (holding.Result is not { } eventWatermark)
        {
            Log.Error("The watermark could not be kept: " + holding.Error?.Message);
            Services.Dialogs.ShowMessage(LoginTexts.ErrorTitle, LoginTexts.WatermarkMissingText, LoginTexts.OkButton);
            onComplete?.Invoke(false);
            yield break;
        }

        var prompt = JsonMembers.StringValue(loadedEvent, "tos_prompt");
        Session.SelectedEvent = Session.SelectedEvent with
        {
            Watermark = eventWatermark,
            Id = id.ToString(CultureInfo.InvariantCulture),
            Name = JsonMembers.JsonText(loadedEvent, "name"),
            Tag = JsonMembers.JsonText(loadedEvent, "event_tag"),
            TermsMode = TermsMode(loadedEvent),
            TermsContent = CleanJsonString(JsonMembers.StringValue(loadedEvent, "tos_content")),
            TermsPrompt = CleanJsonString(prompt),
        };
        Log.Write("LoadedEvent TOS Prompt: " + prompt);

        HasLoadedEventImages = true;
        onComplete?.Invoke(true);
    }

    /// <summary>
    /// The terms mode of an event's "is_tos_url": 2 for JSON null or the string null; otherwise its whole
    /// number (0 when missing or not whole), with 0 and 1 kept and every other number mapped to 2.
    /// </summary>
    public static int TermsMode(JsonElement loadedEvent)
    {
        if (JsonMembers.Member(loadedEvent, "is_tos_url") is { } member
            && (member.ValueKind == JsonValueKind.Null || (member.ValueKind == JsonValueKind.String && member.GetString() == "null")))
        {
            return 2;
        }

        return JsonMembers.WholeNumber(loadedEvent, "is_tos_url") switch
        {
            0 => 0,
            1 => 1,
            _ => 2,
        };
    }

    /// <summary>
    /// The address of a file below a bucket. The name comes from the server, so each of its
    /// "/"-separated segments is escaped, and a "." or ".." segment, which would leave the bucket,
    /// makes an address that fails at once.
    /// </summary>
    internal static string BucketAddress(string bucketUrl, string? fileName)
    {
        var segments = (fileName ?? "").Split('/');
        if (segments.Any(s => s is "." or ".."))
        {
            return "";
        }

        return bucketUrl + string.Join('/', segments.Select(Uri.EscapeDataString));
    }

    // Each cycle counts as exactly 0.1 seconds; counting cycles keeps the sum free of rounding.
    private bool TimedOut(int cycles) => cycles >= WebRequestTimeout * 10L;
}
