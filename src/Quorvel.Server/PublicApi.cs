using System.Diagnostics.CodeAnalysis;

// The server is a program of its own and, at the same time, the library through which the app's
// tests, the desktop host (its demo mode) and the bench start it in their own process. These are the
// types they use, and so the only public ones; everything else is internal.
[assembly: SuppressMessage("Maintainability", "CA1515", Scope = "type", Target = "~T:Quorvel.Server.CompanyServer", Justification = Quorvel.Server.PublicApi.Reason)]
[assembly: SuppressMessage("Maintainability", "CA1515", Scope = "type", Target = "~T:Quorvel.Server.CompanyServerOptions", Justification = Quorvel.Server.PublicApi.Reason)]
[assembly: SuppressMessage("Maintainability", "CA1515", Scope = "type", Target = "~T:Quorvel.Server.BucketAddresses", Justification = Quorvel.Server.PublicApi.Reason)]
[assembly: SuppressMessage("Maintainability", "CA1515", Scope = "type", Target = "~T:Quorvel.Server.Fault", Justification = Quorvel.Server.PublicApi.Reason)]
[assembly: SuppressMessage("Maintainability", "CA1515", Scope = "type", Target = "~T:Quorvel.Server.FaultInjector", Justification = Quorvel.Server.PublicApi.Reason)]
[assembly: SuppressMessage("Maintainability", "CA1515", Scope = "type", Target = "~T:Quorvel.Server.ServerRecords", Justification = Quorvel.Server.PublicApi.Reason)]
[assembly: SuppressMessage("Maintainability", "CA1515", Scope = "type", Target = "~T:Quorvel.Server.StoredSubmission", Justification = Quorvel.Server.PublicApi.Reason)]
[assembly: SuppressMessage("Maintainability", "CA1515", Scope = "type", Target = "~T:Quorvel.Server.ReceivedPart", Justification = Quorvel.Server.PublicApi.Reason)]
[assembly: SuppressMessage("Maintainability", "CA1515", Scope = "type", Target = "~T:Quorvel.Server.PartKind", Justification = Quorvel.Server.PublicApi.Reason)]
[assembly: SuppressMessage("Maintainability", "CA1515", Scope = "type", Target = "~T:Quorvel.Server.DemoData", Justification = Quorvel.Server.PublicApi.Reason)]
[assembly: SuppressMessage("Maintainability", "CA1515", Scope = "type", Target = "~T:Quorvel.Server.EventSeed", Justification = Quorvel.Server.PublicApi.Reason)]
[assembly: SuppressMessage("Maintainability", "CA1515", Scope = "type", Target = "~T:Quorvel.Server.ArtistSeed", Justification = Quorvel.Server.PublicApi.Reason)]

namespace Quorvel.Server;

/// <summary>Why the server's public types are public although the server is a program.</summary>
internal static class PublicApi
{
    public const string Reason = "Used by the projects that start the server in their own process (the app's tests, the desktop host, the bench).";
}
