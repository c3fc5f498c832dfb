/*
 * Passes clipboard reads and writes straight to Raylib; a read that throws is logged and becomes
 * null, while an exception from a write reaches the caller.
 */
using Quorvel.Ui.Runtime;
using Microsoft.Extensions.Logging;
using System.ComponentModel;
using System.Diagnostics;
using Quorvel.Ui.Images;
using Quorvel.Ui;
using Raylib_cs;

namespace Quorvel.Desktop;

/// <summary>The window system's clipboard.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    /// <summary>Where this part writes its log lines.</summary>
    internal ILogger Log { get; init; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public string? GetText()
    {
        try
        {
            return Raylib.GetClipboardText_();
        }
        catch (Exception ex)
        {
            Log.Error("Reading the clipboard failed: " + ex.Message);
            // Null covers the thrown case; otherwise Raylib's own result passes through unchanged.
            return null;
        }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
