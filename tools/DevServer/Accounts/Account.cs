namespace Miravel.DevServer.Accounts;

/// <summary>One stored account (the password hash stays in the store).</summary>
internal sealed record Account(string Id, string Username, string Email, DateTimeOffset CreateTime);
