namespace Floodrun.Chat.Server;

/// <summary>Asks the room service who holds (user id, token): the identity while that token belongs to the user's
/// live connection, else null. Called on the chat server's thread; must be safe from it.</summary>
public delegate ChatIdentity? ChatIdentityLookup(string userId, string token);
