namespace Quorvel.Server;

/// <summary>An artist to add to the server. <see cref="Id"/> 0 takes the next free ID.</summary>
public sealed record ArtistSeed(string Email, string Password, string Name, int Id = 0);
