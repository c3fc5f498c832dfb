using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using Quorvel.Ui.Images;

namespace Quorvel;

/// <summary>
/// Runs every step of an order's picture work and form once, on blank stand-ins of a sketch's usual
/// size, on the thread pool at start: the encoders and the multipart form are compiled (the log says
/// which JPEG encoder is in use), the heap and the worker threads grow to an order's needs and the
/// upload client is made while the artist signs in, so the first order is as quick as the tenth and
/// the main loop never pays for first calls. It takes a fraction of a second; nothing is sent, saved or kept.
/// </summary>
public static class OrderWarmUp
{
    /// <summary>Starts the warm-up; the task ends when it is done (a failure is logged, never thrown).</summary>
    public static Task Start(ILogger log) => Task.Run(() => Run(log));

    private static void Run(ILogger log)
    {
        var temporary = Path.Combine(Path.GetTempPath(), "quorvel-warm-up-" + Guid.NewGuid().ToString("N") + ".mov");
        try
        {
            var sketch = new RgbaImage(1590, 2120);
            var watermark = new RgbaImage(1590, 2120);
            watermark.SetPixel(1, 1, new PixelColor(1, 0, 0, 0.5f));
            sketch.Pixels.AsSpan().Fill(200);
            _ = ImageCodecs.Decode(ImageCodecs.EncodePng(CreateWatermark.StampedCopy(sketch, watermark)));
            _ = Utilities.ToBase64String(sketch);
            JpegEncoder.WarmUp();
            // Which encoder makes the order's JPEG.
            log.Write(JpegEncoder.LibraryNote);
            var jpeg = ImageCodecs.EncodeJpeg(sketch, Utilities.JpegQuality);

            File.WriteAllBytes(temporary, new byte[1024]);
            var form = OrderForms.OrderForm("0", 1, "0", "", new SketchFileNames(), jpeg, temporary, new UploadFile(temporary, 1024, null), "warmup");
            using (var body = form.CreateContent())
            {
                body.CopyTo(Stream.Null, null, CancellationToken.None);
                using var message = new HttpRequestMessage(HttpMethod.Post, new Uri("http://127.0.0.1/" + OrderUploader.SubmitPath)) { Content = body };
            }

            // An address that is not one ends the request at once, before anything is sent.
            using var request = WebRequest.PostMultipart("warm-up:", form);
            _ = WebTransport.PostClient;
        }
        catch (Exception ex)
        {
            // Only speed is at stake: the real order runs the same code and reports its own faults.
            log.Write("The warm-up of the order path failed: " + ex.Message + (ex.InnerException is { } inner ? " (" + inner.Message + ")" : ""));
        }
        finally
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Write("The warm-up file " + temporary + " could not be deleted: " + ex.Message);
            }
        }
    }
}
