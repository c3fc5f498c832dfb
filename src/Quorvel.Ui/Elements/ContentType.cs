using System.Globalization;
using System.Text;

using Quorvel.Ui.Runtime;

namespace Quorvel.Ui;

/// <summary>What a text input field accepts and how it shows it.</summary>
public enum ContentType
{
    /// <summary>Any single-line text.</summary>
    Standard,

    /// <summary>An email address: no spaces or other white space.</summary>
    Email,

    /// <summary>Shown masked; never copied or cut to the clipboard.</summary>
    Password,

    /// <summary>Digits only.</summary>
    Integer,
}
