using Microsoft.Extensions.Logging;
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Quorvel.Ui;
using Quorvel.Ui.Runtime;

namespace Quorvel;

/// <summary>
/// The road of the "main" script on the main screen when QUORVEL_SCRIPT_ORDERS is set, for the memory and frame benchmarks of the published
/// window: one customer after another, each with the sketch and video the environment names
/// (QUORVEL_SCRIPT_SKETCH, QUORVEL_SCRIPT_VIDEO), the customer's address typed into the customer panel,
/// SUBMIT pressed (Ctrl+Enter) and the outcome's box closed. QUORVEL_SCRIPT_ORDERS says how many (10);
/// QUORVEL_SCRIPT_PAUSES ("0:20,10:15") how long to wait after an order (0: before the first), in seconds. Each order writes
/// one line to the debug log: its outcome, the seconds from SUBMIT to the outcome, the longest frame of
/// the loop meanwhile (the one SUBMIT was pressed in included), with and without its drawing, and the
/// process's processor time.
/// </summary>
internal static class OrderRun
{
    /// <summary>The beginning of each order's log line.</summary>
    public const string LinePrefix = "Order run: ";

    /// <summary>Whether the environment asks for the orders (QUORVEL_SCRIPT_ORDERS is set).</summary>
    public static bool IsAsked => Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_ORDERS") is { Length: > 0 };

    public static IEnumerator Walk(UiSystem ui, string email)
    {
        var log = ui.Loop.Log;
        var count = int.TryParse(Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_ORDERS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 10;
        var sketchPath = Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_SKETCH");
        var videoPath = Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_VIDEO") ?? "";
        var pauses = Pauses(Environment.GetEnvironmentVariable("QUORVEL_SCRIPT_PAUSES"));
        if (sketchPath is null || ui.CurrentScreen?.FindComponent<SketchUploadManager>() is not { } upload)
        {
            log.Error(LinePrefix + "no sketch named (QUORVEL_SCRIPT_SKETCH) or no main screen; nothing is sent.");
            yield break;
        }

        var process = Process.GetCurrentProcess();
        if (pauses.TryGetValue(0, out var first))
        {
            log.Write(LinePrefix + string.Create(CultureInfo.InvariantCulture, $"pause of {first} s after order 0"));
            yield return new WaitForSeconds(first);
        }

        for (var order = 1; order <= count; order++)
        {
            upload.OnImagePicked(sketchPath);
            var waited = Stopwatch.StartNew();
            yield return new WaitUntil(() => upload.Sketch is not null || waited.Elapsed.TotalSeconds > 30);
            upload.OnVideoSelect(videoPath);
            yield return new WaitForSeconds(0.3);

            // Each step waits for what it needs rather than for a fixed time, so that a busy machine
            // (slow frames, a slow decode) does not put the keys out of step with the screen.
            ui.KeyPress(Key.E);
            waited.Restart();
            yield return new WaitUntil(() => ui.Focused is InputField || waited.Elapsed.TotalSeconds > 30);
            yield return new WaitForSeconds(0.2);
            if (ui.Focused is InputField field)
            {
                field.SelectAll();
                ui.TypeText(email);
            }

            yield return new WaitForSeconds(0.3);
            ui.KeyPress(Key.Enter);

            // The accepted address is shown for a second look while the sheet goes down; keys wait for it.
            waited.Restart();
            yield return new WaitUntil(() => ui.CurrentScreen?.Root.Find("CustomerSheet") is not { ActiveInHierarchy: true } || waited.Elapsed.TotalSeconds > 30);
            yield return new WaitForSeconds(0.3);

            process.Refresh();
            var cpu = process.TotalProcessorTime;
            var threads = ThreadTimes.Now();
            var watch = Stopwatch.StartNew();
            var frame = ui.Loop.FrameCount;
            ui.KeyPress(Key.Enter, KeyModifiers.Control);
            var longest = 0.0;
            var longestWork = 0.0;
            var slow = new List<string>();
            void Note()
            {
                // The frame that just ended: the one SUBMIT was pressed in comes first.
                longest = Math.Max(longest, ui.Loop.LastTickSeconds);
                longestWork = Math.Max(longestWork, ui.Loop.LastTickSeconds - ui.Loop.LastDrawSeconds);
                if (ui.Loop.LastTickSeconds > 1.0 / 60)
                {
                    slow.Add(string.Create(CultureInfo.InvariantCulture, $"#{ui.Loop.FrameCount - 1 - frame} {ui.Loop.LastTickSeconds * 1000:F0} ms"));
                }
            }

            string? outcome = null;
            while (outcome is null && watch.Elapsed.TotalSeconds < 600)
            {
                yield return null;
                Note();
                outcome = ui.Dialogs.Top?.Title is "Sketch Submitted" or "Error Submitting Sketch" ? ui.Dialogs.Top.Title : null;
            }

            yield return null;
            Note();
            process.Refresh();
            log.Write(LinePrefix + string.Create(
                CultureInfo.InvariantCulture,
                $"order {order} of {count}: {outcome ?? "no outcome"} in {watch.Elapsed.TotalSeconds:F3} s, {ui.Loop.FrameCount - frame} frames, longest frame {longest * 1000:F1} ms, processor {(process.TotalProcessorTime - cpu).TotalSeconds:F3} s; frames over 1/60 s: {(slow.Count == 0 ? "none" : string.Join(", ", slow))}; longest without drawing {longestWork * 1000:F1} ms; by thread: {ThreadTimes.Difference(threads, ThreadTimes.Now())}"));
            ui.KeyPress(Key.Enter);
            yield return new WaitForSeconds(0.4);
            if (pauses.TryGetValue(order, out var pause))
            {
                log.Write(LinePrefix + string.Create(CultureInfo.InvariantCulture, $"pause of {pause} s after order {order}"));
                yield return new WaitForSeconds(pause);
            }
        }

        log.Write(LinePrefix + "all orders done");
    }

    private static Dictionary<int, double> Pauses(string? text)
    {
        var pauses = new Dictionary<int, double>();
        foreach (var item in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = item.Split(':');
            if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var order) && double.TryParse(parts[1], CultureInfo.InvariantCulture, out var seconds))
            {
                pauses[order] = seconds;
            }
        }

        return pauses;
    }
}
