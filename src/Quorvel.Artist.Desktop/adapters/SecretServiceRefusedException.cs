using System.Text;
using Tmds.DBus.Protocol;

namespace Quorvel.Desktop;

/// <summary>The Secret Service answered but will not serve the app without a prompt or a usable setup.</summary>
internal sealed class SecretServiceRefusedException(string reason) : Exception(reason);
