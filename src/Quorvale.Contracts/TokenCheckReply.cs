namespace Quorvale.Contracts;

/// <summary>What the room's authority learns about a token's holder (<see cref="Routes.TokenCheck"/>).</summary>
public sealed record TokenCheckReply(long Id, string UserName, string UserId);
